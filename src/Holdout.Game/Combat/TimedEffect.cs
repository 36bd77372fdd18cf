using System.Numerics;
using Holdout.Engine.Core;

namespace Holdout.Game.Combat;

/// <summary>
/// A short effect that plays once and removes itself: it grows from its start scale to its end scale over
/// its life, then goes back to its pool (or is destroyed when it has none).
/// </summary>
public sealed class TimedEffect : Component
{
    public float Life { get; set; } = 0.1f;

    public float StartScale { get; set; } = 1f;

    public float EndScale { get; set; } = 1f;

    private float age;
    private bool ended;

    protected override void Awake() => Restart();

    /// <summary>Plays from the beginning; a pool calls it on each new use.</summary>
    public void Restart()
    {
        age = 0f;
        ended = false;
        Node.LocalScale = new Vector3(StartScale);
    }

    protected override void Update()
    {
        if (ended)
        {
            // A reused copy is switched on again with its old age: it starts over.
            if (!NodePool.IsReleased(Node)) Restart();
            else return;
        }
        age += Time.DeltaTime;
        float t = Math.Clamp(age / Life, 0f, 1f);
        Node.LocalScale = new Vector3(StartScale + (EndScale - StartScale) * t);
        if (age < Life) return;
        ended = true;
        NodePool.Release(Node);
    }
}
