/*
 * Exercises the node tree through a TestWorld: lookups by name and path, renaming, reparenting,
 * destruction, transforms, template copies and scene loads. Most lookup tests start from the small
 * tree that BuildDirectory makes, change it, then ask the host again to see that its answers moved
 * with the change. Destruction and scene loading take effect as frames run, so those tests run a
 * frame before they look. Recorder components sharing one journal show which callbacks ran across
 * a scene change.
 */
using System.Numerics;
using Holdout.Engine.Core;

namespace Holdout.Engine.Tests;

public class SceneGraphTests
{
    /// <summary>
    /// Builds two roots: UI, with a four-deep active chain and one inactive window, and a list
    /// holding a node named 7. The order matters, since the window must be UI's child 1.
    /// </summary>
    private static TestWorld BuildDirectory() => new(s =>
    {
        var ui = s.CreateNode("UI");
        var panel = ui.AddChild("Panel");
        panel.AddChild("背景").AddChild("公告").AddChild("内容");
        var window = ui.AddChild("断网窗口");
        window.SetActive(false);
        s.CreateNode("玩家列表").AddChild("7");
    });

    /// <summary>
    /// A bare name matches at any depth, a path may start in the middle of the tree, and a leading
    /// slash pins the path to a root.
    /// </summary>
    [Theory]
    [InlineData("UI", "UI")]
    [InlineData("内容", "UI/Panel/背景/公告/内容")]
    [InlineData("UI/Panel/背景/公告/内容", "UI/Panel/背景/公告/内容")]
    [InlineData("背景/公告", "UI/Panel/背景/公告")]
    [InlineData("玩家列表/7", "玩家列表/7")]
    [InlineData("/UI/Panel", "UI/Panel")]
    public void Finds_active_nodes_by_name_or_path(string query, string expectedPath)
    {
        var world = BuildDirectory();
        Assert.Equal(expectedPath, world.Host.Find(query)?.Path);
    }

    /// <summary>
    /// The window exists but is inactive, and "/Panel" misses because Panel is a child of UI and
    /// not a root.
    /// </summary>
    [Theory]
    [InlineData("断网窗口")]
    [InlineData("UI/断网窗口")]
    [InlineData("UI/Panel/missing")]
    [InlineData("/Panel")]
    [InlineData("nothing")]
    public void Scene_lookups_miss_inactive_or_absent_nodes(string query)
    {
        var world = BuildDirectory();
        Assert.Null(world.Host.Find(query));
    }

    [Fact]
    public void Child_lookups_see_inactive_children_by_name_and_index()
    {
        var world = BuildDirectory();
        var ui = world.Host.Find("UI")!;
        Assert.Equal("断网窗口", ui.Child("断网窗口")!.Name);
        // Index 1 counts the inactive window, so positions do not shift when a node is switched
        // off.
        Assert.Same(ui.Child(1), ui.Child("断网窗口"));
        Assert.Same(ui.FindChild("Panel/背景/公告/内容"), world.Host.Find("内容"));
        Assert.Null(ui.Child("nope"));
    }

    [Fact]
    public void Renaming_and_reparenting_keep_the_indexes_true()
    {
        var world = BuildDirectory();
        var seven = world.Host.Find("玩家列表/7")!;
        // The rename has to drop the old key and add the new one for both kinds of lookup: by path
        // and by bare name.
        seven.Name = "8";
        Assert.Null(world.Host.Find("玩家列表/7"));
        Assert.Same(seven, world.Host.Find("玩家列表/8"));
        Assert.Same(seven, world.Host.Find("8"));

        var ui = world.Host.Find("UI")!;
        seven.SetParent(ui);
        Assert.Null(world.Host.Find("玩家列表/8"));
        Assert.Same(seven, world.Host.Find("UI/8"));
        // The old parent must let go of the child as well, or the node would be listed in two
        // places.
        Assert.Equal(0, world.Host.Find("玩家列表")!.ChildCount);
    }

    [Fact]
    public void Duplicate_names_resolve_to_the_first_then_the_next_when_it_goes()
    {
        var world = new TestWorld();
        var parent = world.Scene.CreateNode("p");
        var first = parent.AddChild("x");
        var second = parent.AddChild("x");
        Assert.Same(first, parent.Child("x"));
        Component.Destroy(first);
        // The frame lets the destruction finish; after it the second "x" takes over both the
        // parent's lookup and the host's.
        world.Run(1);
        Assert.Same(second, parent.Child("x"));
        Assert.Same(second, world.Host.Find("x"));
    }

    [Fact]
    public void A_cached_reference_to_a_destroyed_node_counts_as_missing()
    {
        var world = BuildDirectory();
        Node? cached = world.Host.Find("玩家列表/7");
        var comp = cached!.AddComponent(new Recorder());
        Component.Destroy(cached);
        world.Run(1);
        // The variable still holds an object, so a plain null check would not notice the
        // destruction. Exists and Alive do, for the node and for a component that went with it.
        Assert.False(cached.Exists());
        Assert.Null(cached.Alive());
        Assert.False(comp.Exists());
        Assert.Null(comp.Alive());
        Assert.Null(world.Host.Find("7"));
    }

    [Fact]
    public void A_node_cannot_become_its_own_descendant()
    {
        var world = BuildDirectory();
        var ui = world.Host.Find("UI")!;
        // Panel is below UI, so this move would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => ui.SetParent(world.Host.Find("UI/Panel")));
    }

    [Fact]
    public void World_transforms_compose_through_parents()
    {
        var world = new TestWorld();
        var parent = world.Scene.CreateNode("p");
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = parent.AddChild("c");
        child.LocalPosition = new Vector3(0, 0, 1);

        // The child's (0, 0, 1) is scaled to (0, 0, 2), turned by the 90 degree yaw to (2, 0, 0),
        // then moved by 10 to give x = 12.
        AssertClose(new Vector3(12, 0, 0), child.Position);
        AssertClose(new Vector3(1, 0, 0), child.Forward);

        child.Position = new Vector3(10, 4, 0);
        // Setting a world position runs the chain backwards: the offset (0, 4, 0) is untouched by
        // the yaw and halved by the scale.
        AssertClose(new Vector3(0, 2, 0), child.LocalPosition);
        child.Rotation = Quaternion.Identity;
        // To face identity under a parent turned by 90, the child needs -90, which is reported as
        // 270.
        AssertClose(new Vector3(0, 270, 0), child.LocalEulerAngles);
    }

    [Fact]
    public void Look_at_turns_forward_toward_the_target()
    {
        var world = new TestWorld();
        var n = world.Scene.CreateNode("n");
        n.Position = new Vector3(0, 10, 0);
        n.LookAt(new Vector3(0, 0, 10));
        // The direction is target minus position: (0, 0, 10) - (0, 10, 0).
        AssertClose(Vector3.Normalize(new Vector3(0, -10, 10)), n.Forward);
    }

    [Fact]
    public void Instantiate_copies_a_template_under_a_parent_with_internal_references_following_the_copy()
    {
        var world = new TestWorld();
        // The template is made outside any scene, so it has no host and its components do not
        // wake.
        var template = new Node("playerObj") { Tag = "OtherPlayer" };
        var bar = template.AddChild("信息栏");
        var holder = template.AddComponent(new Holder { Target = bar });
        var list = world.Scene.CreateNode("玩家列表");

        var copy = world.Host.Instantiate(template, new Vector3(3, 1, 4), Quaternion.Identity, list);
        copy.Name = "12";

        Assert.Same(copy, world.Host.Find("玩家列表/12"));
        Assert.Equal("OtherPlayer", copy.Tag);
        Assert.Equal(new Vector3(3, 1, 4), copy.Position);
        var copied = copy.GetComponent<Holder>()!;
        Assert.NotSame(holder, copied);
        // A reference into the template is redirected to the matching node of the copy, while the
        // template's own reference stays as it was.
        Assert.Same(copy.Child("信息栏"), copied.Target);
        Assert.Same(bar, holder.Target);
        Assert.Null(template.Host);
        Assert.True(copied.Woke);
        Assert.False(holder.Woke);
    }

    /// <summary>
    /// Carries a node reference to be remapped by the copy, and a flag telling whether Awake ran.
    /// </summary>
    private sealed class Holder : Component
    {
        public Node? Target;
        public bool Woke;

        protected override void Awake() => Woke = true;
    }

    [Fact]
    public void Loading_a_scene_replaces_the_old_one_at_the_end_of_the_frame_and_keeps_persistent_nodes()
    {
        var journal = new List<string>();
        var world = new TestWorld(s =>
        {
            var net = s.CreateNode("网络系统基础");
            net.AddComponent(new Recorder { Journal = journal, Label = "net" });
            s.KeepAcrossLoads(net);
            s.CreateNode("UI").AddComponent(new Recorder { Journal = journal, Label = "ui" });
        });
        world.Host.Scenes.Register("GameScene", s => s.CreateNode("SceneBlock").AddComponent(new Recorder { Journal = journal, Label = "block" }));
        world.Run(1);

        world.Host.Scenes.LoadScene("GameScene");
        // The load is only requested here; the old scene stays active until the next frame has
        // run.
        Assert.Equal("Test", world.Host.Scenes.ActiveScene.Name);
        world.Run(1);

        Assert.Equal("GameScene", world.Host.Scenes.ActiveScene.Name);
        Assert.NotNull(world.Host.Find("网络系统基础"));
        Assert.NotNull(world.Host.Find("SceneBlock"));
        Assert.Null(world.Host.Find("UI"));
        Assert.Contains("ui.OnDestroy", journal);
        // The kept node is carried over alive, so its component gets no OnDestroy, unlike the one
        // on UI.
        Assert.DoesNotContain("net.OnDestroy", journal);
        Assert.Contains("block.Awake", journal);
    }

    [Fact]
    public void Quit_is_recorded_for_the_host_to_act_on()
    {
        var world = new TestWorld();
        Assert.False(world.Host.QuitRequested);
        world.Host.Quit();
        Assert.True(world.Host.QuitRequested);
    }

    /// <summary>
    /// Compares by the distance between the points, since rotations through floats rarely land on
    /// exact values.
    /// </summary>
    internal static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
    }
}
