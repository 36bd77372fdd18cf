namespace Holdout.Server.Data;

/// <summary>A store-platform account as the local service knows it.</summary>
public sealed record PlatformUser(string ObjectId, string Nickname, string Avatar, string SessionToken);
