using Holdout.Engine.Core;

namespace Holdout.Game.UI;

/// <summary>Closes a window after <see cref="CloseTime"/> seconds of frames in which it was open; its openers set the time each time.</summary>
public sealed class WaitClose : Component
{
#pragma warning disable CA1051 // scene-wired
    public Node? CloseNode;
    public float CloseTime;
#pragma warning restore CA1051

    protected override void Update()
    {
        if (CloseNode.Alive() is not { ActiveInHierarchy: true } window) return;
        CloseTime -= Time.DeltaTime;
        if (CloseTime <= 0f) window.SetActive(false);
    }
}
