using System.Numerics;
using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;
using Holdout.Game.UI;

namespace Holdout.Game.Scenes;

/// <summary>
/// The zombie warning's canvas "丧尸警告", over the HUD, the store and the advertisement (below the settings
/// and the overlays): <see cref="MarkerCount"/> markers "标记0".. of a red badge "徽记" with "尸" on it, the
/// arrow "箭头" on the side toward the zombie and its distance "距离" on the other, hidden until a zombie is after the player,
/// and the growl it gives when one starts.
/// </summary>
public static class ZombieWarningBuilder
{
    public const string CanvasName = "丧尸警告";

    /// <summary>Above the advertisement's overlay (90), under the settings window (96).</summary>
    public const int SortOrder = 91;

    public const int MarkerCount = 4;

    private static readonly Color Badge = new(0.55f, 0.05f, 0.04f, 0.88f);
    private static readonly Color BadgeRim = new(1f, 0.4f, 0.3f, 0.95f);

    public static ZombieWarning Build(Scene scene)
    {
        var canvas = UiKit.Canvas(scene, CanvasName, SortOrder);
        var layer = UiKit.Layer(canvas, "标记");
        var markers = new List<Node>(MarkerCount);
        for (int i = 0; i < MarkerCount; i++) markers.Add(Marker(layer, "标记" + i));
        var growl = canvas.AddComponent(new AudioSource { Clip = "丧尸低吼", Volume = 0.9f });
        return canvas.AddComponent(new ZombieWarning { Markers = markers, Alarm = growl });
    }

    /// <summary>One marker, placed by its centre in the canvas's own units (the warning moves it).</summary>
    private static Node Marker(Node layer, string name)
    {
        var marker = UiKit.Box(layer, name, Place.At(0f, 0f, 0, 0, 44, 44));
        marker.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        var badge = UiKit.Panel(marker, "徽记", Place.Fill(), Badge, ImageShape.Circle, BadgeRim);
        badge.GetComponent<Image>()!.RaycastTarget = false;
        var mark = UiKit.Label(badge, "字", "尸", Place.Fill(), Theme.BodySize + 2, Theme.Text, TextAnchor.MiddleCenter, bold: true);
        mark.Outline = true;
        var arrow = UiKit.Icon(marker, "箭头", ZombieWarningIcons.Arrow(0), Place.At(0.5f, 0.5f, 0, 0, 28, 28));
        arrow.RaycastTarget = false;
        var metres = UiKit.Label(marker, "距离", "", Place.At(0.5f, 0.5f, 0, 0, 64, 22), Theme.SmallSize, new Color(1f, 0.85f, 0.8f), TextAnchor.MiddleCenter, bold: true);
        metres.Outline = true;
        metres.Wrap = false;
        marker.SetActive(false);
        return marker;
    }
}
