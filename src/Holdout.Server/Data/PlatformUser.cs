namespace Holdout.Server.Data;

/// <summary>A store-platform account as the local service knows it, with the session token it was reached by.</summary>
public sealed record PlatformUser(string ObjectId, string Nickname, string Avatar, string SessionToken);
