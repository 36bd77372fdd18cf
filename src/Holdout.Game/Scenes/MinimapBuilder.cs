using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;
using Holdout.Game.UI;

namespace Holdout.Game.Scenes;

/// <summary>
/// The minimap "小地图" at the top right: a frame around the 200-unit map "地图", which shows the explored
/// ground; on it the loot box markers under "战利品箱标记" and the purification box markers under "净化箱标记",
/// both parents at the map's bottom-left corner (world 0, 0), and the player's arrow "MapPos" placed from
/// the map's centre on top of them all.
/// </summary>
public static class MinimapBuilder
{
    public const string Name = "小地图";

    public sealed record Parts(Node Map, Node PlayerMarker, Node PurificationParent, Node PurificationMarker, MinimapTerrain Terrain);

    public static Parts Build(Node hud, Place place)
    {
        float size = MinimapPlace.Size;
        var frame = UiKit.Panel(hud, Name, place, new Color(0.04f, 0.05f, 0.04f, 0.8f), ImageShape.RoundedRectangle, new Color(0.55f, 0.42f, 0.2f, 1f));
        frame.GetComponent<Image>()!.RaycastTarget = false;
        var map = UiKit.Icon(frame, "地图", MinimapTerrain.SpriteName, Place.At(0.5f, 0.5f, 0, 0, size, size));
        map.PreserveAspect = false;

        var boxes = Corner(map.Node, "战利品箱标记");
        var purification = Corner(map.Node, "净化箱标记");
        var terrain = frame.AddComponent(new MinimapTerrain { BoxMarkers = boxes, BoxMarker = Marker("战利品箱", 7, new Color(0.95f, 0.72f, 0.25f), ImageShape.RoundedRectangle) });

        var player = UiKit.Icon(map.Node, "MapPos", HudIcons.Arrow(0f), Place.At(0.5f, 0.5f, 0, 0, 28, 28));
        UiKit.Label(frame, "北", "北", Place.At(0.5f, 0f, 0, 2, 30, 18), Theme.SmallSize - 3, Theme.TextDim, TextAnchor.MiddleCenter).Outline = true;
        return new Parts(map.Node, player.Node, purification, Marker("净化箱", 11, new Color(0.3f, 0.95f, 1f), ImageShape.Circle), terrain);
    }

    /// <summary>A point-sized parent at the map's bottom-left corner; its children are placed in map units from there.</summary>
    private static Node Corner(Node map, string name) => UiKit.Box(map, name, Place.At(0f, 1f, 0, 0, 0, 0));

    /// <summary>A marker template: a small shape with a dark rim, centred on its place.</summary>
    private static Node Marker(string name, float size, Color colour, ImageShape shape)
    {
        var marker = new Node(name);
        var rect = marker.AddComponent(new RectTransform());
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(size, size);
        marker.AddComponent(new Image { Color = colour, Shape = shape, Border = new Color(0f, 0f, 0f, 0.85f), RaycastTarget = false });
        return marker;
    }
}
