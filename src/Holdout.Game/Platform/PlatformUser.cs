namespace Holdout.Game.Platform;

/// <summary>A signed-in store-platform user: object id, session token and profile properties by name.</summary>
public sealed class PlatformUser(string objectId, string sessionToken, IReadOnlyDictionary<string, string> properties)
{
    public string ObjectId { get; } = objectId;

    /// <summary>The session token the platform issued; a secret, kept out of the user's text form.</summary>
    public string SessionToken { get; } = sessionToken;

    /// <summary>A profile property ("nickname", "avatar"), or null when the user has none.</summary>
    public string? Get(string name) => properties.TryGetValue(name, out var v) && v.Length > 0 ? v : null;

    public override string ToString() => $"PlatformUser(objectId={ObjectId}, nickname={Get("nickname") ?? ""})";
}
