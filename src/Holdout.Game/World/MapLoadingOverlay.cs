using Holdout.Engine.Core;

namespace Holdout.Game.World;

/// <summary>Shows the map-loading overlay while the chunks around the player are not all there.</summary>
public sealed class MapLoadingOverlay : Component
{
#pragma warning disable CA1051 // wired by the scene
    public Node? loadingMap;
#pragma warning restore CA1051

    protected override void Update()
    {
        var overlay = loadingMap?.Alive();
        if (overlay != null && overlay.ActiveSelf == WorldGenerator.finish) overlay.SetActive(!WorldGenerator.finish);
    }
}
