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
    private readonly List<Canvas> canvases = [];
    private readonly List<Joystick> joysticks = [];
    private readonly List<Camera> cameras = [];
    private readonly List<Light> lights = [];
    private readonly List<Animator> animators = [];
    private readonly List<AudioSource> audioSources = [];
    private readonly List<MeshRenderer> meshRenderers = [];
    private readonly List<LineRenderer> lineRenderers = [];
    private readonly List<SceneLighting> lighting = [];

    public IReadOnlyList<Canvas> Canvases => canvases;

    public IReadOnlyList<Joystick> Joysticks => joysticks;

    public IReadOnlyList<Camera> Cameras => cameras;

    public IReadOnlyList<Light> Lights => lights;

    public IReadOnlyList<Animator> Animators => animators;

    public IReadOnlyList<AudioSource> AudioSources => audioSources;

    public IReadOnlyList<MeshRenderer> MeshRenderers => meshRenderers;

    public IReadOnlyList<LineRenderer> LineRenderers => lineRenderers;

    public IReadOnlyList<SceneLighting> Lighting => lighting;

    internal void Add(Component c)
    {
        switch (c)
        {
            case Canvas x: canvases.Add(x); break;
            case Joystick x: joysticks.Add(x); break;
            case Camera x: cameras.Add(x); break;
            case Light x: lights.Add(x); break;
            case Animator x: animators.Add(x); break;
            case AudioSource x: audioSources.Add(x); break;
            case MeshRenderer x: meshRenderers.Add(x); break;
            case LineRenderer x: lineRenderers.Add(x); break;
            case SceneLighting x: lighting.Add(x); break;
        }
    }

    internal void Remove(Component c)
    {
        switch (c)
        {
            case Canvas x: canvases.Remove(x); break;
            case Joystick x: joysticks.Remove(x); break;
            case Camera x: cameras.Remove(x); break;
            case Light x: lights.Remove(x); break;
            case Animator x: animators.Remove(x); break;
            case AudioSource x: audioSources.Remove(x); break;
            case MeshRenderer x: meshRenderers.Remove(x); break;
            case LineRenderer x: lineRenderers.Remove(x); break;
            case SceneLighting x: lighting.Remove(x); break;
        }
    }
}
