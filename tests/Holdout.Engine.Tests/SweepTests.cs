using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;

namespace Holdout.Engine.Tests;

/// <summary>A sphere swept along a path through the physics grid: what it touches, in order, where, and at what cost.</summary>
public class SweepTests
{
    private const float Radius = 0.25f;

    private static Node Put(TestWorld world, string name, Vector3 at, Collider collider, int layer = 0, bool moving = false)
    {
        var n = world.Scene.CreateNode(name);
        n.Position = at;
        n.Layer = layer;
        if (moving) n.AddComponent(new Rigidbody());
        n.AddComponent(collider);
        return n;
    }

    /// <summary>
    /// Along +z from the origin: a sphere it starts in, a box face on, a capsule, a box turned a quarter
    /// edge first, a box whose corner it grazes, and a box it passes 0.3 m clear of; a volume on a masked
    /// layer, one switched off and one beyond the range are left out.
    /// </summary>
    private static TestWorld Lane()
    {
        var world = new TestWorld();
        Put(world, "inside", new Vector3(0, 0, 0.3f), new SphereCollider { Radius = 0.5f });
        Put(world, "box", new Vector3(0, 0, 5), new BoxCollider { Size = new Vector3(2, 2, 2) }, moving: true);
        Put(world, "capsule", new Vector3(0, 0, 10), new CapsuleCollider { Radius = 0.5f, Height = 2f });
        Put(world, "edge", new Vector3(0, 0, 15), new BoxCollider { Size = new Vector3(2, 2, 2) }).EulerAngles = new Vector3(0, 45, 0);
        Put(world, "grazed", new Vector3(1.2f, 0, 20), new BoxCollider { Size = new Vector3(2, 2, 2) });
        Put(world, "clear", new Vector3(1.3f, 0, 24), new BoxCollider { Size = new Vector3(2, 2, 2) });
        Put(world, "masked", new Vector3(0, 0, 22), new SphereCollider(), layer: 3);
        Put(world, "off", new Vector3(0, 0, 26), new BoxCollider { Enabled = false });
        Put(world, "beyond", new Vector3(0, 0, 40), new BoxCollider());
        world.Run(1, 0.02f);
        return world;
    }

    [Fact]
    public void A_sweep_touches_what_its_path_passes_within_its_radius_nearest_first_and_what_it_starts_in_at_0()
    {
        var world = Lane();
        var hits = new RaycastHit[16];
        int n = world.Host.Physics.SphereCastMeasured(Vector3.Zero, Radius, Vector3.UnitZ * 3, 30f, hits, ~(1 << 3));
        // The box's face is 4 m out, the capsule's surface 9.5, the turned box's edge 15 - √2, and the grazed
        // corner is within the radius once the centre is 0.15 m short of it (0.2 m to the side).
        var expected = new (string, float)[] { ("inside", 0f), ("box", 3.75f), ("capsule", 9.25f), ("edge", 15f - MathF.Sqrt(2) - Radius), ("grazed", 18.85f) };
        Assert.Equal(expected.Select(e => e.Item1), hits[..n].Select(h => h.Node.Name));
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(expected[i].Item2, hits[i].Distance, 0.001f);
            SceneGraphTests.AssertClose(new Vector3(0, 0, hits[i].Distance), hits[i].Point);
        }

        // Without the mask the sphere on layer 3 is met too, between the grazed box and the range's end.
        n = world.Host.Physics.SphereCastMeasured(Vector3.Zero, Radius, Vector3.UnitZ, 30f, hits);
        Assert.Equal("masked", hits[n - 1].Node.Name);
        Assert.Equal(22f - 0.5f - Radius, hits[n - 1].Distance, 0.001f);
    }

    [Fact]
    public void With_room_for_fewer_hits_than_it_meets_a_sweep_keeps_the_nearest_and_a_zero_length_one_finds_what_it_is_in()
    {
        var world = Lane();
        var hits = new RaycastHit[3];
        Assert.Equal(3, world.Host.Physics.SphereCastMeasured(Vector3.Zero, Radius, Vector3.UnitZ, 30f, hits));
        Assert.Equal(["inside", "box", "capsule"], hits.Select(h => h.Node.Name));

        Assert.Equal(1, world.Host.Physics.SphereCastMeasured(Vector3.Zero, Radius, Vector3.UnitZ, 0f, hits));
        Assert.Equal(("inside", 0f), (hits[0].Node.Name, hits[0].Distance));
        Assert.Equal(0, world.Host.Physics.SphereCastMeasured(Vector3.Zero, Radius, Vector3.Zero, 30f, hits));
        Assert.Equal(0, world.Host.Physics.SphereCastMeasured(Vector3.Zero, Radius, Vector3.UnitZ, float.NaN, hits));
    }

    /// <summary>
    /// A sweep as thin as a ray meets first what the full ray cast meets, for paths every way across many
    /// cells, among resting and moving colliders on several layers (leaving aside the volumes it starts in,
    /// which a ray does not report).
    /// </summary>
    [Fact]
    public void A_thin_sweep_agrees_with_the_full_ray_cast_across_the_grid()
    {
        var world = new TestWorld();
        var random = new Random(7);
        for (int i = 0; i < 120; i++)
        {
            var at = new Vector3(random.NextSingle() * 80 - 40, 0, random.NextSingle() * 80 - 40);
            Collider c = i % 4 == 0 ? new SphereCollider { Radius = 0.8f }
                : i % 4 == 1 ? new CapsuleCollider { Radius = 0.4f, Height = 1.8f }
                : new BoxCollider { Size = new Vector3(1.5f, 2f, 0.5f) };
            var n = Put(world, "c" + i, at, c, layer: i % 3, moving: i % 2 == 0);
            n.EulerAngles = new Vector3(0, random.NextSingle() * 360, 0);
        }
        world.Run(1, 0.02f);
        var hits = new RaycastHit[8];
        int compared = 0;
        for (int r = 0; r < 300; r++)
        {
            var origin = new Vector3(random.NextSingle() * 60 - 30, 0.2f, random.NextSingle() * 60 - 30);
            float a = random.NextSingle() * MathF.Tau;
            var direction = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            int mask = r % 5 == 0 ? ~(1 << 1) : -1;
            bool ray = world.Host.Physics.Raycast(origin, direction, out var expected, 30f, layerMask: mask);
            int n = world.Host.Physics.SphereCastMeasured(origin, 0f, direction, 30f, hits, mask);
            int first = 0;
            while (first < n && hits[first].Distance == 0f) first++;
            Assert.Equal(ray, first < n);
            if (!ray) continue;
            Assert.Equal(expected.Node.Name, hits[first].Node.Name);
            Assert.Equal(expected.Distance, hits[first].Distance, 0.001f);
            compared++;
        }
        Assert.True(compared > 50, $"only {compared} paths met anything");
    }

    [Fact]
    public void A_mover_is_met_where_it_is_now_and_a_collider_that_joined_since_the_last_step_is_not_met()
    {
        var world = new TestWorld();
        // The path runs 0.5 m short of a cell's edge; the walker stands in the next cell, out of reach.
        var from = new Vector3(3.5f, 0, 0);
        var walker = Put(world, "walker", new Vector3(4.6f, 0, 10), new SphereCollider { Radius = 0.5f }, moving: true);
        world.Run(1, 0.02f);
        var hits = new RaycastHit[4];
        Assert.Equal(0, world.Host.Physics.SphereCastMeasured(from, Radius, Vector3.UnitZ, 20f, hits));

        // Within reach since the step, still in the cell it was placed in: it is met in its new place.
        walker.Position = new Vector3(4f, 0, 10);
        Assert.Equal(1, world.Host.Physics.SphereCastMeasured(from, Radius, Vector3.UnitZ, 20f, hits));
        Assert.Equal(10f - MathF.Sqrt(0.75f * 0.75f - 0.5f * 0.5f), hits[0].Distance, 0.001f);

        var late = Put(world, "late", new Vector3(3.5f, 0, 5), new BoxCollider());
        Assert.Equal([walker], hits[..world.Host.Physics.SphereCastMeasured(from, Radius, Vector3.UnitZ, 20f, hits)].Select(h => h.Node));
        world.Run(1, 0.02f);
        int n = world.Host.Physics.SphereCastMeasured(from, Radius, Vector3.UnitZ, 20f, hits);
        Assert.Equal([late, walker], hits[..n].Select(h => h.Node));
        Assert.Equal(4.25f, hits[0].Distance, 0.001f);
    }

    [Fact]
    public void Sweeps_allocate_nothing()
    {
        var world = Lane();
        var hits = new RaycastHit[4];
        world.Host.Physics.SphereCastMeasured(Vector3.Zero, Radius, Vector3.UnitZ, 30f, hits);
        Assert.Equal(0, Allocations.Least(() =>
        {
            for (int i = 0; i < 100; i++)
                world.Host.Physics.SphereCastMeasured(new Vector3(i * 0.01f, 0, 0), Radius, new Vector3(0.1f, 0, 1), 30f, hits);
        }));
    }
}
