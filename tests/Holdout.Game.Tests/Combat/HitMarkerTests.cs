/*
 * Feeds HitConfirmed messages to the client in a CombatScene and checks the mark on the crosshair
 * canvas: its place, colour, sound and how long it stays. The constructor first reports a standing
 * zombie and runs frames, so that the tests have a figure to mark. A confirmation takes effect
 * over the following frame, so a test receives, runs a frame and only then looks. The properties
 * find the canvas parts afresh on each use, and Heard empties the sound queue as it reads.
 */
using System.Numerics;
using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;
using Holdout.Game.Scenes;
using Holdout.Game.UI;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using static Holdout.Game.Tests.Combat.CombatScene;

namespace Holdout.Game.Tests.Combat;

/// <summary>
/// The hit marker answers the server's word that a hit was taken: over the figure struck, white with a
/// tick, red with a heavier sound for the blow that felled, for a moment; a report the client made on its
/// own marks nothing.
/// </summary>
public sealed class HitMarkerTests : IDisposable
{
    private const int Zombie = 77;
    private readonly CombatScene s = new();

    public HitMarkerTests()
    {
        var walker = EnemyCatalogue.Default.Kinds[0];
        // State and speed are 0, so the zombie stays at (-40, -36) while its node is made in the
        // half second of frames that follows.
        s.Receive(new EnemyInfo(Zombie, walker.Id, walker.Name, 0, -40f, 1, -36f, 0, walker.Health, walker.Health, 0));
        s.Frame(1f / 60f, 30);
    }

    public void Dispose() => s.Dispose();

    private HitMarker Marker => s.Host.Find(CrosshairBuilder.CanvasName)!.GetComponent<HitMarker>()!;

    private Node MarkNode => s.Host.Find(CrosshairBuilder.CanvasName)!.FindChild(HitMarkerIcon.Name)!;

    private AudioSource Sound => s.Host.Find(CrosshairBuilder.CanvasName)!.GetComponent<AudioSource>()!;

    /// <summary>The sounds asked for since the last look (no audio backend takes them here).</summary>
    private List<string> Heard()
    {
        var heard = new List<string>();
        while (Sound.TryTakeOneShot(out var clip)) heard.Add(clip);
        return heard;
    }

    /// <summary>Where the mark stands, in window pixels.</summary>
    private Vector2 MarkPixel()
    {
        // The centre of the laid-out rectangle, in the same pixels that WorldToScreenPoint gives,
        // so the two can be compared directly.
        var rect = UiLayout.RectOf(MarkNode, s.Host.ScreenWidth, s.Host.ScreenHeight);
        return new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
    }

    [Fact]
    public void A_hit_the_server_took_is_marked_over_the_zombie_struck_with_a_tick_for_a_moment()
    {
        Assert.False(MarkNode.ActiveSelf);
        s.Receive(new HitConfirmed(HitTargets.Zombie, Zombie, 16, Killed: false));
        s.Frame();
        Assert.True(MarkNode.ActiveInHierarchy);
        Assert.False(Marker.LastWasKill);
        var zombie = s.Host.Find("敌人列表/" + Zombie)!;
        // The node stands at the reported y of 1, so 1 is taken off to turn a height above the
        // ground into an offset from the node.
        var chest = s.Host.MainCamera!.WorldToScreenPoint(zombie.Position + new Vector3(0, HitMarker.ChestHeight - 1f, 0), s.Host.ScreenWidth, s.Host.ScreenHeight);
        Assert.True(Vector2.Distance(new Vector2(chest.X, chest.Y), MarkPixel()) < 3f, $"the mark at {MarkPixel()}, the zombie's chest at {chest}");
        Assert.Equal(["命中"], Heard());
        Assert.Equal(Color.White, MarkNode.GetComponent<Image>()!.Color);

        // The cast drops any part of a frame, so the two extra frames carry the run past the end
        // of the showing time.
        s.Frame(1f / 60f, (int)(HitMarker.ShowSeconds * 60) + 2);
        Assert.False(MarkNode.ActiveSelf);
    }

    [Fact]
    public void The_blow_that_fells_is_marked_red_and_a_hit_on_nothing_on_screen_in_the_middle()
    {
        s.Receive(new HitConfirmed(HitTargets.Zombie, Zombie, 60, Killed: true));
        s.Frame();
        Assert.True(Marker.LastWasKill);
        Assert.Equal(["击杀"], Heard());
        var red = MarkNode.GetComponent<Image>()!.Color;
        Assert.True(red.R > 0.9f && red.G < 0.4f, $"the kill's mark is {red}");

        // A building, or a figure this client does not show: the middle of the screen.
        s.Frame(1f / 60f, 30);
        // The id -1 names no figure, so there is no position to project and the mark falls back to
        // the centre.
        s.Receive(new HitConfirmed(HitTargets.Building, -1, 18, Killed: false));
        s.Frame();
        Assert.True(Vector2.Distance(new Vector2(s.Host.ScreenWidth / 2f, s.Host.ScreenHeight / 2f), MarkPixel()) < 3f);
    }

    /// <summary>
    /// Sending puts the report on its way out only, and no HitConfirmed is fed in afterwards. The
    /// zombie named does exist and the point lies half a metre in front of it, so the missing mark
    /// is not down to a bad target.
    /// </summary>
    [Fact]
    public void A_report_the_client_made_alone_marks_nothing_until_the_server_takes_it()
    {
        s.Scene.Online.Send(new ShotHitEnemy(Zombie, Rifle, -40f, -36.5f, Me));
        s.Frame(1f / 60f, 10);
        Assert.False(MarkNode.ActiveSelf);
        Assert.False(Marker.Showing);
        Assert.Empty(Heard());
    }

    /// <summary>
    /// The array is whole but its stated length is one byte short, so the handler has to go by the
    /// length it is given. The same message at full length must then show the mark, which proves
    /// that the short one left message handling working.
    /// </summary>
    [Fact]
    public void A_confirmation_too_short_for_its_fields_is_ignored_and_play_goes_on()
    {
        var payload = new HitConfirmed(HitTargets.Zombie, Zombie, 16, false).ToPayload();
        s.Scene.Online.ParseCommand(ServerHead.HitConfirmed, payload, payload.Length - 1);
        s.Frame(1f / 60f, 3);
        Assert.False(MarkNode.ActiveSelf);
        s.Receive(new HitConfirmed(HitTargets.Zombie, Zombie, 16, false));
        s.Frame();
        Assert.True(MarkNode.ActiveSelf);
    }
}
