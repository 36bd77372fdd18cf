/*
 * Checks SoundBank.Build, which returns samples keyed by clip name. One test gathers the clip
 * names used by the play scene, the persistent nodes, the item templates and the player template,
 * and looks each up in the bank; the other measures the loudness of a single clip over time.
 */
using Holdout.Desktop.Audio;
using Holdout.Engine.Audio;
using Holdout.Engine.Diagnostics;
using Holdout.Game.Client;
using Holdout.Game.Players;

namespace Holdout.Desktop.Tests;

/// <summary>The synthesised sounds against the clips the game's scenes and templates ask for by name.</summary>
public class SoundBankTests
{
    [Fact]
    public void Every_clip_the_play_scene_and_its_templates_name_has_a_sound()
    {
        var host = GameClient.Create(new Log());
        host.Scenes.LoadSceneNow("GameScene");
        var sources = new List<AudioSource>();
        foreach (var root in host.Scenes.ActiveScene.Roots.Concat(host.Scenes.Persistent.Roots)) root.GetComponentsInChildren(sources);
        foreach (var item in Holdout.Game.Items.Items.Default.ItemList) item.ItemObj?.GetComponentsInChildren(sources);
        host.Find("网络系统基础")!.GetComponent<PlayerManager>()!.playerObj!.GetComponentsInChildren(sources);
        var named = sources.Select(s => s.Clip).OfType<string>().Distinct().ToList();
        // Assert.All passes on an empty list, so two known names first prove that the search found
        // clips.
        Assert.Contains("交易成功", named);
        Assert.Contains("枪声", named);
        var sounds = SoundBank.Build();
        Assert.All(named, clip => Assert.True(sounds.ContainsKey(clip), $"no sound for the clip {clip}"));
    }

    [Fact]
    public void The_trade_chime_is_heard_and_dies_away_within_half_a_second()
    {
        var chime = SoundBank.Build()["交易成功"];
        Assert.InRange(chime.Length, SoundBank.SampleRate / 5, SoundBank.SampleRate / 2);
        // Widened to int because Math.Abs throws on short.MinValue, which has no positive
        // counterpart in a short.
        int Peak(int from, int to) => chime[from..to].Max(s => Math.Abs((int)s));
        int quarter = chime.Length / 4;
        Assert.True(Peak(0, quarter) > short.MaxValue / 8, "the chime is too quiet to hear");
        // Compares the last sixteenth of the clip with its first quarter: the tail must peak below
        // a fourth of the opening.
        Assert.True(Peak(chime.Length - quarter / 4, chime.Length) < Peak(0, quarter) / 4, "the chime does not die away");
    }
}
