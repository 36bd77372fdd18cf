using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.UI;
using Holdout.Game.Players;
using Holdout.Game.UI;

namespace Holdout.Game.Scenes;

/// <summary>
/// The crosshair's canvas "准星界面", drawn every frame over the rest of the UI (as a cursor is; it hides
/// over widgets anyway), with the picture "准星" that <see cref="Crosshair"/> moves to the cursor. It stops no pointer.
/// </summary>
public static class CrosshairBuilder
{
    public const string CanvasName = "准星界面";

    /// <summary>Above every other canvas, as a cursor is (the error window is 100).</summary>
    public const int SortOrder = 101;

    /// <summary>Reference pixels across.</summary>
    public const float Size = 44f;

    public static Crosshair Build(Scene scene, PlayerAim aim)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var canvas = UiKit.Canvas(scene, CanvasName, SortOrder);
        canvas.GetComponent<Canvas>()!.DrawnEveryFrame = true;
        var node = canvas.AddChild(CrosshairIcon.Name);
        var rect = node.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, SizeDelta = new Vector2(Size, Size) });
        node.AddComponent(new Image { Sprite = CrosshairIcon.Name, RaycastTarget = false });
        node.SetActive(false);
        return canvas.AddComponent(new Crosshair { aim = aim, mark = rect });
    }
}
