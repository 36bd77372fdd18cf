using System.Globalization;
using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;
using Holdout.Game.Players;
using Holdout.Game.Scenes;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Game.UI;

/// <summary>
/// The mark of a hit the server took (<see cref="HitConfirmed"/>): a short X over what was struck (the
/// zombie's or player's figure while it is on screen, else the crosshair, else the middle of the screen),
/// white for a hit and red for the blow that felled, with a tick or a heavier sound. It answers the
/// server's word only, never the client's own guess that its projectile touched something.
/// </summary>
#pragma warning disable CA1051, IDE1006 // scene-wired fields, named as the rest of the game reads them
public sealed class HitMarker : Component
{
    /// <summary>Seconds a mark stays.</summary>
    public const float ShowSeconds = 0.35f;

    /// <summary>Metres above a figure's feet the mark sits: its chest.</summary>
    public const float ChestHeight = 1.1f;

    public RectTransform? mark;
    public Image? image;
    public AudioSource? sound;
    public PlayerAim? aim;
#pragma warning restore CA1051, IDE1006

    private static readonly Color Hit = new(1f, 1f, 1f, 1f);
    private static readonly Color Kill = new(1f, 0.25f, 0.2f, 1f);
    private Node? target;
    private float left;
    private Canvas? canvas;

    /// <summary>Whether a mark shows now, and the kind of the last (the tests read them).</summary>
    public bool Showing => left > 0;

    public bool LastWasKill { get; private set; }

    /// <summary>Marks a hit the server took.</summary>
    public void Confirmed(HitConfirmed hit)
    {
        string? list = hit.Kind switch { HitTargets.Zombie => SceneNames.EnemyList, HitTargets.Player => SceneNames.PlayerList, _ => null };
        target = list == null ? null : Find(list + "/" + hit.TargetId.ToString(CultureInfo.InvariantCulture));
        left = ShowSeconds;
        LastWasKill = hit.Killed;
        if (image != null) image.Color = hit.Killed ? Kill : Hit;
        sound?.PlayOneShot(hit.Killed ? "击杀" : "命中");
        Place();
    }

    protected override void LateUpdate()
    {
        if (left <= 0) return;
        left -= Time.DeltaTime;
        if (left <= 0)
        {
            mark?.Node.SetActive(false);
            target = null;
            return;
        }
        Place();
    }

    /// <summary>Over the figure struck while it is on screen, else at the crosshair, else in the middle.</summary>
    private void Place()
    {
        if (mark == null) return;
        if (!mark.Node.ActiveSelf) mark.Node.SetActive(true);
        canvas ??= GetComponent<Canvas>();
        float width = Host.ScreenWidth, height = Host.ScreenHeight;
        float scale = canvas?.ScaleFor(width, height) ?? 1f;
        var at = new System.Numerics.Vector2(width / 2f, height / 2f);
        if (target.Alive() is { } figure && Host.MainCamera is { } camera)
        {
            var p = camera.WorldToScreenPoint(figure.Position + new System.Numerics.Vector3(0, ChestHeight - 1f, 0), width, height);
            if (p.Z > 0 && p.X >= 0 && p.X <= width && p.Y >= 0 && p.Y <= height) at = new System.Numerics.Vector2(p.X, p.Y);
        }
        else if (aim.Alive()?.AimsAtCursor == true && Host.Input.Cursor is { } cursor)
        {
            at = cursor;
        }
        mark.AnchoredPosition = at / scale;
    }
}
