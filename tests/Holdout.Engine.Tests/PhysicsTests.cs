/*
 * Checks trigger contacts, the upkeep of resting colliders under moving parents, and ray queries
 * in the physics world. Contacts are worked out in fixed steps, so the tests change the scene, run
 * frames of 0.02 s and then read the `Recorder` journal or `ContactCount`. `Arena` builds a box
 * and a moving sphere, and `Chunks` adds two groups of resting tiles to it; both clear the journal
 * before they return it. Positions and sizes are chosen so that each expected touch or miss
 * follows from simple sums.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;

namespace Holdout.Engine.Tests;

public class PhysicsTests
{
    /// <summary>
    /// The box covers x from 9 to 11 and has no `Rigidbody`; the mover is a sphere of radius 0.5 at
    /// the origin, so nothing touches yet. One step is run so that the callbacks of the start are
    /// over before the journal is cleared.
    /// </summary>
    private static (TestWorld World, Node Mover, List<string> Journal) Arena()
    {
        var journal = new List<string>();
        var world = new TestWorld();
        var box = world.Scene.CreateNode("箱子");
        box.Tag = "PlayerBuilding";
        box.Position = new Vector3(10, 0, 0);
        box.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2) });
        box.AddComponent(new Recorder { Journal = journal, Label = "box" });

        var mover = world.Scene.CreateNode("玩家");
        mover.Tag = "MyPlayer";
        mover.AddComponent(new Rigidbody());
        mover.AddComponent(new SphereCollider { Radius = 0.5f });
        mover.AddComponent(new Recorder { Journal = journal, Label = "me" });
        world.Run(1, 0.02f);
        journal.Clear();
        return (world, mover, journal);
    }

    /// <summary>
    /// Contact entries read "label.Enter:name:tag" or "label.Stay:name", while lifecycle entries
    /// such as "me.Update" hold no colon.
    /// </summary>
    private static List<string> Triggers(List<string> journal) =>
        journal.Where(j => j.Contains(':', StringComparison.Ordinal)).ToList();

    [Fact]
    public void Enter_stay_and_exit_name_the_other_collider_its_tag_and_node()
    {
        var (world, mover, journal) = Arena();
        // The sphere's centre now lies on the box's near face, so they overlap. Both sides are
        // told in the same step, the box first.
        mover.Position = new Vector3(9, 0, 0);
        world.Run(1, 0.02f);
        Assert.Equal(["box.Enter:玩家:MyPlayer", "me.Enter:箱子:PlayerBuilding"], Triggers(journal));

        journal.Clear();
        // Each step reports `Stay` once to each side, so two steps give two pairs, and `Enter`
        // does not come again.
        world.Run(2, 0.02f);
        Assert.Equal(["box.Stay:玩家", "me.Stay:箱子", "box.Stay:玩家", "me.Stay:箱子"], Triggers(journal));

        journal.Clear();
        mover.Position = new Vector3(0, 0, 0);
        world.Run(1, 0.02f);
        Assert.Equal(["box.Exit:玩家", "me.Exit:箱子"], Triggers(journal));
        Assert.Equal(0, world.Host.Physics.ContactCount);
    }

    [Fact]
    public void Switching_a_collider_off_ends_its_contacts_and_on_again_restarts_them()
    {
        var (world, mover, journal) = Arena();
        // The sphere reaches x = 9.7, past the box's face at 9.
        mover.Position = new Vector3(9.2f, 0, 0);
        world.Run(1, 0.02f);
        var sphere = mover.GetComponent<SphereCollider>()!;

        journal.Clear();
        // The exits are reported from within the setter, before any step runs.
        sphere.Enabled = false;
        Assert.Equal(["box.Exit:玩家", "me.Exit:箱子"], Triggers(journal));
        world.Run(2, 0.02f);
        // Still two entries: the steps that follow must not report the same exits again.
        Assert.Equal(2, Triggers(journal).Count);

        sphere.Enabled = true;
        world.Run(1, 0.02f);
        Assert.Contains("me.Enter:箱子:PlayerBuilding", journal);
    }

    [Fact]
    public void Destroying_a_node_in_contact_reports_the_exit_to_the_other_side()
    {
        var (world, mover, journal) = Arena();
        mover.Position = new Vector3(9.2f, 0, 0);
        world.Run(1, 0.02f);
        journal.Clear();
        // `Destroy` only queues the box, so the exit arrives during the next frame and still
        // carries the box's name.
        Component.Destroy(world.Host.Find("箱子"));
        world.Run(1, 0.02f);
        Assert.Contains("me.Exit:箱子", journal);
    }

    /// <summary>Two chunks of resting tiles whose colliders joined in turn, one of each, and a mover standing still.</summary>
    private static (TestWorld World, Node East, Node West, List<string> Journal) Chunks()
    {
        var (world, mover, journal) = Arena();
        var east = world.Scene.CreateNode("east");
        var west = world.Scene.CreateNode("west");
        west.Position = new Vector3(-20, 0, 0);
        // The tiles join as east0, west0, east1, west1 and so on, so tiles of one chunk do not
        // follow each other in joining order. They stand at local x 0, 3 and 6, and z 20, well
        // away from the mover.
        for (int i = 0; i < 3; i++)
        {
            foreach (var chunk in new[] { east, west })
            {
                var tile = chunk.AddChild($"{chunk.Name}{i}");
                tile.LocalPosition = new Vector3(i * 3, 0, 20);
                tile.AddComponent(new BoxCollider());
                tile.AddComponent(new Recorder { Journal = journal, Label = tile.Name });
            }
        }
        // At x = 3 the mover lines up with the middle tile of the east chunk but is 20 units short
        // of it in z.
        mover.Position = new Vector3(3, 0, 0);
        world.Run(1, 0.02f);
        journal.Clear();
        return (world, east, west, journal);
    }

    [Fact]
    public void Resting_tiles_follow_their_chunk_when_it_moves_or_is_switched_off_and_on()
    {
        var (world, east, west, journal) = Chunks();
        Assert.Empty(Triggers(journal));
        // The journal is cleared before the change because switching off can report exits at once,
        // before the step. The list returned is the shared journal, so it has to be read before
        // the next call.
        List<string> After(Action change)
        {
            journal.Clear();
            change();
            world.Run(1, 0.02f);
            return journal;
        }
        // Sorted so that the check does not depend on which side is told first.
        List<string> Entered(List<string> j) => [.. Triggers(j).Where(e => e.Contains("Enter", StringComparison.Ordinal)).Order(StringComparer.Ordinal)];

        // The east chunk moves so that its middle tile comes under the mover.
        Assert.Equal(["east1.Enter:玩家:MyPlayer", "me.Enter:east1:Untagged"], Entered(After(() => east.Position = new Vector3(0, 0, -20))));
        // Only the parent is switched off, yet the contact of its tile must end.
        Assert.Contains("me.Exit:east1", After(() => east.SetActive(false)));
        // The west chunk comes to the same place while the east one is off: only its own tile is met.
        Assert.Equal(["me.Enter:west1:Untagged", "west1.Enter:玩家:MyPlayer"], Entered(After(() => west.Position = new Vector3(0, 0, -20))));
        // east1 comes back to the place it had, although west1 now stands there too.
        Assert.Contains("me.Enter:east1:Untagged", After(() => east.SetActive(true)));
    }

    /// <summary>
    /// A tile of the east chunk readied by <paramref name="name"/>'s set-up, then changed in one way: each
    /// way must bring the resting tile's collider into (or out of) contact with the mover standing at (3, 0, 0).
    /// </summary>
    [Theory]
    [InlineData("moved", "me.Enter:east1")]
    [InlineData("resized", "me.Enter:east1")]
    [InlineData("centre moved", "me.Enter:east1")]
    [InlineData("collider switched on", "me.Enter:tile")]
    [InlineData("node switched on", "me.Enter:tile")]
    [InlineData("moved to another chunk", "me.Enter:tile")]
    [InlineData("joined", "me.Enter:tile")]
    [InlineData("collider added", "me.Enter:tile")]
    [InlineData("destroyed", "me.Exit:tile")]
    public void A_resting_tile_is_looked_at_again_after_any_change_of_its_own(string name, string expected)
    {
        var (world, east, west, journal) = Chunks();
        var east1 = east.Child("east1")!;
        // Makes a tile at local (3, 0, 0): right at the mover under the east chunk, which stands
        // at the origin, but at x = -17 under the west one.
        Node Tile(Node under)
        {
            var tile = under.AddChild("tile");
            tile.LocalPosition = new Vector3(3, 0, 0);
            tile.AddComponent(new BoxCollider());
            tile.AddComponent(new Recorder { Journal = journal, Label = "tile" });
            return tile;
        }
        // Only the set-up of the chosen row runs here, through `Ready`; the change itself is kept
        // as an action for later. The resized tile at z = 20 is 41 deep, so it reaches from -0.5
        // to 40.5 and meets the mover. The row that changes chunks relies on `SetParent` keeping
        // the local position.
        Action change = name switch
        {
            "moved" => () => east1.LocalPosition = new Vector3(3, 0, 0),
            "resized" => () => east1.GetComponent<BoxCollider>()!.Size = new Vector3(1, 1, 41),
            "centre moved" => () => east1.GetComponent<BoxCollider>()!.Center = new Vector3(0, 0, -20),
            "collider switched on" => Ready(() => Tile(east).GetComponent<BoxCollider>()!.Enabled = false, () => east.Child("tile")!.GetComponent<BoxCollider>()!.Enabled = true),
            "node switched on" => Ready(() => Tile(east).SetActive(false), () => east.Child("tile")!.SetActive(true)),
            // Under the west chunk the tile stands 20 units west of the mover; under the east one, at it.
            "moved to another chunk" => Ready(() => Tile(west), () => west.Child("tile")!.SetParent(east)),
            "joined" => () => Tile(east),
            "collider added" => Ready(() => Component.Destroy(Tile(east).GetComponent<BoxCollider>()), () => east.Child("tile")!.AddComponent(new BoxCollider())),
            "destroyed" => Ready(() => Tile(east), () => Component.Destroy(east.Child("tile")!)),
            _ => throw new ArgumentOutOfRangeException(nameof(name)),
        };
        // Runs the set-up at once and hands back the change unrun. Two frames let queued work such
        // as a destroyed collider take effect, so that the tile rests in its new state before the
        // change.
        Action Ready(Action setUp, Action then)
        {
            setUp();
            world.Run(2, 0.02f);
            journal.Clear();
            return then;
        }
        journal.Clear();
        // A step with nothing changed first: the runs of tiles are then all as they were.
        world.Run(1, 0.02f);
        change();
        world.Run(1, 0.02f);
        // The expected text is only the start of an entry, since `Enter` adds the tag after the
        // name and `Exit` does not.
        Assert.Contains(Triggers(journal), e => e.StartsWith(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Nodes_and_colliders_joining_keep_the_runs_and_a_node_moved_to_another_parent_makes_them_again()
    {
        var (world, east, west, journal) = Chunks();
        var physics = world.Host.Physics;
        // One more step, so that the count read next already includes the builds caused by making
        // the chunks.
        world.Run(1, 0.02f);
        int builds = physics.RunBuilds;

        // Shots and marks come and go as the game goes on: nodes without colliders, and a tile that joins.
        for (int i = 0; i < 5; i++) east.AddChild($"mark{i}").LocalPosition = new Vector3(i, 0, 0);
        var tile = east.AddChild("tile");
        tile.LocalPosition = new Vector3(3, 0, 0);
        tile.AddComponent(new BoxCollider());
        world.Run(1, 0.02f);
        Assert.Equal(builds, physics.RunBuilds);
        Assert.Contains("me.Enter:tile:Untagged", journal);

        // A tile of the west chunk moved under the east one: the runs no longer match the parents.
        journal.Clear();
        var stray = west.Child("west1")!;
        // The new parent and the new position come before the same step, so together they cost one
        // build.
        stray.SetParent(east);
        stray.LocalPosition = new Vector3(3, 0, 0);
        world.Run(1, 0.02f);
        Assert.Equal(builds + 1, physics.RunBuilds);
        Assert.Contains("me.Enter:west1:Untagged", journal);
    }

    [Fact]
    public void Colliders_that_do_not_move_never_report_each_other()
    {
        var journal = new List<string>();
        var world = new TestWorld();
        for (int i = 0; i < 2; i++)
        {
            var tile = world.Scene.CreateNode($"tile{i}");
            // Boxes one unit wide and half a unit apart overlap, but neither node has a
            // `Rigidbody`, so the pair is not reported.
            tile.Position = new Vector3(i * 0.5f, 0, 0);
            tile.AddComponent(new BoxCollider());
            tile.AddComponent(new Recorder { Journal = journal });
        }
        world.Run(3, 0.02f);
        Assert.Empty(Triggers(journal));
    }

    [Fact]
    public void Contacts_are_found_across_grid_cells_and_with_huge_volumes()
    {
        var journal = new List<string>();
        var world = new TestWorld();
        var ground = world.Scene.CreateNode("ground");
        ground.AddComponent(new BoxCollider { Size = new Vector3(2000, 1, 2000) });
        var edge = world.Scene.CreateNode("edge");
        // The two small spheres stand on either side of x = `CellSize`, 0.25 apart. Their radii
        // add up to 0.4, so they touch although their centres lie in different cells.
        edge.Position = new Vector3(PhysicsWorld.CellSize - 0.1f, 0, 0);
        edge.AddComponent(new SphereCollider { Radius = 0.2f });
        var mover = world.Scene.CreateNode("m");
        mover.AddComponent(new Rigidbody());
        mover.AddComponent(new SphereCollider { Radius = 0.2f });
        mover.AddComponent(new Recorder { Journal = journal });
        mover.Position = new Vector3(PhysicsWorld.CellSize + 0.15f, 0, 0);
        world.Run(1, 0.02f);
        Assert.Contains("r.Enter:ground:Untagged", journal);
        Assert.Contains("r.Enter:edge:Untagged", journal);
    }

    /// <summary>
    /// The probe has a radius of 0.5, so it touches the sphere up to 1.0 from the centre and a box
    /// face or capsule end up to 1.5. At (1.4, 1.4) it is 0.57 from the box's corner, just too far.
    /// The turned box reaches 1.41 along x, so 1.6 touches; at (1.3, 1.3) the probe faces a flat
    /// side and is 0.84 away from it.
    /// </summary>
    public static TheoryData<string, Vector3, bool> Shapes => new()
    {
        { "sphere", new Vector3(0.9f, 0, 0), true },
        { "sphere", new Vector3(1.1f, 0, 0), false },
        { "box", new Vector3(0, 0, 1.45f), true },
        { "box", new Vector3(0, 0, 1.55f), false },
        { "box", new Vector3(1.4f, 0, 1.4f), false }, // beyond the corner, inside both bounding ranges
        { "rotated-box", new Vector3(1.6f, 0, 0), true }, // the 45-degree box reaches farther along x
        { "rotated-box", new Vector3(1.3f, 0, 1.3f), false },
        { "capsule", new Vector3(0, 1.4f, 0), true },
        { "capsule", new Vector3(0, 1.6f, 0), false },
        { "capsule", new Vector3(0.9f, 0.3f, 0), true },
        { "capsule-x", new Vector3(1.4f, 0, 0), true },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_volume_touches_a_half_metre_probe_sphere_where_its_shape_says(string kind, Vector3 probeAt, bool touches)
    {
        var world = new TestWorld();
        var target = world.Scene.CreateNode("target");
        switch (kind)
        {
            case "sphere": target.AddComponent(new SphereCollider { Radius = 0.5f }); break;
            case "box": target.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2) }); break;
            case "rotated-box":
                target.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2) });
                target.EulerAngles = new Vector3(0, 45, 0);
                break;
            // `Height` counts the round ends: 2 in all reaches 1 from the centre, which is what
            // the rows at 1.4 and 1.6 rely on.
            case "capsule": target.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 2f }); break;
            case "capsule-x": target.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 2f, Direction = CapsuleAxis.X }); break;
        }
        var probe = world.Scene.CreateNode("probe");
        probe.AddComponent(new Rigidbody());
        probe.AddComponent(new SphereCollider { Radius = 0.5f });
        probe.Position = probeAt;
        world.Run(1, 0.02f);
        // With just two colliders in the world there is one possible pair, so the count says
        // whether they touch.
        Assert.Equal(touches, world.Host.Physics.ContactCount == 1);
    }

    [Theory]
    [InlineData(20f, true, "near")]
    [InlineData(4f, false, null)]
    [InlineData(5.6f, true, "near")]
    public void A_ray_hits_the_nearest_collider_within_its_range(float range, bool hits, string? expected)
    {
        var world = new TestWorld();
        var near = world.Scene.CreateNode("near");
        near.Position = new Vector3(0, 0, 6);
        // A box one unit deep at z = 6 has its near face at 5.5. A range of 4 falls short, while
        // 5.6 is enough although the centre lies farther off, so range is measured to the surface.
        near.AddComponent(new BoxCollider());
        var far = world.Scene.CreateNode("far");
        far.Position = new Vector3(0, 0, 12);
        far.AddComponent(new SphereCollider());
        world.Run(1);

        bool hit = world.Host.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var info, range);
        Assert.Equal(hits, hit);
        if (hits)
        {
            Assert.Equal(expected, info.Node.Name);
            Assert.Equal(5.5f, info.Distance, 3);
            SceneGraphTests.AssertClose(new Vector3(0, 0, 5.5f), info.Point);
        }
    }

    [Fact]
    public void A_collider_switched_off_before_it_is_on_a_node_is_never_hit_until_switched_on()
    {
        var world = new TestWorld();
        var wall = world.Scene.CreateNode("wall");
        wall.Position = new Vector3(0, 0, 6);
        // `Enabled` is set here before the collider has a node, and the setting must last when it
        // joins one.
        var box = wall.AddComponent(new BoxCollider { Enabled = false });
        world.Run(1);
        Assert.False(world.Host.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100));
        box.Enabled = true;
        world.Run(1);
        Assert.True(world.Host.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100));
        Assert.Equal("wall", hit.Node.Name);
    }

    [Fact]
    public void Rays_skip_switched_off_colliders_other_layers_and_volumes_they_start_in()
    {
        var world = new TestWorld();
        var wall = world.Scene.CreateNode("wall");
        wall.Position = new Vector3(0, 0, 5);
        var col = wall.AddComponent(new BoxCollider());
        var capsule = world.Scene.CreateNode("capsule");
        capsule.Position = new Vector3(0, 0, 10);
        capsule.Layer = 3;
        capsule.AddComponent(new CapsuleCollider());
        world.Run(1);

        // The ray starts in the middle of the wall, which is passed over; the capsule's near side
        // is at z = 9.5, so the distance is 4.5.
        Assert.True(world.Host.Physics.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ, out var fromInside, 100));
        Assert.Equal("capsule", fromInside.Node.Name);
        Assert.Equal(4.5f, fromInside.Distance, 3);

        // No step is run after this, so `Raycast` has to heed the switch at once.
        col.Enabled = false;
        Assert.True(world.Host.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var through, 100));
        Assert.Equal("capsule", through.Node.Name);
        // A mask holds one bit per layer, and `1 << 0` admits layer 0 only. The capsule is on
        // layer 3 and the wall is off, so nothing is left to hit.
        Assert.False(world.Host.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100, layerMask: 1 << 0));
    }

    /// <summary>
    /// The grid's ray finds what the full look finds, for rays every way across many cells, among resting
    /// and moving colliders: the nearest, at the same distance; and it leaves out what joined since the last step.
    /// </summary>
    [Fact]
    public void The_grid_ray_agrees_with_the_full_look_and_sees_only_what_the_last_step_measured()
    {
        var world = new TestWorld();
        // The fixed seed gives the same scene and the same rays on every run, so a failure can be
        // repeated.
        var random = new Random(5);
        for (int i = 0; i < 120; i++)
        {
            var n = world.Scene.CreateNode("c" + i);
            n.Position = new Vector3(random.NextSingle() * 80 - 40, 0, random.NextSingle() * 80 - 40);
            n.Layer = i % 3;
            // Even numbers move and odd ones rest. As multiples of four are even, every sphere
            // moves, while boxes come in both sorts.
            if (i % 2 == 0) n.AddComponent(new Rigidbody());
            if (i % 4 == 0) n.AddComponent(new SphereCollider { Radius = 0.8f });
            else n.AddComponent(new BoxCollider { Size = new Vector3(1.5f, 2f, 0.5f) });
        }
        // `RaycastMeasured` knows only what a step has measured, so one must run before the rays.
        world.Run(1, 0.02f);
        for (int r = 0; r < 200; r++)
        {
            var origin = new Vector3(random.NextSingle() * 60 - 30, 0.2f, random.NextSingle() * 60 - 30);
            float a = random.NextSingle() * MathF.Tau;
            var direction = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            // Every fifth ray leaves out layer 1, a third of the colliders, so the two searches
            // must agree under a mask as well; -1 has all bits set.
            int mask = r % 5 == 0 ? ~(1 << 1) : -1;
            bool full = world.Host.Physics.Raycast(origin, direction, out var expected, 30f, layerMask: mask);
            bool grid = world.Host.Physics.RaycastMeasured(origin, direction, out var actual, 30f, mask);
            Assert.Equal(full, grid);
            // When both miss there is no hit to compare.
            if (!full) continue;
            Assert.Equal(expected.Distance, actual.Distance, 4);
            Assert.Equal(expected.Node.Name, actual.Node.Name);
        }

        var late = world.Scene.CreateNode("late");
        // Far outside the field of other colliders, which ends at z = -40. The box's near face is
        // 4.5 from the ray's start, well within the range of 10, so a miss can only mean that it
        // has not been measured yet.
        late.Position = new Vector3(0, 0, -100);
        late.AddComponent(new BoxCollider());
        var from = new Vector3(0, 0, -105);
        Assert.False(world.Host.Physics.RaycastMeasured(from, Vector3.UnitZ, out _, 10f));
        world.Run(1, 0.02f);
        Assert.True(world.Host.Physics.RaycastMeasured(from, Vector3.UnitZ, out var seen, 10f));
        Assert.Equal("late", seen.Node.Name);
    }
}
