using Holdout.Engine.Core;

namespace Holdout.Engine.Audio;

/// <summary>
/// A sound player on a node. The audio backend reads its state each frame; where no audio device
/// exists nothing is heard and the state still behaves the same.
/// </summary>
public sealed class AudioSource : Component
{
    private Queue<string> oneShots = new();

    /// <summary>The name of the clip in the sound bank.</summary>
    public string? Clip { get; set; }

    public float Volume { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Counts every start of the main clip, so the backend can tell a restart from a continuation.</summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        if (Clip == null) return;
        IsPlaying = true;
        PlayCount++;
    }

    public void Stop() => IsPlaying = false;

    /// <summary>Plays a clip once over whatever else is playing.</summary>
    public void PlayOneShot(string clip) => oneShots.Enqueue(clip);

    /// <summary>The backend takes the one-shot clips queued since the last frame.</summary>
    public bool TryTakeOneShot(out string clip) => oneShots.TryDequeue(out clip!);

    /// <summary>The backend reports that a clip that does not loop ran to its end.</summary>
    public void Finished() => IsPlaying = false;

    protected override void OnCloned(CloneMap map)
    {
        oneShots = new Queue<string>();
        IsPlaying = false;
    }

    protected internal override void Awake()
    {
        if (PlayOnAwake) Play();
    }
}
