/*
 * Covers how ClientSettings.Load turns a JSON file into settings, and when it falls back to the
 * defaults. Each test case gets its own instance and so its own temporary path, which lets cases
 * run without seeing one another's file.
 */
using Holdout.Game.Net;

namespace Holdout.Game.Tests.Net;

public sealed class ClientSettingsTests : IDisposable
{
    private readonly string path = Path.Combine(Path.GetTempPath(), $"holdout-settings-{Guid.NewGuid():N}.json");

    /// <summary>
    /// File.Delete does nothing when the file is absent, so the case that writes none needs no
    /// check here.
    /// </summary>
    public void Dispose() => File.Delete(path);

    [Fact]
    public void The_file_is_read_with_comments_trailing_commas_and_names_in_any_case_and_leaves_the_rest_at_their_defaults()
    {
        File.WriteAllText(path, """
            {
              // the deployment's own values
              "Client": {
                "serverhost": "game.example",
                "ServerPort": 7000,
                "MAXFRAMERATE": 0,
                "AutoLogin": "阿明",
                "Platform": { "Region": "其他", "clientId": "C1", },
              },
            }
            """);
        var settings = ClientSettings.Load(path);
        Assert.Equal(("game.example", 7000, 0, "阿明"), (settings.ServerHost, settings.ServerPort, settings.MaxFrameRate, settings.AutoLogin));
        Assert.Equal(("其他", "C1"), (settings.Platform.Region, settings.Platform.ClientId));
        var defaults = new ClientSettings();
        Assert.Equal((defaults.SafeCode, defaults.GameVersion, defaults.DebugLog), (settings.SafeCode, settings.GameVersion, settings.DebugLog));
        Assert.Equal(defaults.Platform.ServiceAddress, settings.Platform.ServiceAddress);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("""{ "Server": { "Port": 1 } }""")]
    public void No_file_or_no_client_section_gives_the_defaults(string? text)
    {
        if (text != null) File.WriteAllText(path, text);
        // Two separate instances are compared, so this relies on ClientSettings having value
        // equality, its Platform part included.
        Assert.Equal(new ClientSettings(), ClientSettings.Load(path));
    }
}
