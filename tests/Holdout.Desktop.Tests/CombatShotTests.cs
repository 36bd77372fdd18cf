/*
 * Builds a client with no server behind it and feeds it server messages by hand, so that what is
 * drawn depends on the test alone. PlayScene makes the host, its manual clock and the player's
 * node; Shot or a melee message starts the action; Frames moves time on; Draw renders a picture,
 * which Count searches for colours and Keep may save. The order matters: a message is parsed
 * first, and frames must run before the picture shows its effect. The tests share the generated
 * map, and each scene gets its own host.
 */
using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;
using Holdout.Engine.Mathematics;
using Holdout.Game.Client;
using Holdout.Game.Combat;
using Holdout.Game.Players;
using Holdout.Protocol;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.World;
using StbImageSharp;

namespace Holdout.Desktop.Tests;

/// <summary>
/// Combat drawn by the real renderers: a rifle shot in flight with the aiming line and the muzzle flash, a
/// bat's swing with its trail, and a stream of 200 projectiles that costs no more draws than a handful.
/// With HOLDOUT_COMBAT_SHOTS set to a folder the two pictures are written there (docs/screenshots/combat-*.png).
/// </summary>
public class CombatShotTests
{
    private const int Me = 1;
    private const int Rifle = 5;
    private const int Bat = 0;
    /// <summary>
    /// Generated once for the class and only read by it. Its 16 tiles a chunk and 64 chunks a side
    /// must agree with the MapSize message PlayScene sends, or the chunks would not fit the map the
    /// client was told of.
    /// </summary>
    private static readonly WorldMap Map = new(16, 64, 20261223);

    /// <summary>The play scene on the server's map at the meadow the zombie pictures use, the player armed and turned east.</summary>
    private static (EngineHost Host, ManualClock Clock, Node Me) PlayScene(int choose, int zombies, float away)
    {
        // A fixed starting time, moved only by Frames, keeps the moment of each picture
        // independent of how fast the machine runs.
        var clock = new ManualClock(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));
        var host = GameClient.Create(new Log(), new Holdout.Game.Net.ClientSettings { ServerPort = 9 }, clock);
        host.Tick(1f / 60f);
        var online = host.Find("网络系统基础")!.GetComponent<Holdout.Game.Net.OnlineSystem>()!;
        // Hands a payload straight to the client's parser, as if it had arrived from the network.
        // The head must belong to the message's type, since the bytes are read according to it.
        void Receive(byte[] payload, int head) => online.ParseCommand(head, payload, payload.Length);
        PlayerManager.myID = Me;
        var roster = host.Find("网络系统基础")!.GetComponent<PlayerManager>()!;
        const float X = 512.5f, Z = 512.5f;
        // The slot chosen decides the weapon in hand: 0 is the bat in Weapon0, 1 the rifle in
        // Weapon1.
        roster.addPlayerInfo(new Player { ID = Me, PosX = X, PosY = 1, PosZ = Z, HP = 90, MaxHP = 100, nick = "幸存者", Rotation = 80f, CurChooseWeapon = choose, Weapon0 = Bat, Weapon1 = Rifle });
        host.Scenes.LoadSceneNow("GameScene");
        host.Tick(1f / 60f);
        Receive(new MapSize(16, 64).ToPayload(), ServerHead.MapSize);
        host.Tick(1f / 60f);
        // The player at 512.5 stands in chunk 32 (512.5 / 16 = 32.03), so chunks 31 to 33 give
        // ground from tile 496 to 543 on both axes.
        for (int cz = 31; cz <= 33; cz++)
            for (int cx = 31; cx <= 33; cx++)
            {
                var (x0, z0, tiles) = Map.Chunk(cx, cz);
                Receive(new ChunkData(x0, z0, tiles).ToPayload(), ServerHead.ChunkData);
            }
        Receive(new WeatherState(700, 0).ToPayload(), ServerHead.WeatherState);
        var kinds = EnemyCatalogue.Default.Kinds;
        for (int i = 0; i < zombies; i++)
        {
            var kind = kinds[i % kinds.Count];
            // Zombies stand in a slanting row, each 1.3 further along x and 1.1 back along z. With
            // away at 9 the second is at x + 10.3, z - 0.7. Each kind arrives with two thirds of
            // its health, rounded down.
            Receive(new EnemyInfo(100 + i, kind.Id, kind.Name, 1, X + away + i * 1.3f, 1, Z + 0.4f - i * 1.1f, 0, kind.Health, kind.Health * 2 / 3, kind.Speed).ToPayload(), ServerHead.EnemyInfo);
        }
        // A little over a second of ticks lets the scene settle; the manual clock stands still
        // meanwhile.
        for (int i = 0; i < 70; i++) host.Tick(1f / 60f);
        var me = host.Find("玩家列表/" + Me)!;
        // Turned on the node itself after the settling, so the pictures start from heading 80
        // whatever those ticks did; the tick that follows carries the turn to the rest of the
        // scene.
        me.Rotation = Euler.ToQuaternion(0f, 80f, 0f);
        host.Tick(1f / 60f);
        // With no server connected, the window about the lost connection could lie over the pixels
        // that Count reads.
        host.Find("UI/断网窗口")?.SetActive(false);
        return (host, clock, me);
    }

    /// <summary>
    /// Moves the clock and the host together, a sixtieth of a second a frame. Code that reads the
    /// clock and code that adds up tick times would otherwise disagree about how long a shot or
    /// swing has lasted.
    /// </summary>
    private static void Frames(EngineHost host, ManualClock clock, int n)
    {
        for (int i = 0; i < n; i++)
        {
            clock.Advance(TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60));
            host.Tick(1f / 60f);
        }
    }

    /// <summary>
    /// Announces a round starting at the muzzle's present place. The heading is passed separately,
    /// so rounds can fan out while the figure stands still. The caller must run a frame before the
    /// round is counted or drawn.
    /// </summary>
    private static void Shot(EngineHost host, Node me, float heading)
    {
        var muzzle = me.Child("当前武器")!.Child(0).Child("开火口")!.Position;
        var payload = new PlayerShot(Me, muzzle.X, muzzle.Z, heading, Rifle, 1100, 1).ToPayload();
        host.Find("网络系统基础")!.GetComponent<Holdout.Game.Net.OnlineSystem>()!.ParseCommand(ServerHead.PlayerShot, payload, payload.Length);
    }

    /// <summary>
    /// The caller owns the returned game and disposes of it, after reading its picture and draw
    /// counts.
    /// </summary>
    private static SceneShot Draw(EngineHost host)
    {
        var game = new SceneShot(host);
        game.RunOneFrame();
        Assert.NotNull(game.Png);
        return game;
    }

    /// <summary>
    /// Writes nothing unless the variable is set; the folder must already exist.
    /// </summary>
    private static void Keep(SceneShot game, string name)
    {
        string? folder = Environment.GetEnvironmentVariable("HOLDOUT_COMBAT_SHOTS");
        if (!string.IsNullOrEmpty(folder)) File.WriteAllBytes(Path.Combine(folder, name), game.Png!);
    }

    /// <summary>Pixels of the middle of the picture that a test of colour accepts.</summary>
    private static int Count(byte[] png, Func<byte, byte, byte, bool> accept)
    {
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlue);
        int n = 0;
        // The 640 x 480 middle of a 1280 x 720 picture, which leaves out what is drawn along the
        // edges. A smaller picture would make the index read the wrong pixels or run past the end.
        for (int y = 120; y < 600; y++)
            for (int x = 320; x < 960; x++)
            {
                int i = (y * image.Width + x) * 3;
                if (accept(image.Data[i], image.Data[i + 1], image.Data[i + 2])) n++;
            }
        return n;
    }

    [Fact]
    public void A_rifle_shot_in_flight_shows_its_tracer_the_aiming_line_and_the_muzzle_flash() => GameThread.Run(() =>
    {
        var (host, clock, me) = PlayScene(choose: 1, zombies: 4, away: 9f);
        Shot(host, me, 80f);
        // The first round is then 5 m out, short of the obstacle on its way, which it meets on the next frame.
        Frames(host, clock, 4);
        // The second round is one frame old when drawn, for a flash at the muzzle, while the first
        // has flown five frames and shows a tracer farther out.
        Shot(host, me, 80f);
        Frames(host, clock, 1);
        // Both rounds must still be flying; one that has been switched off is not counted.
        Assert.Equal(2, host.LiveComponents.OfType<Ammo>().Count(a => a.IsActiveAndEnabled));
        using var game = Draw(host);
        Keep(game, "combat-shot.png");
        // The flash and the tracers are bright yellow; the aiming line is red.
        Assert.True(Count(game.Png!, static (r, g, b) => r > 220 && g > 170 && b < 150) > 20, "no flash or tracer");
        // The two colour tests cannot accept the same pixel: yellow needs green above 170, red
        // needs it below 90.
        Assert.True(Count(game.Png!, static (r, g, b) => r > 150 && g < 90 && b < 90) > 20, "no aiming line");
    });

    [Fact]
    public void A_bat_swing_shows_the_blade_sweeping_with_its_trail() => GameThread.Run(() =>
    {
        var (host, clock, me) = PlayScene(choose: 0, zombies: 3, away: 1.6f);
        var payload = new PlayerMelee(Me, 600).ToPayload();
        host.Find("网络系统基础")!.GetComponent<Holdout.Game.Net.OnlineSystem>()!.ParseCommand(ServerHead.PlayerMelee, payload, payload.Length);
        // Eight frames are about 0.13 s into the swing, while the trail's node is still active, as
        // checked below.
        Frames(host, clock, 8);
        var blade = me.Child("当前武器")!.Child(0).Child(0);
        Assert.True(blade.Child("线")!.ActiveInHierarchy);
        using var game = Draw(host);
        Keep(game, "combat-melee.png");
        Assert.True(Count(game.Png!, static (r, g, b) => r > 200 && g > 200 && b > 200) > 20, "no trail");
    });

    [Fact]
    public void Two_hundred_projectiles_in_flight_cost_no_more_draws_than_two() => GameThread.Run(() =>
    {
        var counts = new List<(int Figures, int Meshes)>();
        foreach (int shots in new[] { 2, 200 })
        {
            var (host, clock, me) = PlayScene(choose: 1, zombies: 10, away: 4f);
            // A fan half a degree apart: 200 rounds cover headings 20 to 119.5, two cover 20 and
            // 20.5.
            for (int i = 0; i < shots; i++) Shot(host, me, 20f + i * 0.5f);
            // A single frame, so that no round has yet ended its flight when they are counted.
            Frames(host, clock, 1);
            Assert.Equal(shots, host.LiveComponents.OfType<Ammo>().Count(a => a.IsActiveAndEnabled));
            using var game = Draw(host);
            counts.Add((game.FigureDraws, game.MeshDraws));
        }
        Assert.Equal(1, counts[0].Figures);
        // Both scenes differ only in the number of rounds, so equal counts mean that 198 more add
        // no draw, to the figures or to the meshes.
        Assert.Equal(counts[0], counts[1]);
    });
}
