/*
 * Checks that a pair of layers told to ignore each other yields neither contacts nor trigger
 * events, while other pairs still do. Each test builds a fresh world, sets the matrix through the
 * host's physics, places overlapping bodies and runs a frame of 0.02 s. Results are then read two
 * ways: from the contact count, and from the journal that a recorder on a chosen body fills.
 * Bodies overlap from the start, so a missing contact can only come from the matrix and not from
 * distance.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;

namespace Holdout.Engine.Tests;

/// <summary>The layer collision matrix: which pairs of layers are tested at all.</summary>
public class LayerMatrixTests
{
    private const int Crowd = 8;

    /// <summary>
    /// Only a figure given a journal gets a recorder, so a touch between two figures is logged from
    /// one side and the expected lists stay short.
    /// </summary>
    private static Node Figure(TestWorld world, string name, int layer, Vector3 at, List<string>? journal = null)
    {
        var n = world.Scene.CreateNode(name);
        n.Layer = layer;
        n.Position = at;
        n.AddComponent(new Rigidbody());
        n.AddComponent(new CapsuleCollider { Radius = 0.4f, Height = 1.8f });
        if (journal != null) n.AddComponent(new Recorder { Journal = journal, Label = name });
        return n;
    }

    /// <summary>
    /// Keeps the entries with a colon, the form trigger events take here, such as "a.Exit:wall";
    /// anything else the recorder logs is dropped.
    /// </summary>
    private static List<string> Triggers(List<string> journal) =>
        journal.Where(j => j.Contains(':', StringComparison.Ordinal)).ToList();

    [Theory]
    [InlineData(Crowd, Crowd, false)]
    [InlineData(Crowd, 0, true)]
    [InlineData(0, 0, true)]
    [InlineData(3, Crowd, true)]
    public void Movers_on_one_spot_touch_unless_their_layers_ignore_each_other(int layerA, int layerB, bool touch)
    {
        var world = new TestWorld();
        world.Host.Physics.IgnoreLayerCollision(Crowd, Crowd);
        var journal = new List<string>();
        Figure(world, "a", layerA, Vector3.Zero, journal);
        // 0.1 apart with radii of 0.4 each, so the capsules overlap deeply.
        Figure(world, "b", layerB, new Vector3(0.1f, 0, 0));
        world.Run(1, 0.02f);
        Assert.Equal(touch ? ["a.Enter:b:Untagged"] : [], Triggers(journal));
        Assert.Equal(touch ? 1 : 0, world.Host.Physics.ContactCount);
    }

    [Fact]
    public void The_matrix_is_symmetric_and_a_change_ends_or_starts_contacts_at_the_next_step()
    {
        var world = new TestWorld();
        var physics = world.Host.Physics;
        var journal = new List<string>();
        Figure(world, "a", 2, Vector3.Zero, journal);
        var wall = world.Scene.CreateNode("wall");
        wall.Layer = 5;
        wall.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2) });
        world.Run(1, 0.02f);
        Assert.Equal(["a.Enter:wall:Untagged"], Triggers(journal));

        // Set as (5, 2) but read back as (2, 5), which proves the symmetry.
        physics.IgnoreLayerCollision(5, 2);
        Assert.True(physics.GetIgnoreLayerCollision(2, 5));
        Assert.False(physics.GetIgnoreLayerCollision(2, 2));
        // As a mask for the queries: every layer but the ignored one.
        Assert.Equal((~(1 << 5), ~(1 << 2)), (physics.CollisionMask(2), physics.CollisionMask(5)));
        journal.Clear();
        world.Run(1, 0.02f);
        Assert.Equal(["a.Exit:wall"], Triggers(journal));
        journal.Clear();
        // The exit must be reported once, not repeated on later steps.
        world.Run(3, 0.02f);
        Assert.Empty(Triggers(journal));

        physics.IgnoreLayerCollision(2, 5, ignore: false);
        // -1 has all 32 bits set, so layer 2 meets every layer again.
        Assert.Equal(-1, physics.CollisionMask(2));
        world.Run(1, 0.02f);
        Assert.Equal(["a.Enter:wall:Untagged"], Triggers(journal));
        Assert.Throws<ArgumentOutOfRangeException>(() => physics.IgnoreLayerCollision(PhysicsWorld.LayerCount, 0));
    }

    [Fact]
    public void A_crowd_that_ignores_itself_on_one_spot_still_touches_the_ground_and_a_mover_of_another_layer()
    {
        var world = new TestWorld();
        world.Host.Physics.IgnoreLayerCollision(Crowd, Crowd);
        var ground = world.Scene.CreateNode("ground");
        ground.AddComponent(new BoxCollider { Size = new Vector3(4, 0.2f, 4), Center = new Vector3(0, -0.1f, 0) });
        // The row spans only 0.299, less than two radii, so all 300 would touch one another if the
        // matrix let them: 300 * 299 / 2 = 44850 more contacts.
        for (int i = 0; i < 300; i++) Figure(world, $"p{i}", Crowd, new Vector3(0.001f * i, 0.5f, 0));
        var journal = new List<string>();
        Figure(world, "zombie", 0, new Vector3(0, 0.5f, 0), journal);
        world.Run(1, 0.02f);
        // Crowd with ground, crowd with zombie, and zombie with ground.
        Assert.Equal(300 + 300 + 1, world.Host.Physics.ContactCount);
        Assert.Equal(301, Triggers(journal).Count(j => j.StartsWith("zombie.Enter:", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_huge_mover_honours_the_matrix_too()
    {
        var world = new TestWorld();
        world.Host.Physics.IgnoreLayerCollision(Crowd, 4);
        var huge = world.Scene.CreateNode("huge");
        huge.Layer = 4;
        huge.AddComponent(new Rigidbody());
        // At 2000 units wide it covers both figures at the origin.
        huge.AddComponent(new BoxCollider { Size = new Vector3(2000, 1, 2000) });
        Figure(world, "ignored", Crowd, Vector3.Zero);
        Figure(world, "seen", 0, Vector3.Zero);
        world.Run(1, 0.02f);
        // huge-seen and ignored-seen; never huge-ignored
        Assert.Equal(2, world.Host.Physics.ContactCount);
    }
}
