using System.Numerics;
using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Holdout.Engine.UI;
using Holdout.Game.Enemies;
using Holdout.Game.Scenes;
using Holdout.Game.Tests.World;
using Holdout.Game.UI;
using Holdout.Protocol;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Game.Tests.Enemies;

/// <summary>
/// The warning of zombies after the local player, in the play scene fed the server's enemy messages
/// through the client's own table: which zombies count as after it, the markers at the screen's edge
/// toward them, the growl when one starts and the bite's sound.
/// </summary>
public sealed class ZombieWarningTests : IDisposable
{
    private const float X = 200.5f, Z = 200.5f;
    private static readonly EnemyKind Walker = EnemyCatalogue.Default.Kinds[0];
    private static readonly EnemyKind Runner = EnemyCatalogue.Default.Kinds[1];
    private readonly PlayScene play = new(X, Z);

    public ZombieWarningTests()
    {
        EnemySystem.EnemyList.Clear();
        play.Me.HP = 100;
        Receive(new MapSize(16, 64).ToPayload(), ServerHead.MapSize);
        play.Frame(3);
        // The player stands where its record says (the scene's first frames may have nudged it).
        play.Host.Find("玩家列表/3")!.Position = new Vector3(X, 1, Z);
        play.Frame(40);
    }

    public void Dispose()
    {
        EnemySystem.EnemyList.Clear();
        play.Dispose();
    }

    private ZombieWarning Warning => play.Host.Find(ZombieWarningBuilder.CanvasName)!.GetComponent<ZombieWarning>()!;

    private AudioSource Growl => play.Host.Find(ZombieWarningBuilder.CanvasName)!.GetComponent<AudioSource>()!;

    private List<Node> Shown => [.. Warning.Markers.Where(m => m.ActiveInHierarchy)];

    private Vector3 MyPosition => play.Host.Find("玩家列表/3")!.Position;

    private void Receive(byte[] payload, int head) => play.Online.ParseCommand(head, payload, payload.Length);

    /// <summary>A report of a zombie at a point, walking along a heading (degrees, +z toward +x) at a speed.</summary>
    private void Report(int id, EnemyKind kind, float x, float z, float speed, float heading) =>
        Receive(new EnemyInfo(id, kind.Id, kind.Name, speed > 0 ? 1 : 0, x, 1, z, (int)heading, kind.Health, kind.Health, speed).ToPayload(), ServerHead.EnemyInfo);

    /// <summary>A zombie some metres from the player along a bearing, heading at it (or off it by a turn) at a speed.</summary>
    private (float X, float Z) Around(int id, EnemyKind kind, float bearing, float metres, float speed, float turn = 0f)
    {
        float r = bearing * MathF.PI / 180f;
        float x = X + MathF.Sin(r) * metres, z = Z + MathF.Cos(r) * metres;
        Report(id, kind, x, z, speed, (bearing + 180f + turn) % 360f);
        return (x, z);
    }

    /// <summary>Frames of a zombie's reports every 0.2 s, as the server sends them while it walks.</summary>
    private void Walk(int id, EnemyKind kind, float bearing, float metres, float speed, float turn = 0f, int reports = 5)
    {
        for (int i = 0; i < reports; i++)
        {
            Around(id, kind, bearing, metres, speed, turn);
            play.Frame(12);
        }
    }

    private Vector2 ScreenOf(Vector3 world)
    {
        var p = play.Host.MainCamera!.WorldToScreenPoint(world, play.Host.ScreenWidth, play.Host.ScreenHeight);
        return new Vector2(p.X, p.Y);
    }

    private float CanvasScale => play.Host.Find(ZombieWarningBuilder.CanvasName)!.GetComponent<Canvas>()!.ScaleFor(play.Host.ScreenWidth, play.Host.ScreenHeight);

    private static float AngleOf(Vector2 v) => MathF.Atan2(v.X, -v.Y) * 180f / MathF.PI;

    private static float Turn(float a, float b) => MathF.Abs(((a - b) % 360f + 540f) % 360f - 180f);

    [Theory]
    [InlineData(0f)]    // north, above the screen
    [InlineData(180f)]  // south, below it
    [InlineData(135f)]  // south-east
    [InlineData(330f)]  // north-north-west
    public void A_zombie_chasing_the_player_from_off_screen_gets_a_marker_at_the_edge_toward_it_and_one_growl(float bearing)
    {
        Walk(7, Walker, bearing, 26f, Walker.Speed);
        var zombie = play.Host.Find("敌人列表/7")!.Position;
        var seen = ScreenOf(zombie);
        Assert.False(seen.X is >= 0 and <= 1280 && seen.Y is >= 0 and <= 720, $"the zombie shows on screen at {seen}");

        var marker = Assert.Single(Shown);
        float scale = CanvasScale, w = play.Host.ScreenWidth / scale, h = play.Host.ScreenHeight / scale;
        var at = marker.GetComponent<RectTransform>()!.AnchoredPosition;
        // At the edge, the inset away from one side of the screen ...
        float edge = MathF.Min(MathF.Min(at.X, w - at.X), MathF.Min(at.Y, h - at.Y));
        Assert.InRange(edge, ZombieWarning.EdgeInset - 0.5f, ZombieWarning.EdgeInset + 0.5f);
        // ... on the line from the player toward the zombie, with its arrow pointing that way.
        var me = ScreenOf(MyPosition) / scale;
        float toward = AngleOf(seen / scale - me);
        Assert.True(Turn(AngleOf(at - me), toward) < 3f, $"marker at {at}, player at {me}, zombie toward {toward}");
        Assert.Equal(ZombieWarningIcons.Arrow(toward), marker.Child("箭头")!.GetComponent<Image>()!.Sprite);
        Assert.Equal("26米", marker.Child("距离")!.GetComponent<Text>()!.Content);
        Assert.Equal(1, Growl.PlayCount);

        // Coming on, it keeps its marker and growls no more.
        Walk(7, Walker, bearing, 22f, Walker.Speed, reports: 10);
        Assert.Single(Shown);
        Assert.Equal(1, Growl.PlayCount);
    }

    [Theory]
    [InlineData(0, 0.6f, 0f)]   // a walker's stroll straight at the player
    [InlineData(0, 1.2f, 0f)]   // the shamble toward where the living are, slower than a chase
    [InlineData(0, 1.5f, 90f)]  // a chase at someone off to the side
    [InlineData(0, 1.5f, 180f)] // going away at full pace
    [InlineData(1, 1.92f, 0f)]  // a runner's shamble
    [InlineData(0, 0f, 0f)]     // standing 20 m off
    public void A_zombie_that_is_not_after_the_player_gives_no_marker_and_no_sound(int type, float speed, float turn)
    {
        var kind = EnemyCatalogue.Default.Kinds[type];
        Walk(8, kind, 0f, 20f, speed, turn, reports: 10);
        Assert.NotNull(play.Host.Find("敌人列表/8"));
        Assert.Empty(Shown);
        Assert.Equal(0, Growl.PlayCount);
        Assert.False(Warning.Watch.Marked(8, play.Host.Time.Time));
    }

    [Fact]
    public void A_chasing_zombie_in_view_growls_and_gets_its_marker_once_it_comes_close()
    {
        Walk(9, Runner, 90f, 12f, Runner.Speed);
        Assert.True(Warning.Watch.Marked(9, play.Host.Time.Time));
        Assert.Empty(Shown);
        Assert.Equal(1, Growl.PlayCount);

        Walk(9, Runner, 90f, 5f, Runner.Speed, reports: 3);
        var marker = Assert.Single(Shown);
        // East of the player: at the right-hand edge.
        float w = play.Host.ScreenWidth / CanvasScale;
        Assert.Equal(w - ZombieWarning.EdgeInset, marker.GetComponent<RectTransform>()!.AnchoredPosition.X, 1);
        Assert.Equal(1, Growl.PlayCount);
    }

    [Fact]
    public void A_zombie_biting_beside_the_player_stays_marked_while_it_stands_there_and_each_bite_is_heard()
    {
        // It came into reach unseen (it appeared there) and stands: its first bite marks it.
        Around(10, Walker, 45f, 1.2f, 0f);
        play.Frame(5);
        Assert.Empty(Shown);
        var bite = play.Host.Find("敌人列表/10")!.GetComponent<AudioSource>()!;
        Receive(new EnemyStateChange(10, 1).ToPayload(), ServerHead.EnemyStateChange);
        play.Frame(2);
        Assert.Single(Shown);
        Assert.Equal(1, bite.PlayCount);
        Assert.Equal(1, Growl.PlayCount);
        Assert.InRange(bite.Volume, 0.9f, 1f);

        // Standing by and biting every 1.5 s for 6 s: marked all along, one growl, a sound a bite.
        for (int i = 0; i < 4; i++)
        {
            play.Frame(90);
            Assert.Single(Shown);
            Receive(new EnemyStateChange(10, 1).ToPayload(), ServerHead.EnemyStateChange);
        }
        play.Frame();
        Assert.Equal(5, bite.PlayCount);
        Assert.Equal(1, Growl.PlayCount);
    }

    [Fact]
    public void The_marker_goes_once_the_zombie_gives_up_or_is_gone()
    {
        Walk(11, Walker, 0f, 25f, Walker.Speed);
        Walk(12, Walker, 180f, 25f, Walker.Speed);
        Assert.Equal(2, Shown.Count);

        // One slows to a stroll: marked for the hold, then not; the other is removed by the server.
        Walk(11, Walker, 0f, 25f, Walker.WanderSpeed, reports: 1);
        Assert.Equal(2, Shown.Count);
        Receive(new EnemyStateChange(12, 3).ToPayload(), ServerHead.EnemyStateChange);
        play.Frame();
        Assert.Single(Shown);
        Walk(11, Walker, 0f, 25f, Walker.WanderSpeed, reports: 10);
        Assert.Empty(Shown);
    }

    [Fact]
    public void Of_a_crowd_the_nearest_four_are_marked_and_a_crowd_starting_at_once_growls_once()
    {
        // Six coming from the north, all above the screen.
        for (int r = 0; r < 5; r++)
        {
            for (int i = 0; i < 6; i++) Around(20 + i, Walker, 340f + i * 8f, 21f + i, Walker.Speed);
            play.Frame(12);
        }
        Assert.Equal(ZombieWarningBuilder.MarkerCount, Shown.Count);
        var metres = Shown.Select(m => m.Child("距离")!.GetComponent<Text>()!.Content).ToList();
        Assert.Equal(["21米", "22米", "23米", "24米"], metres);
        Assert.Equal(1, Growl.PlayCount);
    }

    [Fact]
    public void A_dead_player_is_warned_of_nothing()
    {
        play.Me.HP = 0;
        Walk(13, Walker, 0f, 25f, Walker.Speed);
        Assert.Empty(Shown);
        Assert.Equal(0, Growl.PlayCount);
    }

    [Fact]
    public void Frames_of_zombies_chasing_and_biting_the_player_with_their_markers_shown_allocate_nothing()
    {
        // The play scene without its network node, the local player's node put by hand, the records fed
        // straight to the roster: only the scene's own frames are measured.
        var host = Holdout.Game.Client.GameClient.Create(new Holdout.Engine.Diagnostics.Log());
        host.Scenes.LoadSceneNow("GameScene");
        foreach (var network in host.FindAll("网络系统基础").ToArray()) Component.Destroy(network);
        host.Tick(1f / 60f);
        var me = host.Find("玩家列表")!.AddChild(Holdout.Game.Players.PlayerManager.myID.ToString(System.Globalization.CultureInfo.InvariantCulture));
        me.Position = new Vector3(X, 1, Z);
        var system = host.Find("敌人列表")!.GetComponent<EnemySystem>()!;
        // Chunks of 16 tiles, so the roster keeps zombies within 32 m.
        Holdout.Game.World.WorldGenerator.blockLength = 16;
        Enemy At(int id, float bearing, float metres)
        {
            float r = bearing * MathF.PI / 180f;
            return new Enemy { ID = id, TypeID = 0, nick = "行尸", State = 1, HP = 100, MaxHP = 100, PosX = X + MathF.Sin(r) * metres, PosY = 1, PosZ = Z + MathF.Cos(r) * metres, Speed = Walker.Speed, Rotation = (int)(bearing + 180f) % 360 };
        }
        var far = new[] { At(1, 0f, 24f), At(2, 180f, 24f), At(3, 200f, 1.5f) };
        var near = new[] { At(1, 0f, 23f), At(2, 180f, 23f), At(3, 200f, 1.2f) };
        foreach (var record in far) system.UpdateEnemy(record);
        var markers = host.Find(ZombieWarningBuilder.CanvasName)!.GetComponent<ZombieWarning>()!.Markers;

        void Run(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                if (f % 12 == 0)
                    foreach (var record in f % 24 == 0 ? near : far) system.UpdateEnemy(record);
                if (f % 90 == 0) system.EnemyStateChange(3, 1);
                host.Tick(1f / 60f);
            }
        }
        Run(240);
        Assert.Equal(3, markers.Count(m => m.ActiveInHierarchy));
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(3, markers.Count(m => m.ActiveInHierarchy));
    }

    // ---- who is after the player --------------------------------------------------------------

    [Theory]
    [InlineData(0, 1, 1.5f, 0f, 10f, true)]
    [InlineData(0, 1, 1.5f, 35f, 10f, true)]   // round a rock, nearly at it
    [InlineData(0, 1, 1.5f, 50f, 10f, false)]
    [InlineData(0, 1, 1.5f, 0f, 31f, false)]   // too far to be after this player
    [InlineData(0, 1, 1.2f, 0f, 10f, false)]   // drawn, not chasing
    [InlineData(0, 0, 1.5f, 0f, 10f, false)]   // a record that says it stands
    [InlineData(1, 1, 2.4f, -30f, 20f, true)]  // a runner
    [InlineData(2, 1, 1.1f, 0f, 5f, true)]     // a brute
    [InlineData(7, 1, 5f, 0f, 5f, false)]      // a type this client does not know
    public void A_zombie_is_after_the_player_when_it_comes_at_it_at_its_full_pace(int type, int state, float speed, float turn, float metres, bool after)
    {
        var watch = new ChaseWatch(EnemyCatalogue.Default);
        var me = new Vector3(50, 1, 50);
        var zombie = new Enemy { ID = 1, TypeID = type, State = state, Speed = speed, PosX = 50 - metres * 0.6f, PosZ = 50 - metres * 0.8f };
        // Its heading from +z toward +x, turned off the straight line to the player.
        zombie.Rotation = (int)MathF.Round(MathF.Atan2(0.6f, 0.8f) * 180f / MathF.PI + turn);
        Assert.Equal(after, watch.Judge(zombie, me, 10, out bool started));
        Assert.Equal(after, started);
        // Judged again a moment later it has not started anew; past the hold with no sign, it is not after it.
        Assert.Equal(after, watch.Judge(zombie, me, 10.5, out started));
        Assert.False(started);
        zombie.Speed = 0.5f;
        Assert.Equal(after, watch.Judge(zombie, me, 10 + ChaseWatch.HoldSeconds, out _));
        Assert.False(watch.Judge(zombie, me, 10.6 + ChaseWatch.HoldSeconds, out _));
    }
}
