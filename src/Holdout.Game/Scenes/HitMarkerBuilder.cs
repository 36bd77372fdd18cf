using System.Numerics;
using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Holdout.Engine.UI;
using Holdout.Game.Players;
using Holdout.Game.UI;

namespace Holdout.Game.Scenes;

/// <summary>The hit marker "命中标记" on the crosshair's canvas (drawn every frame, over the rest of the UI), hidden until a hit is confirmed.</summary>
public static class HitMarkerBuilder
{
    /// <summary>Reference pixels across.</summary>
    public const float Size = 40f;

    /// <summary>The marker on the crosshair's canvas (the node <see cref="CrosshairBuilder.Build"/> made).</summary>
    public static HitMarker Build(Node canvas, PlayerAim aim)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var node = canvas.AddChild(HitMarkerIcon.Name);
        var rect = node.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, SizeDelta = new Vector2(Size, Size) });
        var image = node.AddComponent(new Image { Sprite = HitMarkerIcon.Name, RaycastTarget = false });
        node.SetActive(false);
        var sound = canvas.AddComponent(new AudioSource { Volume = 0.8f });
        return canvas.AddComponent(new HitMarker { mark = rect, image = image, sound = sound, aim = aim });
    }
}
