using Holdout.Engine.Core;
using Holdout.Engine.Rendering;

namespace Holdout.Engine.Tests;

public class EnabledMeshRenderersTests
{
    private static string Names(TestWorld world) => string.Join(",", world.Host.Lists.EnabledMeshRenderers.Select(r => r.Node.Name));

    private static MeshRenderer Add(TestWorld world, string name, Node? parent = null) =>
        (parent == null ? world.Scene.CreateNode(name) : parent.AddChild(name)).AddComponent(new MeshRenderer());

    [Fact]
    public void Switched_off_renderers_leave_the_list_and_come_back_in_their_place()
    {
        var world = new TestWorld();
        var a = Add(world, "a");
        var b = Add(world, "b");
        Add(world, "c");
        Assert.Equal("a,b,c", Names(world));

        b.Enabled = false;
        Assert.Equal("a,c", Names(world));
        b.Enabled = true;
        Assert.Equal("a,b,c", Names(world));

        // An inactive node keeps its enabled renderer in the list: the draw checks activity each frame.
        a.Node.SetActive(false);
        Assert.Equal("a,b,c", Names(world));
        Assert.False(world.Host.Lists.EnabledMeshRenderers[0].IsActiveAndEnabled);

        world.Host.Destroy(b.Node);
        world.Run(1);
        Assert.Equal("a,c", Names(world));
        Add(world, "d");
        Assert.Equal("a,c,d", Names(world));
    }

    [Fact]
    public void A_batch_leaves_only_its_own_renderer_of_all_the_tiles_it_merged()
    {
        var world = new TestWorld();
        var chunk = world.Scene.CreateNode("chunk");
        var batch = chunk.AddComponent(new StaticBatch());
        for (int i = 0; i < 20; i++) Add(world, $"tile{i}", chunk);
        Add(world, "figure");
        batch.Rebuild();
        Assert.Equal(22, world.Host.Lists.MeshRenderers.Count); // the twenty tiles, the figure and the batch's own
        // The batch's own renderer joined when it first merged, after the figure.
        Assert.Equal("figure,chunk", Names(world));
    }

    [Fact]
    public void Renderers_switched_off_the_host_join_the_list_as_they_are_when_they_come_in()
    {
        var world = new TestWorld();
        // Switched in the initialiser, before it is on any node.
        var off = new MeshRenderer { Enabled = false };
        world.Scene.CreateNode("off").AddComponent(off);
        Assert.Equal("", Names(world));

        // Switched on and off on a node that is not in the host yet.
        var template = new Node("template");
        var hidden = template.AddComponent(new MeshRenderer());
        var shown = template.AddChild("shown").AddComponent(new MeshRenderer());
        hidden.Enabled = false;
        shown.Enabled = false;
        shown.Enabled = true;
        Assert.Equal("", Names(world));

        // A copy brings its renderers as they were switched; the template's come in when it does.
        world.Host.Instantiate(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, name: "copy");
        Assert.Equal("shown", Names(world));
        world.Scene.CreateNode("holder").AddChild(template);
        Assert.Equal("shown,shown", Names(world));
        off.Enabled = true;
        hidden.Enabled = true;
        // In the order they joined: the copy's switched-off root is still left out.
        Assert.Equal("off,shown,template,shown", Names(world));
    }
}
