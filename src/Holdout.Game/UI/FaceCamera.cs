using Holdout.Engine.Core;

namespace Holdout.Game.UI;

/// <summary>Keeps a node looking the way the main camera looks.</summary>
public sealed class FaceCamera : Component
{
    protected override void Update()
    {
        if (Host.MainCamera is { } camera) Node.Rotation = camera.Node.Rotation;
    }
}
