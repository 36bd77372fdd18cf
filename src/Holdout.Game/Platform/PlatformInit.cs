/*
 * Configure copies the settings into static fields, and Awake hands four of them to the SDK, so
 * Configure must run first.
 */
using Holdout.Engine.Core;

namespace Holdout.Game.Platform;

/// <summary>Starts the store platform with the game's settings, and tells its play-time control when the game ends.</summary>
public sealed class PlatformInit : Component
{
    public static string ClientID = "";
    public static string ClientToken = "";
    public static string AppID = "";
    public static string ServerAddress = "";
    public static string Region = "";
    public static string StorePage = "";

    /// <summary>
    /// A null argument throws before any field is assigned, leaving earlier values intact.
    /// </summary>
    public static void Configure(PlatformSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ClientID = settings.ClientId;
        ClientToken = settings.ClientToken;
        AppID = settings.AppId;
        ServerAddress = settings.ServiceAddress;
        Region = settings.Region;
        StorePage = settings.StorePage;
    }

    protected override void Awake() => StorePlatform.Sdk.Initialize(ClientID, ClientToken, ServerAddress, Region);

    /// <summary>
    /// Ends only the play session; PlatformLogin.ExitLogin makes the same call but also logs the
    /// account out.
    /// </summary>
    protected override void OnApplicationQuit() => StorePlatform.Sdk.LeaveGame();
}
