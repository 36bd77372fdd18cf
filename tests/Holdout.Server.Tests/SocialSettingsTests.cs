/*
 * Holds the range checks of ServerSettings to their messages, and the shipped settings file to the
 * defaults in code. OutOfRange feeds the theory through MemberData, so a row added there becomes a
 * test case. The second test loads the JSON file and compares a chosen set of its values with a
 * fresh ServerSettings.
 */
namespace Holdout.Server.Tests;

/// <summary>The settings of the social rules: out of their ranges, they are named and the server does not start.</summary>
public sealed class SocialSettingsTests
{
    /// <summary>
    /// A row changes one setting and leaves the rest at their defaults, so the name reported can be
    /// traced to that change. NaN answers false to every ordering comparison, so a plain "less than
    /// zero" check would let it pass. The int.MaxValue step leaves no room in an int for a positive
    /// base reward, hence a message that names the sum.
    /// </summary>
    public static TheoryData<string, ServerSettings> OutOfRange => new()
    {
        { "SilenceTimeoutSeconds", new ServerSettings { SilenceTimeoutSeconds = -1 } },
        { "AdSilenceGraceSeconds", new ServerSettings { AdSilenceGraceSeconds = double.NaN } },
        { "ChatMaxBytes", new ServerSettings { ChatMaxBytes = 0 } },
        { "ChatMaxBytes", new ServerSettings { ChatMaxBytes = 5000 } },
        { "ChatBurst", new ServerSettings { ChatBurst = 0 } },
        { "ChatLinesPerMinute", new ServerSettings { ChatLinesPerMinute = 0 } },
        { "PurificationBoxCount", new ServerSettings { PurificationBoxCount = -1 } },
        { "PurificationBoxesListed", new ServerSettings { PurificationBoxesListed = -1 } },
        { "PurificationRadius", new ServerSettings { PurificationRadius = 0 } },
        { "PurificationHealPerSecond", new ServerSettings { PurificationHealPerSecond = -5 } },
        { "TeleportAcceptSeconds", new ServerSettings { TeleportAcceptSeconds = double.PositiveInfinity } },
        { "AirdropIntervalSeconds", new ServerSettings { AirdropIntervalSeconds = -60 } },
        { "AirdropLifetimeSeconds", new ServerSettings { AirdropLifetimeSeconds = 0 } },
        { "SignInBaseReward", new ServerSettings { SignInBaseReward = -1 } },
        { "SignInTopDay", new ServerSettings { SignInTopDay = 0 } },
        { "SignInBaseReward + SignInDailyStep", new ServerSettings { SignInDailyStep = int.MaxValue } },
        { "AdReward", new ServerSettings { AdReward = -1000 } },
        { "AdRewardIntervalHours", new ServerSettings { AdRewardIntervalHours = -4 } },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_setting_out_of_its_range_is_named(string setting, ServerSettings settings)
    {
        // The defaults have to pass first, or the message could be about a setting the row did not
        // touch.
        Assert.Null(new ServerSettings().Problem());
        Assert.StartsWith(setting, settings.Problem(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_settings_file_gives_the_social_rules_their_defaults()
    {
        // Read from the folder the tests run in, so the build has to copy the file there.
        var shipped = ServerSettings.Load(Path.Combine(AppContext.BaseDirectory, "serversettings.json"));
        var defaults = new ServerSettings();
        Assert.NotEqual(defaults.ClientId, shipped.ClientId); // the file was read, not missed
        // Tuples compare by position, so both must list the settings in the same order.
        Assert.Equal(
            (defaults.ChatMaxBytes, defaults.ChatBurst, defaults.ChatLinesPerMinute, defaults.PurificationBoxCount, defaults.TeleportAcceptSeconds,
                defaults.AirdropIntervalSeconds, defaults.SignInBaseReward, defaults.AdReward, defaults.AdRewardIntervalHours, defaults.SilenceTimeoutSeconds, defaults.AdSilenceGraceSeconds),
            (shipped.ChatMaxBytes, shipped.ChatBurst, shipped.ChatLinesPerMinute, shipped.PurificationBoxCount, shipped.TeleportAcceptSeconds,
                shipped.AirdropIntervalSeconds, shipped.SignInBaseReward, shipped.AdReward, shipped.AdRewardIntervalHours, shipped.SilenceTimeoutSeconds, shipped.AdSilenceGraceSeconds));
    }
}
