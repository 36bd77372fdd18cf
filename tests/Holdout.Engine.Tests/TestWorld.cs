/*
 * Gives engine tests a world they can step by hand: an EngineHost on a manual clock, with a scene
 * loaded and logs sorted into two lists. A test builds its nodes in the constructor's callback or
 * afterwards, calls Run or RunSeconds, and then reads the state. Recorder notes the callbacks it
 * gets, and several of them given the same journal show their order.
 */
using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;

namespace Holdout.Engine.Tests;

/// <summary>An engine with one empty scene loaded and its log lines captured.</summary>
public sealed class TestWorld
{
    public TestWorld(Action<Scene>? build = null)
    {
        Clock = new ManualClock(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        Host = new EngineHost(Clock);
        // Listening starts before the scene is loaded, so lines logged while it is built are
        // captured. Levels other than Error go to Debug.
        Host.Log.AddListener((level, line) => (level == LogLevel.Error ? Errors : Debug).Add(line));
        Host.Scenes.Register("Test", build ?? (_ => { }));
        // Loads at once, outside any frame, so Scene is usable as soon as the constructor returns.
        Host.Scenes.LoadSceneNow("Test");
    }

    public EngineHost Host { get; }

    public ManualClock Clock { get; }

    public List<string> Debug { get; } = [];

    public List<string> Errors { get; } = [];

    /// <summary>
    /// Asks the host on each read, so it follows a scene change.
    /// </summary>
    public Scene Scene => Host.Scenes.ActiveScene;

    /// <summary>Runs frames of a fixed length, moving the UTC clock with them.</summary>
    public void Run(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++)
        {
            // The clock moves before the tick, so code in the frame sees the time at that frame's
            // end.
            Clock.Advance(TimeSpan.FromSeconds(dt));
            Host.Tick(dt);
        }
    }

    /// <summary>
    /// Rounds to whole frames, because a float quotient just under a whole number would otherwise
    /// lose one.
    /// </summary>
    public void RunSeconds(float seconds, float dt = 1f / 60f) => Run((int)MathF.Round(seconds / dt), dt);
}

/// <summary>Records every callback it receives, with a shared journal so order across components shows.</summary>
public sealed class Recorder : Component
{
    public List<string> Journal { get; set; } = [];

    public string Label { get; set; } = "r";

    public Action<Recorder>? OnUpdate { get; set; }

    private void Note(string what) => Journal.Add($"{Label}.{what}");

    protected override void Awake() => Note("Awake");
    protected override void Start() => Note("Start");
    /// <summary>
    /// The note comes before the hook, so whatever the hook records stands after "Update".
    /// </summary>
    protected override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnTriggerEnter(Physics.Collider other) => Note($"Enter:{other.Node.Name}:{other.Node.Tag}");
    protected override void OnTriggerStay(Physics.Collider other) => Note($"Stay:{other.Node.Name}");
    protected override void OnTriggerExit(Physics.Collider other) => Note($"Exit:{other.Node.Name}");
}
