/*
 * Start gives each streak a line node and a random offset; Update then moves the offsets down each
 * frame and sets the lines' end points from them. drops and offsets pair by index, so they must be
 * filled together. X and Z follow the camera, but heights are world heights, at most 12.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.Rendering;

namespace Holdout.Game.World;

/// <summary>Rain: streaks that fall around the main camera's view and start again at the top.</summary>
public sealed class RainEffect : Component
{
    private List<LineRenderer> drops = [];
    private Vector3[] offsets = [];
    private Random random = new(17);

    /// <summary>
    /// Read only in Start, so a later change adds or removes no streaks.
    /// </summary>
    public int Drops { get; set; } = 200;

    public float Speed { get; set; } = 18f;

    public float Length { get; set; } = 0.7f;

    public float Radius { get; set; } = 14f;

    public Color Color { get; set; } = new(0.75f, 0.8f, 0.9f, 0.55f);

    protected override void OnCloned(CloneMap map)
    {
        random = new Random(17);
        drops = [];
    }

    protected override void Start()
    {
        offsets = new Vector3[Drops];
        for (int i = 0; i < Drops; i++)
        {
            var n = Node.AddChild("雨滴");
            var line = n.AddComponent(new LineRenderer { Width = 0.03f, StartColor = Color, EndColor = Color.WithAlpha(0.1f) });
            drops.Add(line);
            offsets[i] = new Vector3(Rand(-Radius, Radius), Rand(0, 12), Rand(-Radius, Radius));
        }
    }

    private float Rand(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);

    protected override void Update()
    {
        var focus = Host.MainCamera?.Node.Position ?? Vector3.Zero;
        // Rain falls around the point the camera looks down on, slanting a little with the wind.
        var fall = new Vector3(0.15f, -1f, 0.05f) * (Speed * Time.DeltaTime);
        for (int i = 0; i < drops.Count; i++)
        {
            var o = offsets[i] + fall;
            // At the default speed a full fall takes 12 / 18, about 0.67 seconds, and drifts 0.15
            // x 12 = 1.8 units in X; drawing X and Z anew keeps that drift from adding up.
            if (o.Y < 0f) o = new Vector3(Rand(-Radius, Radius), 12f, Rand(-Radius, Radius));
            offsets[i] = o;
            var top = new Vector3(focus.X + o.X, o.Y, focus.Z + 6f + o.Z);
            drops[i].StartPoint = top;
            drops[i].EndPoint = top + new Vector3(0.1f, -Length, 0.03f);
        }
    }
}
