using Holdout.Engine.Core;

namespace Holdout.Game.UI;

/// <summary>Destroys a short-lived node (an effect) after <see cref="DestroyTime"/> seconds.</summary>
public sealed class WaitDestroy : Component
{
#pragma warning disable CA1051 // scene-wired
    public Node? DestroyNode;
    public float DestroyTime;
#pragma warning restore CA1051

    protected override void Update()
    {
        DestroyTime -= Time.DeltaTime;
        if (DestroyTime <= 0f) Destroy(DestroyNode);
    }
}
