namespace Holdout.Game.UI;

/// <summary>
/// The weapon selection marker's move toward the selected slot: straight along the bar at
/// <see cref="Speed"/> units a second, landing exactly on the slot in the frame where the rest of the way
/// is shorter than a frame's travel.
/// </summary>
public static class SelectionGlide
{
    public const float Speed = 500f;

    /// <summary>The marker's coordinate along the bar after one frame of <paramref name="deltaTime"/> seconds.</summary>
    public static float Step(float marker, float target, float deltaTime)
    {
        if (marker == target) return marker;
        float distance = MathF.Abs(target - marker);
        float share = Math.Clamp(deltaTime / distance * Speed, 0f, 1f);
        return share >= 1f ? target : marker + share * (target - marker);
    }
}
