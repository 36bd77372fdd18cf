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
}
