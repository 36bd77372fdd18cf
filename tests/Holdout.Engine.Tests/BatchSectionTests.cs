/*
 * Tests how StaticBatch merges the renderers below a node into one mesh and which index ranges it
 * reports for it. Sections cut the indices by ground cell, with solid parts before fading ones;
 * FadeSpans mark each fading part inside those runs, and Occluders tie boxes to the range they are
 * drawn with. Each test builds a small chunk of tiles, calls Rebuild itself and checks that the
 * ranges agree with each other and with the mesh. A change to the tiles shows in these lists only
 * after another Rebuild.
 */
using System.Numerics;
using Holdout.Engine.Rendering;

namespace Holdout.Engine.Tests;

public class BatchSectionTests
{
    /// <summary>A 10 x 10 square of small boxes (turned, so their tops are not joined), every third one with a fading box above it.</summary>
    private static StaticBatch Square()
    {
        var world = new TestWorld();
        var root = world.Scene.CreateNode("chunk");
        var batch = root.AddComponent(new StaticBatch());
        for (int z = 0; z < 10; z++)
            for (int x = 0; x < 10; x++)
            {
                var tile = root.AddChild($"{z}-{x}");
                tile.LocalPosition = new Vector3(x, 0, z);
                tile.LocalEulerAngles = new Vector3(0, 30, 0);
                // The scale also applies to the child top: its height of 3 becomes 1.5 in the
                // chunk, so the tests can tell tops from tiles by whether Y is above or below 1.
                tile.LocalScale = new Vector3(0.5f);
                tile.AddComponent(new MeshRenderer());
                // Tops stand where x + z divides by 3, which is 34 of the 100 tiles and at least
                // one in every cell.
                if ((x + z) % 3 != 0) continue;
                var top = tile.AddChild("树冠");
                top.LocalPosition = new Vector3(0, 3, 0);
                top.AddComponent(new MeshRenderer { FadesOverSubject = true });
            }
        batch.Rebuild();
        return batch;
    }

    /// <summary>
    /// Floor rather than a bare cast, which would round negative coordinates towards zero and put
    /// them in cell 0.
    /// </summary>
    private static (int X, int Z) CellOf(Vector3 p) => ((int)MathF.Floor(p.X / StaticBatch.CellSize), (int)MathF.Floor(p.Z / StaticBatch.CellSize));

    [Fact]
    public void The_merged_indices_run_cell_by_cell_row_by_row_with_the_fading_parts_last()
    {
        var batch = Square();
        var mesh = batch.Mesh;
        var sections = batch.Sections;
        // Nine cells of 4 x 4 over the 10 x 10 square, first for the boxes, then for the tops above them.
        Assert.Equal(18, sections.Count);
        // Where the next section must start. Starting at 0 and ending at the mesh's index count,
        // it proves that the runs leave no gap and never overlap.
        int next = 0;
        var cells = new List<(bool Fades, int Z, int X)>();
        foreach (var s in sections)
        {
            Assert.Equal(next, s.FirstIndex);
            next += s.IndexCount;
            // Every vertex of the run is inside its box, and all stand in one cell.
            var points = Enumerable.Range(s.FirstIndex, s.IndexCount).Select(i => mesh.Positions[mesh.Indices[i]]).ToList();
            Assert.All(points, p => Assert.True(p.X >= s.Bounds.Min.X && p.X <= s.Bounds.Max.X && p.Z >= s.Bounds.Min.Z && p.Z <= s.Bounds.Max.Z));
            var cell = CellOf(s.Bounds.Center);
            // A tile belongs to a cell by its position, so its corners may stick out. The check
            // allows half a cell beyond each edge: with cells of 4, cell 0 has its centre at 2 and
            // accepts points between -2 and 6.
            Assert.All(points, p => Assert.True(MathF.Abs(p.X - (cell.X + 0.5f) * StaticBatch.CellSize) < StaticBatch.CellSize, $"{p} outside cell {cell}"));
            bool fades = points.All(p => p.Y > 1f);
            Assert.True(fades || points.All(p => p.Y < 1f));
            cells.Add((fades, cell.Z, cell.X));
        }
        Assert.Equal(mesh.IndexCount, next);
        // Tuples sort by their first item, and false comes before true: solid runs first, then by
        // Z, then by X within a row.
        Assert.Equal(cells.Order().ToList(), cells);
        // The sorted order alone would let one cell appear twice in a row.
        Assert.Equal(cells.Distinct().Count(), cells.Count);
        // Each fading span lies in one fading run.
        Assert.All(batch.FadeSpans, span => Assert.Single(sections, s => s.FirstIndex <= span.FirstIndex && span.FirstIndex + span.IndexCount <= s.FirstIndex + s.IndexCount && s.Bounds.Min.Y > 1f));
    }

    [Fact]
    public void A_rebuild_after_a_change_cuts_the_runs_again()
    {
        var batch = Square();
        int before = batch.Mesh.IndexCount;
        // Rows 8 and 9 are all of the third row of cells, so three solid and three fading runs
        // vanish and 12 of 18 remain. No frame runs before the Rebuild, so it must leave out nodes
        // that have only just been destroyed.
        foreach (var tile in batch.Node.Children.Where(n => n.LocalPosition.Z >= 8).ToList()) Holdout.Engine.Core.Component.Destroy(tile);
        batch.Rebuild();
        Assert.Equal(12, batch.Sections.Count);
        Assert.True(batch.Mesh.IndexCount < before);
        Assert.Equal(batch.Mesh.IndexCount, batch.Sections.Sum(s => s.IndexCount));
    }

    [Fact]
    public void Faces_a_fading_part_hides_come_right_before_its_span_and_are_counted_in_it()
    {
        var world = new TestWorld();
        var root = world.Scene.CreateNode("chunk");
        var batch = root.AddComponent(new StaticBatch());
        for (int x = 0; x < 3; x++)
        {
            var tile = root.AddChild($"0-{x}");
            tile.LocalPosition = new Vector3(x, 0, 0);
            tile.AddComponent(new MeshRenderer());
            // The middle tile's top hides nothing.
            if (x != 1) tile.AddChild("内").AddComponent(new MeshRenderer { Primitive = PrimitiveType.Quad, HiddenByFadingPart = true });
            tile.AddChild("树冠").AddComponent(new MeshRenderer { FadesOverSubject = true });
        }
        batch.Rebuild();
        var cube = PrimitiveGeometry.Of(PrimitiveType.Cube).Indices.Length;
        var quad = PrimitiveGeometry.Of(PrimitiveType.Quad).Indices.Length;
        // Hidden faces have a count of their own; IndexCount covers the fading part alone, as the
        // next check shows. The middle tile has no hidden faces and reports 0.
        Assert.Equal([quad, 0, quad], batch.FadeSpans.Select(s => s.HiddenIndexCount));
        Assert.All(batch.FadeSpans, s => Assert.Equal(cube, s.IndexCount));
        // In the one fading run: the first hidden faces and their top, the second top, the last hidden faces and top.
        var fading = batch.Sections[^1];
        var spans = batch.FadeSpans;
        // Writing q for a quad's indices and c for a cube's, the run reads q, c, c, q, c. The
        // three tops therefore start at 0 + q, q + c and 2q + 2c from its beginning.
        Assert.Equal(fading.FirstIndex, spans[0].HiddenFirstIndex);
        Assert.Equal(fading.FirstIndex + quad, spans[0].FirstIndex);
        Assert.Equal(spans[0].FirstIndex + cube, spans[1].FirstIndex);
        Assert.Equal(spans[1].FirstIndex + cube, spans[2].HiddenFirstIndex);
        Assert.Equal(fading.FirstIndex + fading.IndexCount, batch.FadeSpans[2].FirstIndex + cube);
    }

    [Fact]
    public void The_boxes_of_merged_meshes_come_in_the_batch_s_space_drawn_with_their_cell_or_their_fading_part()
    {
        // Gives the mesh an occluder with the same matrix and faces as its drawn cube, in the
        // mesh's own space. The batch has to move it by the tile's position: the box at zero on
        // tile 3 must come out at x 3.
        static Mesh BoxMesh(Vector3 at, CubeFaces faces)
        {
            var builder = new MeshBuilder();
            var m = Matrix4x4.CreateTranslation(at);
            builder.AppendCube(m, Mathematics.Color.White, faces);
            var mesh = new Mesh { Occluders = [new OccluderBox(m, faces)] };
            builder.WriteTo(mesh);
            return mesh;
        }
        var world = new TestWorld();
        var root = world.Scene.CreateNode("chunk");
        var batch = root.AddComponent(new StaticBatch());
        // Six tiles in a row reach over two cells, x 0 to 3 and x 4 to 5.
        for (int x = 0; x < 6; x++)
        {
            var tile = root.AddChild($"{x}");
            tile.LocalPosition = new Vector3(x, 0, 0);
            // Flat tops side by side: joining them moves the cell's indices.
            tile.AddComponent(new MeshRenderer { Mesh = BoxMesh(Vector3.Zero, CubeFaces.All & ~CubeFaces.Bottom) });
            if (x % 2 == 0) tile.AddChild("树冠").AddComponent(new MeshRenderer { Mesh = BoxMesh(new Vector3(0, 2, 0), CubeFaces.All), FadesOverSubject = true });
        }
        batch.Rebuild();

        // Six standing boxes and the three tops at x 0, 2 and 4.
        Assert.Equal(9, batch.Occluders.Count);
        var standing = batch.Occluders.Where(o => o.Box.Cube.Translation.Y == 0).ToList();
        var tops = batch.Occluders.Where(o => o.Box.Cube.Translation.Y == 2).ToList();
        Assert.Equal([0f, 1, 2, 3, 4, 5], standing.Select(o => o.Box.Cube.Translation.X).Order());
        // Not sorted first, unlike the standing boxes: the tops must already come in tile order,
        // which the comparison with FadeSpans below also needs.
        Assert.Equal([0f, 2, 4], tops.Select(o => o.Box.Cube.Translation.X));
        // The boxes that never fade are drawn with their cell, whose ground tops were joined.
        var cells = batch.Sections.Where(s => s.Bounds.Max.Y < 1f).ToList();
        // A standing box carries the range of its whole cell, not of its own faces, because
        // joining tops leaves no separate range for one tile.
        Assert.All(standing, o => Assert.Contains(cells, s => s.FirstIndex == o.FirstIndex && s.IndexCount == o.IndexCount));
        // Each box has five faces of 6 indices, so six boxes would need 180 if nothing were
        // joined.
        Assert.True(cells.Sum(s => s.IndexCount) < 6 * 30, "the tops were not joined");
        Assert.Equal(batch.FadeSpans.Select(s => (s.FirstIndex, s.IndexCount)), tops.Select(o => (o.FirstIndex, o.IndexCount)));
        // OrderBy is stable, so boxes that share a cell's FirstIndex keep their places and the
        // check asks only that the starts never go down.
        Assert.Equal(batch.Occluders.OrderBy(o => o.FirstIndex), batch.Occluders);
    }
}
