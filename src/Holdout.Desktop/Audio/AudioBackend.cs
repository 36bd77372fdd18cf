/*
 * Turns the state of the engine's audio sources into XNA sounds. The constructor loads the clips
 * from SoundBank, and each Update then plays queued one-shots, starts or refreshes each source's
 * main sound, and clears away the instances that are done. One-shots are not tracked after they
 * start, while main sounds stay in a table so that their volume can follow the source and the
 * gain.
 */
using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Microsoft.Xna.Framework.Audio;

namespace Holdout.Desktop.Audio;

/// <summary>
/// Plays what the audio sources ask for. Where no audio device exists it stays silent: the sources
/// behave the same and their clips simply end at once.
/// </summary>
public sealed class AudioBackend : IDisposable
{
    private readonly Dictionary<string, SoundEffect> clips = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by object identity. PlayCount is the source's count when the instance started, which
    /// tells a new play from one still running.
    /// </summary>
    private readonly Dictionary<AudioSource, (SoundEffectInstance Instance, int PlayCount)> playing = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> finished = [];

    public AudioBackend(Engine.Diagnostics.Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            foreach (var (name, samples) in SoundBank.Build())
            {
                var bytes = new byte[samples.Length * 2];
                Buffer.BlockCopy(samples, 0, bytes, 0, bytes.Length);
                clips[name] = new SoundEffect(bytes, SoundBank.SampleRate, AudioChannels.Mono);
            }
            Enabled = true;
        }
        catch (Exception ex)
        {
            // One failed clip turns all sound off: the clips already made are released, and
            // Enabled stays false because it is set only after the loop.
            foreach (var c in clips.Values) c.Dispose();
            clips.Clear();
            log.Debug($"没有可用的音频设备，声音已关闭: {ex.GetType().Name}");
        }
    }

    public bool Enabled { get; }

    /// <summary>What every sound's own volume is multiplied by: the player's master and effects volumes.</summary>
    public float Gain
    {
        get => gain;
        // NaN and infinities become 1, since Math.Clamp would let NaN through.
        set => gain = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    private float gain = 1f;

    private float VolumeOf(AudioSource s) => Math.Clamp(s.Volume * gain, 0f, 1f);

    public void Update(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var sources = host.Lists.AudioSources;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            // The queue is emptied even when nothing can be played, so a one-shot from a disabled
            // source is dropped, not heard later.
            while (s.TryTakeOneShot(out var clip))
                if (Enabled && s.IsActiveAndEnabled && clips.TryGetValue(clip, out var fx)) fx.Play(VolumeOf(s), 0f, 0f);
            UpdateMain(s);
        }
        finished.Clear();
        foreach (var (source, state) in playing)
            if (!source.Exists() || !source.IsPlaying || !source.IsActiveAndEnabled || state.Instance.State == SoundState.Stopped) finished.Add(source);
        foreach (var source in finished)
        {
            var state = playing[source];
            // Only a sound that ended by itself is reported. If a source is disabled in mid-clip,
            // its instance is just disposed here.
            if (state.Instance.State == SoundState.Stopped && source.Exists()) source.Finished();
            state.Instance.Dispose();
            playing.Remove(source);
        }
    }

    private void UpdateMain(AudioSource s)
    {
        if (!s.IsPlaying) return;
        if (playing.TryGetValue(s, out var current))
        {
            // The same count means the same play, so only the volume is refreshed. A new count
            // means the source was played again, so the old instance is dropped and the clip
            // restarts.
            if (current.PlayCount == s.PlayCount) { current.Instance.Volume = VolumeOf(s); return; }
            current.Instance.Dispose();
            playing.Remove(s);
        }
        if (!Enabled || s.Clip == null || !clips.TryGetValue(s.Clip, out var fx) || !s.IsActiveAndEnabled)
        {
            // A clip that cannot sound counts as finished at once. A looping source is left as it
            // is and tried again on each Update, so it can start once it is enabled.
            if (!s.Loop) s.Finished();
            return;
        }
        var instance = fx.CreateInstance();
        instance.IsLooped = s.Loop;
        instance.Volume = VolumeOf(s);
        instance.Play();
        playing[s] = (instance, s.PlayCount);
    }

    public void Dispose()
    {
        // Instances go before the clips they were created from.
        foreach (var (i, _) in playing.Values) i.Dispose();
        foreach (var c in clips.Values) c.Dispose();
    }
}
