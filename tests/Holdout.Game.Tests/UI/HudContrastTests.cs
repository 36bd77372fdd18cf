/*
 * Checks by contrast ratio that the HUD's text colours can be read on its half-clear panels. The
 * panel colour is first laid over a bright and a dark ground, and Reads then accepts a colour that
 * stands out by itself or through its halo. The last test opens a real scene to confirm that the
 * panel texts have their outline switched on, without which the halo would not help.
 */
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;
using Holdout.Game.Scenes;
using Holdout.Game.Tests.World;
using Holdout.Game.UI;

namespace Holdout.Game.Tests.UI;

/// <summary>Whether the colours the HUD's rules give read on the half-clear HUD panels, by day and by night.</summary>
public sealed class HudContrastTests
{
    /// <summary>The ground seen through a panel: sunlit grass and the night.</summary>
    private static readonly Color[] Grounds = [new(0.42f, 0.62f, 0.3f), new(0.03f, 0.04f, 0.05f)];

    /// <summary>
    /// Colours are passed as three floats and rebuilt in the test; the first value is a label for
    /// the failure message.
    /// </summary>
    public static TheoryData<string, float, float, float> RuleColours => new()
    {
        { "低风险丧尸区", 0f, 1f, 0f },
        { "中风险丧尸区", 0f, 0f, 1f },
        { "高风险丧尸区", 1f, 0f, 0f },
        { "服务器正在尝试连接", Theme.StatusBlue.R, Theme.StatusBlue.G, Theme.StatusBlue.B },
        { "发送失败", GameUI.TeleportFailed.R, GameUI.TeleportFailed.G, GameUI.TeleportFailed.B },
        { "发送成功", GameUI.TeleportSent.R, GameUI.TeleportSent.G, GameUI.TeleportSent.B },
        { "文字", Theme.Text.R, Theme.Text.G, Theme.Text.B },
        { "次要文字", Theme.TextDim.R, Theme.TextDim.G, Theme.TextDim.B },
        { "强调", Theme.Accent.R, Theme.Accent.G, Theme.Accent.B },
    };

    /// <summary>A text reads when it stands off its background by 3:1, itself or through a stroke that does.</summary>
    private static bool Reads(Color text, Color background)
    {
        // Plain contrast is enough. Otherwise the colour must be one that gets a stroke, and that
        // stroke must reach 3:1 on both sides: against the text inside it and the background
        // outside it.
        if (TextHalo.Contrast(text, background) >= 3f) return true;
        if (!TextHalo.IsStroke(text)) return false;
        var halo = TextHalo.Over(TextHalo.For(text), background);
        return TextHalo.Contrast(text, halo) >= 3f && TextHalo.Contrast(halo, background) >= 3f;
    }

    [Theory]
    [MemberData(nameof(RuleColours))]
    public void Every_colour_the_hud_gives_reads_with_its_halo_on_the_hud_panel_by_day_and_night(string what, float r, float g, float b)
    {
        var colour = new Color(r, g, b);
        // A half-clear panel takes on part of the ground's colour, so both extremes are tried.
        foreach (var ground in Grounds)
            Assert.True(Reads(colour, TextHalo.Over(HudBuilder.PanelColour, ground)), $"{what} does not read on the panel over {ground}");
    }

    [Fact]
    public void The_blue_of_the_medium_zone_needs_its_light_stroke_on_the_dark_panel()
    {
        // Uses the night ground, where the panel is darkest and blue fails the 3:1 limit by
        // itself.
        var panel = TextHalo.Over(HudBuilder.PanelColour, Grounds[1]);
        Assert.True(TextHalo.Contrast(Color.Blue, panel) < 3f);
        Assert.True(TextHalo.IsStroke(Color.Blue));
        Assert.False(TextHalo.IsStroke(Theme.Text));
    }

    [Fact]
    public void Every_text_on_the_hud_panels_and_the_risk_zone_label_has_its_halo()
    {
        using var play = new PlayScene();
        var hud = play.Host.Find("UI")!.Child("HUD")!;
        foreach (var panel in new[] { "玩家面板", "区域面板", "位置面板" })
        {
            var texts = new List<Text>();
            hud.Child(panel)!.GetComponentsInChildren(texts);
            // Assert.All passes on an empty list, so a panel without texts has to be caught first.
            Assert.NotEmpty(texts);
            Assert.All(texts, t => Assert.True(t.Outline, $"{panel}/{t.Node.Name} has no halo"));
        }
    }
}
