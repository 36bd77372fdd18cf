/*
 * Tests the camera's zoom in a running PlayScene: how the wheel changes it, where the camera comes
 * to rest for a given zoom, and how large figures then look. The constructor revives the player
 * and runs two frames, after which Follower and Me look up the live camera component and player
 * node. Wheel input takes effect in the frame that follows it, while the position and size tests
 * run sixty frames first so that the camera has settled.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Game.Players;
using Holdout.Game.Scenes;
using Holdout.Game.Tests.World;
using Holdout.Protocol;

namespace Holdout.Game.Tests.Players;

/// <summary>The wheel's zoom: its limits, the size of the figures it starts at, and the framing it keeps.</summary>
public sealed class CameraZoomTests : IDisposable
{
    private readonly PlayScene play = new(40.5f, 40.5f);

    /// <summary>
    /// xUnit makes a new instance for each test case, so a zoom set on one scene's camera does not
    /// reach the next case.
    /// </summary>
    public CameraZoomTests()
    {
        play.Me.HP = 100;
        play.Frame(2);
    }

    public void Dispose() => play.Dispose();

    private CameraMove Follower => play.Host.MainCamera!.Node.GetComponent<CameraMove>()!;

    private Node Me => play.Host.Find("玩家列表/3")!;

    /// <summary>Turns the wheel over the middle of the world (the player), where no widget lies.</summary>
    private void Wheel(float notches)
    {
        // The ground around the player is not streamed here: the loading mask, which takes the wheel, goes.
        var ui = play.Host.Find("UI")!;
        ui.GetComponent<Holdout.Game.World.MapLoadingOverlay>()!.Enabled = false;
        ui.Child("地图遮罩")!.SetActive(false);
        play.Host.Input.Wheel(notches, 640, 300);
        play.Frame();
    }

    [Fact]
    public void The_wheel_over_the_world_zooms_in_and_out_and_stops_at_the_limits()
    {
        Assert.Equal(CameraMove.DefaultZoom, Follower.Zoom);
        Wheel(1);
        // One notch in divides the zoom by ZoomStep, so equal notches change the picture by equal
        // ratios and not by equal amounts.
        Assert.Equal(CameraMove.DefaultZoom / CameraMove.ZoomStep, Follower.Zoom, 4);
        // Forty notches are more than the range needs. The exact comparison then shows that the
        // zoom is cut off at the limit itself and does not merely come near it.
        for (int i = 0; i < 40; i++) Wheel(1);
        Assert.Equal(CameraMove.MinZoom, Follower.Zoom);
        for (int i = 0; i < 40; i++) Wheel(-1);
        Assert.Equal(CameraMove.MaxZoom, Follower.Zoom);
    }

    [Fact]
    public void The_wheel_over_a_widget_leaves_the_zoom_alone()
    {
        // The weapon bar at the bottom of the screen.
        play.Host.Input.Wheel(3, 640, 690);
        play.Frame();
        Assert.Equal(CameraMove.DefaultZoom, Follower.Zoom);
    }

    [Theory]
    [InlineData(CameraMove.MinZoom)]
    [InlineData(CameraMove.DefaultZoom)]
    [InlineData(CameraMove.MaxZoom)]
    public void The_camera_settles_at_the_zoomed_height_above_the_player_and_the_same_share_of_it_behind(float zoom)
    {
        Follower.Zoom = zoom;
        play.Frame(60);
        var camera = play.Host.MainCamera!.Node.Position;
        var me = Me.Position;
        // The player's node stands at a height of 1, which is why 1 comes off CameraHeight. At
        // zoom 1 the camera is at CameraHeight and 4 behind; at 0.7 it is 2.8 behind. Height and
        // distance shrink by one factor, so the viewing angle stays the same.
        Assert.Equal(me.Y + (GameSceneBuilder.CameraHeight - 1f) * zoom, camera.Y, 3);
        Assert.Equal(me.Z - 4f * zoom, camera.Z, 3);
        Assert.Equal(me.X, camera.X, 3);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void At_the_default_zoom_a_player_and_the_smallest_zombie_stand_at_least_32_pixels_tall(int width, int height)
    {
        var smallest = EnemyCatalogue.Default.Kinds.MinBy(k => k.Size)!;
        // Offset along X alone, so the zombie stands level with the player and neither is nearer
        // the camera along Z.
        var zombie = play.Host.Instantiate(EnemyTemplates.Build(smallest), Me.Position + new Vector3(1.5f, 0, 0), Quaternion.Identity);
        play.Frame(60);
        var camera = play.Host.MainCamera!;
        // The limit grows with the screen: 1080 / 720 = 1.5, so 48 pixels are required at 1920 by
        // 1080.
        float scale = height / 720f;
        Assert.True(ScreenHeight(camera, Me.Child("角色模型")!, width, height) >= 32f * scale);
        Assert.True(ScreenHeight(camera, zombie.Child("丧尸模型")!, width, height) >= 32f * scale);
    }

    /// <summary>How tall a model's boxes stand on the screen, in pixels, from the corners of every box.</summary>
    private static float ScreenHeight(Camera camera, Node model, int width, int height)
    {
        // Starting from the opposite extremes lets the first corner set both values. A model
        // without a MeshRenderer would give minus infinity and fail the test. Screen Y grows
        // downwards, hence bottom minus top.
        float top = float.MaxValue, bottom = float.MinValue;
        Visit(model);
        return bottom - top;

        void Visit(Node node)
        {
            if (node.GetComponent<MeshRenderer>() != null)
            {
                for (int corner = 0; corner < 8; corner++)
                {
                    // The three bits of corner choose the sides of a unit cube centred on the
                    // node: corner 5, binary 101, is (0.5, -0.5, 0.5). TransformPoint then applies
                    // the node's own size and place.
                    var local = new Vector3((corner & 1) - 0.5f, ((corner >> 1) & 1) - 0.5f, ((corner >> 2) & 1) - 0.5f);
                    float y = camera.WorldToScreenPoint(node.TransformPoint(local), width, height).Y;
                    top = MathF.Min(top, y);
                    bottom = MathF.Max(bottom, y);
                }
            }
            // Children are visited even when the node has no renderer, since the boxes may hang
            // below empty joints.
            foreach (var child in node.Children) Visit(child);
        }
    }
}
