/*
 * Checks that secrets are taken out of text and JSON while the rest stays readable, and that a bug
 * report without a data folder fails with a notice. The scrubber removes what it is told is secret
 * and also what follows a name that marks a secret, so the cases cover both ways.
 */
using Holdout.Engine.Diagnostics;
using Holdout.Game.Client;
using Holdout.Game.Recording;
using Holdout.Game.Scenes;

namespace Holdout.Game.Tests.Recording;

public class SecretScrubberTests
{
    /// <summary>
    /// The fifth case has no telling name and is caught only by the list of known secrets. The last
    /// must come through unchanged.
    /// </summary>
    [Theory]
    [InlineData("登录 ObjectId=abc SessionToken=TOKEN123TOKEN", "登录 ObjectId=abc SessionToken=***")]
    [InlineData("password: hunter2, 下一项", "password: ***, 下一项")]
    [InlineData("用户密码=秘密 完", "用户密码=*** 完")]
    [InlineData("X-Client-Token: abcdef", "X-Client-Token: ***")]
    [InlineData("发送了 KNOWN-SECRET-1 给服务器", "发送了 *** 给服务器")]
    [InlineData("nothing to hide here", "nothing to hide here")]
    public void Text_loses_the_known_secrets_and_whatever_follows_a_secret_name(string text, string scrubbed) =>
        Assert.Equal(scrubbed, SecretScrubber.ScrubText(text, ["KNOWN-SECRET-1"]));

    [Fact]
    public void Json_loses_the_values_of_secret_keys_at_any_depth_and_keeps_the_rest()
    {
        // The comment and the trailing comma are not strict JSON, yet this input must be scrubbed
        // by key and not fall back to text.
        const string json = """
            { "Client": { "ServerHost": "127.0.0.1", "Platform": { "ClientId": "HoldoutLocal000001", "ClientToken": "T0K3N" } },
              "Accounts": [ { "Name": "阿明", "Password": "pw" } ], "Note": "KNOWN-SECRET-1", // a comment
            }
            """;
        string scrubbed = SecretScrubber.ScrubJson(json, ["KNOWN-SECRET-1"]);
        Assert.DoesNotContain("T0K3N", scrubbed, StringComparison.Ordinal);
        Assert.DoesNotContain("\"pw\"", scrubbed, StringComparison.Ordinal);
        Assert.DoesNotContain("KNOWN-SECRET-1", scrubbed, StringComparison.Ordinal);
        // Parse is strict by default, so this also shows that the result has neither the comment
        // nor the trailing comma.
        var root = System.Text.Json.Nodes.JsonNode.Parse(scrubbed)!;
        Assert.Equal("***", (string?)root["Client"]!["Platform"]!["ClientToken"]);
        Assert.Equal("HoldoutLocal000001", (string?)root["Client"]!["Platform"]!["ClientId"]);
        Assert.Equal("阿明", (string?)root["Accounts"]![0]!["Name"]);
    }

    [Fact]
    public void Broken_json_is_scrubbed_as_text()
    {
        // The object is never closed, so no tree can be built. The value must be masked all the
        // same and the broken rest left as it stands.
        Assert.Equal("{ \"ClientToken\": \"***\", ", SecretScrubber.ScrubJson("{ \"ClientToken\": \"T0K3N\", ", []));
    }

    [Fact]
    public void Without_a_data_folder_a_bug_report_is_not_made_and_the_notice_says_so()
    {
        var host = GameClient.Create(new Log());
        host.Tick(0.02f);
        var report = host.Find(SceneNames.NetworkBase)!.GetComponent<BugReport>()!;
        Assert.Null(report.Make());
        var notice = host.Find(SceneNames.NetworkBase + "/" + NetworkNode.BugReportCanvasName + "/" + NetworkNode.BugReportNoticeName)!;
        Assert.True(notice.ActiveSelf);
        Assert.StartsWith("无法生成错误报告", notice.Child("内容")!.GetComponent<Holdout.Engine.UI.Text>()!.Content, StringComparison.Ordinal);
        // 9 × 50 ticks of 0.02 s make nine seconds, by which time the notice must have hidden
        // itself.
        for (int i = 0; i < 9 * 50; i++) host.Tick(0.02f);
        Assert.False(notice.ActiveSelf);
    }
}
