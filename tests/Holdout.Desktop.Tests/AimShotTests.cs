using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;
using Holdout.Engine.Mathematics;
using Holdout.Game.Client;
using Holdout.Game.Players;
using Holdout.Protocol;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.World;
using StbImageSharp;

namespace Holdout.Desktop.Tests;

/// <summary>
/// The mouse aiming a rifle at a zombie on the server's own map, drawn by the real renderers: the figure
/// turns so that its aiming line runs through the zombie, the crosshair is drawn at the cursor, and the
/// view costs the draws it cost before within two. With HOLDOUT_AIM_SHOT set to a file, the picture of the
/// moment, a round on its way, is written there (that is how docs/screenshots/aim.png is made).
/// </summary>
public class AimShotTests
{
    private const int Me = 1;
    private const int AssaultRifle = 6;
    private static readonly WorldMap Map = new(16, 64, 20261223);

    /// <summary>Walkable ground eight tiles every way near the map's middle, so nothing hides the figures; the middle of its tile.</summary>
    private static (float X, float Z) OpenGround()
    {
        var (x, z) = Holdout.Desktop.Tests.OpenGround.Near(Map, 8);
        return (x + 0.5f, z + 0.5f);
    }

    private static void Receive<T>(EngineHost host, T message) where T : IMessage<T>
    {
        var online = host.Find("网络系统基础")!.GetComponent<Holdout.Game.Net.OnlineSystem>()!;
        var payload = message.ToPayload();
        online.ParseCommand(T.Head, payload, payload.Length);
    }

    /// <summary>The play scene by day, the local player holding the assault rifle, three zombies about; the one to aim at is returned.</summary>
    private static (EngineHost Host, Node Target) PlayScene()
    {
        var (x, z) = OpenGround();
        var host = GameClient.Create(new Log(), new Holdout.Game.Net.ClientSettings { ServerPort = 9 });
        // A returning player's: the card of the controls, which would lie under the cursor, was closed for good.
        var settings = host.Find(Holdout.Game.Scenes.SceneNames.NetworkBase)!.GetComponent<Holdout.Game.Settings.SettingsSystem>()!.Settings;
        settings.Update(settings.Current with { ControlsCardClosed = true });
        host.Tick(1f / 60f);
        PlayerManager.myID = Me;
        host.Find("网络系统基础")!.GetComponent<PlayerManager>()!.addPlayerInfo(new Player
        {
            ID = Me, PosX = x, PosY = 1, PosZ = z, HP = 86, MaxHP = 100, nick = "幸存者",
            Weapon0 = 0, Weapon1 = AssaultRifle, Weapon2 = -1, CurChooseWeapon = 1, MediumAmmo = 60,
        });
        host.Scenes.LoadSceneNow("GameScene");
        host.Tick(1f / 60f);
        Receive(host, new MapSize(16, 64));
        host.Tick(1f / 60f);
        int mx = (int)x / 16, mz = (int)z / 16;
        for (int cz = mz - 1; cz <= mz + 1; cz++)
            for (int cx = mx - 1; cx <= mx + 1; cx++)
            {
                var (x0, z0, tiles) = Map.Chunk(cx, cz);
                Receive(host, new ChunkData(x0, z0, tiles));
            }
        Receive(host, new WeatherState(720, 0));
        var walker = EnemyCatalogue.Default.Kinds[0];
        var spots = new[] { (40f, 5.5f), (-60f, 4.5f), (150f, 6f) };
        for (int i = 0; i < spots.Length; i++)
        {
            var at = new Vector3(x, 1, z) + Euler.HeadingToDirection(spots[i].Item1) * spots[i].Item2;
            Receive(host, new EnemyInfo(100 + i, walker.Id, walker.Name, 1, at.X, 1, at.Z, (int)(180f + spots[i].Item1), walker.Health, walker.Health - 20 * i, walker.Speed));
        }
        for (int i = 0; i < 70; i++) host.Tick(1f / 60f);
        host.Find("UI/断网窗口")?.SetActive(false);
        return (host, host.Find("敌人列表/100")!);
    }

    private static SceneShot Shoot(EngineHost host)
    {
        var shot = new SceneShot(host);
        shot.RunOneFrame();
        Assert.NotNull(shot.Png);
        return shot;
    }

    private static (byte R, byte G, byte B) PixelAt(byte[] png, Vector2 at)
    {
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlue);
        int i = ((int)at.Y * image.Width + (int)at.X) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    [Fact]
    public void The_mouse_on_a_zombie_turns_the_rifle_on_it_under_a_crosshair_for_no_more_than_two_draws() => GameThread.Run(() =>
    {
        var (host, zombie) = PlayScene();
        var figure = host.Find("玩家列表/" + Me)!;
        var muzzle = figure.Child("当前武器")!.Child(0).Child("开火口")!;
        using var before = Shoot(host);

        var onScreen = host.MainCamera!.WorldToScreenPoint(zombie.Position, host.ScreenWidth, host.ScreenHeight);
        var cursor = new Vector2(MathF.Round(onScreen.X), MathF.Round(onScreen.Y));
        var (r0, g0, b0) = PixelAt(before.Png!, cursor);
        host.Input.MoveCursor(cursor.X, cursor.Y);
        host.Tick(1f / 60f);
        host.Tick(1f / 60f);

        // The barrel's line passes through the zombie's middle, well inside its body.
        var toZombie = zombie.Position - muzzle.Position;
        var barrel = Euler.HeadingToDirection(figure.EulerAngles.Y);
        float off = MathF.Abs(toZombie.X * barrel.Z - toZombie.Z * barrel.X);
        Assert.True(off < 0.15f, $"the aiming line passes {off} m from the zombie's middle");
        Assert.True(Vector3.Dot(toZombie, barrel) > 0, "the figure turned away from the zombie");

        using var aimed = Shoot(host);
        // The crosshair's white dot is where the zombie was drawn.
        var (r, g, b) = PixelAt(aimed.Png!, cursor);
        Assert.True(r > 220 && g > 220 && b > 220, $"({r}, {g}, {b}) at the cursor, where the zombie showed ({r0}, {g0}, {b0})");
        Assert.False(r0 > 220 && g0 > 220 && b0 > 220, "the zombie itself is white there");
        // The scene's draws are the same; the crosshair joins the UI's.
        Assert.Equal(before.MeshDraws, aimed.MeshDraws);
        Assert.InRange(aimed.AllDraws - before.AllDraws, -2, 2);

        // A round on its way, as the server would announce the shot fired now.
        var me = host.Find("网络系统基础")!.GetComponent<PlayerManager>()!.PlayerList[Me];
        var from = muzzle.Position + barrel * 0.9f;
        Receive(host, new PlayerShot(Me, from.X, from.Z, me.SyncRotation, AssaultRifle, 150, 1));
        host.Tick(1f / 60f);
        host.Tick(1f / 60f);

        using var firing = Shoot(host);
        string? keep = Environment.GetEnvironmentVariable("HOLDOUT_AIM_SHOT");
        if (!string.IsNullOrEmpty(keep)) File.WriteAllBytes(keep, firing.Png!);
    });

    [Fact]
    public void A_crosshair_moving_every_frame_repaints_nothing_and_costs_a_draw() => GameThread.Run(() =>
    {
        var (host, zombie) = PlayScene();
        using var shot = new SceneShot(host);
        var still = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            host.Tick(1f / 60f);
            shot.RunOneFrame();
            still.Add(shot.AllDraws);
        }
        var on = host.MainCamera!.WorldToScreenPoint(zombie.Position, host.ScreenWidth, host.ScreenHeight);
        // The first frames turn the figure (and the minimap's arrow with it), and the UI's picture is painted again.
        for (int i = 0; i < 4; i++)
        {
            host.Input.MoveCursor(on.X, on.Y);
            host.Tick(1f / 60f);
            shot.RunOneFrame();
        }
        var moving = new List<int>();
        for (int i = 0; i < 20; i++)
        {
            host.Input.MoveCursor(on.X + i * 3, on.Y + i % 4);
            host.Tick(1f / 60f);
            shot.RunOneFrame();
            moving.Add(shot.AllDraws);
        }
        // Laid as one picture, the UI costs the same every frame; the crosshair over it is one draw more.
        Assert.All(moving, d => Assert.InRange(d, still[^1], still[^1] + 2));
    });
}

