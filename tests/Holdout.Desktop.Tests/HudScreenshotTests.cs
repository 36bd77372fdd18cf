using Holdout.Engine.Diagnostics;
using Holdout.Engine.UI;
using Holdout.Game.Client;
using Holdout.Game.Net;
using Holdout.Game.Players;
using Holdout.Game.Scenes;
using Holdout.Game.UI;
using Holdout.Game.World;
using Holdout.Protocol;
using StbImageSharp;

namespace Holdout.Desktop.Tests;

/// <summary>
/// Draws the play scene's HUD over a known record with the real UI renderer: the whole HUD costs a handful
/// of draw calls, and the minimap shows the ground it was sent. With HOLDOUT_HUD_SHOT set to a file, the
/// picture is written there.
/// </summary>
public class HudScreenshotTests
{
    [Fact]
    public void The_whole_hud_with_the_minimap_draws_in_a_handful_of_calls() => GameThread.Run(DrawTheHud);

    private static void DrawTheHud()
    {
        var host = GameClient.Create(new Log(), new ClientSettings { ServerPort = 9 });
        // A returning player's HUD: the card of the controls was closed for good.
        var settings = host.Find(SceneNames.NetworkBase)!.GetComponent<Holdout.Game.Settings.SettingsSystem>()!.Settings;
        settings.Update(settings.Current with { ControlsCardClosed = true });
        host.Scenes.LoadSceneNow(SceneNames.Game);
        WorldGenerator.blockLength = 16;
        WorldGenerator.blockNum = 16;
        PlayerManager.myID = 7;
        var items = ItemCatalogue.Default;
        var me = new Player
        {
            ID = 7, nick = "阿明", PosX = 120f, PosZ = 90f, Rotation = 45f, HP = 76, MaxHP = 120, Hunger = 64, MaxHunger = 100,
            Money = 1280, TemporaryMoney = 35, LightAmmo = 48, MediumAmmo = 12, HeavyAmmo = 3, Level = 4, Exp = 9, AttributePoints = 2,
            Weapon1 = items.IdOf("手枪"), Weapon2 = -1, Weapon0 = items.IdOf("消防斧"), CurChooseWeapon = 1,
        };
        host.Find(SceneNames.NetworkBase)!.GetComponent<PlayerManager>()!.addPlayerInfo(me);
        host.Tick(1f / 60f);
        var world = host.Find(SceneNames.SceneBlock)!.GetComponent<WorldGenerator>()!;
        var grass = new byte[16 * 16 * 2];
        for (int i = 0; i < 16 * 16; i++) Wire.PutI16(grass, i * 2, (short)(i == 120 ? 12 : i % 11 == 0 ? 6 : 0));
        for (int cz = 4; cz <= 6; cz++)
            for (int cx = 6; cx <= 8; cx++) world.Generator(grass, grass.Length, cx * 16, 0, cz * 16);
        var hud = host.Find(SceneNames.Ui)!.GetComponent<GameUI>()!;
        hud.UpdatePurificationBoxInMap([new Pair<int, int>(200, 60), new Pair<int, int>(40, 210)], 2);
        for (int i = 0; i < 30; i++) host.Tick(1f / 60f);

        var (png, drawCalls) = UiShot.Capture(host);
        string? keep = Environment.GetEnvironmentVariable("HOLDOUT_HUD_SHOT");
        if (!string.IsNullOrEmpty(keep)) File.WriteAllBytes(keep, png);

        // Everything but text comes from the atlas and the two fonts have a texture each: the whole view, HUD
        // with its bars, icons, minimap and markers included, groups into a few calls, not some per widget
        // (6 today; 13 before quads were let past groups whose bounds, but no quad, lay under them).
        Assert.InRange(drawCalls, 2, 7);

        // The ground sent shows on the minimap around the player's arrow; elsewhere it is the dark of the unknown.
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlue);
        var map = UiLayout.RectOf(host.Find(SceneNames.Ui)!.FindChild("HUD/小地图/地图")!, 1280, 720);
        (int R, int G, int B) At(float wx, float wz)
        {
            int x = (int)(map.X + wx / 256f * map.Width), y = (int)(map.Bottom - wz / 256f * map.Height);
            int i = (y * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        var known = At(112f, 79f);
        var unknown = At(20f, 240f);
        Assert.True(known.G > unknown.G + 40, $"known ground {known} against the unknown {unknown}");
    }
}
