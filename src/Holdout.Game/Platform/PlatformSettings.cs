namespace Holdout.Game.Platform;

/// <summary>
/// The store platform's settings: the game's client id and token there, its app id in the store, the
/// address of the platform service, the region and the store web page. Configuration, never code.
/// </summary>
public sealed record PlatformSettings
{
    public string ClientId { get; init; } = "";

    public string ClientToken { get; init; } = "";

    public string AppId { get; init; } = "";

    public string ServiceAddress { get; init; } = "http://127.0.0.1:6667/";

    public string Region { get; init; } = "中国大陆";

    public string StorePage { get; init; } = "";
}
