using Holdout.Engine.Animation;
using Holdout.Engine.Audio;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;

namespace Holdout.Engine.Core;

/// <summary>
/// The live components that the engine's passes and the backends visit, kept by kind so no pass scans
/// everything. Walk them with an index: a foreach over the interface would allocate every frame.
/// </summary>
public sealed class ComponentLists
{
    private readonly LiveList<Canvas> canvases = new();
    private readonly LiveList<Joystick> joysticks = new();
    private readonly LiveList<WorldPanel> worldPanels = new();
    private readonly LiveList<Camera> cameras = new();
    private readonly LiveList<Light> lights = new();
    private readonly LiveList<Animator> animators = new();
    private readonly LiveList<AudioSource> audioSources = new();
    private readonly LiveList<MeshRenderer> meshRenderers = new();
    private readonly LiveList<LineRenderer> lineRenderers = new();
    private readonly LiveList<SceneLighting> lighting = new();
    private readonly List<MeshRenderer> enabledMeshRenderers = [];
    private bool meshRenderersChanged;

    public IReadOnlyList<Canvas> Canvases => canvases.Items;

    public IReadOnlyList<Joystick> Joysticks => joysticks.Items;

    public IReadOnlyList<WorldPanel> WorldPanels => worldPanels.Items;

    public IReadOnlyList<Camera> Cameras => cameras.Items;

    public IReadOnlyList<Light> Lights => lights.Items;

    public IReadOnlyList<Animator> Animators => animators.Items;

    public IReadOnlyList<AudioSource> AudioSources => audioSources.Items;

    public IReadOnlyList<MeshRenderer> MeshRenderers => meshRenderers.Items;

    /// <summary>
    /// The mesh renderers that are enabled, in the order of <see cref="MeshRenderers"/> (their nodes may be
    /// inactive). A chunk's tiles are merged into one batch and their own renderers switched off, so this
    /// is a small part of all of them; it is made again only after a renderer joined, left or was switched.
    /// </summary>
    public IReadOnlyList<MeshRenderer> EnabledMeshRenderers
    {
        get
        {
            var all = meshRenderers.Items;
            if (!meshRenderersChanged) return enabledMeshRenderers;
            enabledMeshRenderers.Clear();
            for (int i = 0; i < all.Count; i++)
                if (all[i].Enabled) enabledMeshRenderers.Add(all[i]);
            meshRenderersChanged = false;
            return enabledMeshRenderers;
        }
    }

    /// <summary>A mesh renderer was switched on or off.</summary>
    internal void MeshRendererSwitched() => meshRenderersChanged = true;

    public IReadOnlyList<LineRenderer> LineRenderers => lineRenderers.Items;

    public IReadOnlyList<SceneLighting> Lighting => lighting.Items;

    internal void Add(Component c)
    {
        switch (c)
        {
            case Canvas x: canvases.Add(x); break;
            case Joystick x: joysticks.Add(x); break;
            case WorldPanel x: worldPanels.Add(x); break;
            case Camera x: cameras.Add(x); break;
            case Light x: lights.Add(x); break;
            case Animator x: animators.Add(x); break;
            case AudioSource x: audioSources.Add(x); break;
            case MeshRenderer x: meshRenderers.Add(x); meshRenderersChanged = true; break;
            case LineRenderer x: lineRenderers.Add(x); break;
            case SceneLighting x: lighting.Add(x); break;
        }
    }

    /// <summary>Drops the components that left from every kind's list.</summary>
    internal void Compact()
    {
        canvases.Compact();
        joysticks.Compact();
        cameras.Compact();
        lights.Compact();
        animators.Compact();
        audioSources.Compact();
        meshRenderers.Compact();
        lineRenderers.Compact();
        lighting.Compact();
    }

    internal void Remove(Component c)
    {
        switch (c)
        {
            case Canvas: canvases.MarkRemoved(); break;
            case Joystick: joysticks.MarkRemoved(); break;
            case WorldPanel: worldPanels.MarkRemoved(); break;
            case Camera: cameras.MarkRemoved(); break;
            case Light: lights.MarkRemoved(); break;
            case Animator: animators.MarkRemoved(); break;
            case AudioSource: audioSources.MarkRemoved(); break;
            case MeshRenderer: meshRenderers.MarkRemoved(); meshRenderersChanged = true; break;
            case LineRenderer: lineRenderers.MarkRemoved(); break;
            case SceneLighting: lighting.MarkRemoved(); break;
        }
    }
}
