namespace Holdout.Engine.Core;

/// <summary>Frame time as the components see it. Inside a fixed step, <see cref="DeltaTime"/> is the fixed step.</summary>
public sealed class EngineTime
{
    /// <summary>The physics step: 50 Hz.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>The longest frame the engine will simulate; a longer pause is cut to this.</summary>
    public const float MaximumDeltaTime = 0.25f;

    /// <summary>Seconds since the previous frame (or the fixed step inside a fixed update).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>The fixed step length, 0.02 s.</summary>
    public float FixedDeltaTime => FixedStep;

    /// <summary>Seconds of frame time since the engine started.</summary>
    public double Time { get; internal set; }

    /// <summary>The number of frames completed.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>True while the fixed steps of a frame are running.</summary>
    public bool InFixedStep { get; internal set; }
}
