using System.Numerics;
using Holdout.Engine.Rendering;

namespace Holdout.Engine.Tests;

public class FadeSpanTests
{
    /// <summary>A batch of a ground cube, a top cube that fades at (x, 2, z), and a second ground cube.</summary>
    private static (TestWorld World, StaticBatch Batch) Batch(params Vector3[] tops)
    {
        var world = new TestWorld();
        var root = world.Scene.CreateNode("chunk");
        var batch = root.AddComponent(new StaticBatch());
        root.AddChild("地面").AddComponent(new MeshRenderer());
        foreach (var top in tops)
        {
            var n = root.AddChild("树冠");
            n.LocalPosition = top;
            n.AddComponent(new MeshRenderer { FadesOverSubject = true });
        }
        var other = root.AddChild("石头");
        other.LocalPosition = new Vector3(3, 0, 0);
        other.AddComponent(new MeshRenderer());
        batch.Rebuild();
        return (world, batch);
    }

    [Fact]
    public void Fading_parts_come_last_in_the_merged_indices_each_with_a_sphere_around_it()
    {
        var (_, batch) = Batch(new Vector3(0, 2, 0), new Vector3(5, 2, 1));
        int cube = PrimitiveGeometry.Of(PrimitiveType.Cube).Indices.Length;
        Assert.Equal(4 * cube, batch.Mesh.IndexCount);
        Assert.Equal(2, batch.FadeSpans.Count);
        var first = batch.FadeSpans[0];
        Assert.Equal((2 * cube, cube, new Vector3(0, 2, 0)), (first.FirstIndex, first.IndexCount, first.Center));
        Assert.Equal(MathF.Sqrt(3f) / 2f, first.Radius, 3);
        Assert.Equal(3 * cube, batch.FadeSpans[1].FirstIndex);
        Assert.Equal(new Vector3(5, 2, 1), batch.FadeSpans[1].Center);
        // The fading part's indices point at its own vertices, up at the top.
        for (int i = 0; i < cube; i++)
            Assert.True(batch.Mesh.Positions[batch.Mesh.Indices[batch.FadeSpans[0].FirstIndex + i]].Y > 1f);
    }

    [Fact]
    public void Rebuilding_without_fading_parts_leaves_no_spans()
    {
        var (_, batch) = Batch(new Vector3(0, 2, 0));
        foreach (var r in batch.Node.Children.Where(c => c.Name == "树冠").ToList()) r.GetComponent<MeshRenderer>()!.FadesOverSubject = false;
        batch.Rebuild();
        Assert.Empty(batch.FadeSpans);
    }

    [Theory]
    // The line from a high camera to the subject passes through the top: it fades.
    [InlineData(0f, 19f, -4f, 0f, 1.3f, 0f, true)]
    // The top stands behind the subject, beyond the end of the line.
    [InlineData(0f, 19f, 8f, 0f, 1.3f, 4f, false)]
    // Beside the line by more than the sphere and the margin.
    [InlineData(3f, 19f, -4f, 3f, 1.3f, 0f, false)]
    // Just within the margin of the line.
    [InlineData(1.1f, 19f, 0f, 1.1f, 0f, 0f, true)]
    public void A_part_fades_when_it_comes_near_the_line_from_the_camera_to_the_subject(float ex, float ey, float ez, float sx, float sy, float sz, bool blocks)
    {
        var span = new FadeSpan(0, 36, new Vector3(0, 2, 0), 0.9f);
        var world = Matrix4x4.CreateTranslation(0, 0, 0);
        Assert.Equal(blocks, span.Blocks(world, new Vector3(ex, ey, ez), new Vector3(sx, sy, sz), 0.3f));
        // A chunk placed elsewhere moves its spans with it.
        var moved = Matrix4x4.CreateTranslation(10, 0, 0);
        Assert.Equal(blocks, span.Blocks(moved, new Vector3(ex + 10, ey, ez), new Vector3(sx + 10, sy, sz), 0.3f));
    }
}
