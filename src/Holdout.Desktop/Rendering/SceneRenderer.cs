using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineMesh = Holdout.Engine.Rendering.Mesh;
using Light = Holdout.Engine.Rendering.Light;
using LightType = Holdout.Engine.Rendering.LightType;

namespace Holdout.Desktop.Rendering;

/// <summary>
/// Draws the world as the main camera sees it: every mesh renderer's primitive or mesh, lit by the
/// scene's sun (its first active directional light), the moon at night and ambient light, with fog, then
/// the lines. Parts of merged chunks that stand between the camera and its subject are drawn see-through
/// after the figures. Meshes built in code are uploaded again only when their version changes, and are
/// not drawn when their box is outside the view; of a merged chunk only the cells in view are drawn.
/// Closed shapes are drawn with their back faces culled; the view is a mirror of the world's frame (see
/// <see cref="Camera.ViewMatrix"/>), so their outsides, wound counter-clockwise in the world, come out
/// clockwise on the screen, which is the face kept.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly BasicEffect lit;
    private readonly BasicEffect lines;
    private readonly PrimitiveMeshes primitives;
    private const int SweepEveryFrames = 300;
    private readonly Dictionary<EngineMesh, GpuMesh> uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> unused = [];
    private long frame;
    private VertexPositionNormalColor[] scratchVertices = new VertexPositionNormalColor[1024];
    private VertexPositionColor[] lineVertices = new VertexPositionColor[256];
    private readonly RasterizerState noCulling = new() { CullMode = CullMode.None };
    private readonly RasterizerState cullBack = new() { CullMode = CullMode.CullCounterClockwiseFace };
    private readonly BoundingFrustum frustum = new(Matrix.Identity);
    private readonly GpuMesh figureMesh;

    public SceneRenderer(GraphicsDevice device)
    {
        this.device = device;
        primitives = new PrimitiveMeshes(device);
        figureMesh = new GpuMesh(device, dynamic: true);
        lit = new BasicEffect(device) { LightingEnabled = true, VertexColorEnabled = true, PreferPerPixelLighting = false };
        lines = new BasicEffect(device) { LightingEnabled = false, VertexColorEnabled = true };
    }

    /// <summary>The number of meshes uploaded since the renderer started (for benchmarks and tests).</summary>
    public int Uploads { get; private set; }

    /// <summary>Draws of the last frame: all meshes, and the merged terrain chunks among them.</summary>
    public int MeshDraws { get; private set; }

    public int TerrainDraws { get; private set; }

    /// <summary>Meshes left out of the last frame because their box was outside the view.</summary>
    public int OutOfView { get; private set; }

    /// <summary>Cells of merged chunks left out of the last frame because their box was outside the view.</summary>
    public int CellsOutOfView { get; private set; }

    public void Draw(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var camera = host.MainCamera;
        if (camera == null)
        {
            device.Clear(Color.Black);
            return;
        }
        var (daylight, strength) = Daylight(host);
        var sky = camera.BackgroundColor;
        float skyLight = 0.15f + 0.85f * daylight * (0.55f + 0.45f * strength);
        device.Clear(new Color(sky.R * skyLight, sky.G * skyLight, sky.B * skyLight));
        frame++;
        if (frame % SweepEveryFrames == 0) ReleaseUnusedMeshes();
        var viewport = device.Viewport;
        var view = camera.ViewMatrix.ToXna();
        var projection = camera.ProjectionMatrix(viewport.AspectRatio).ToXna();

        frustum.Matrix = view * projection;
        device.DepthStencilState = DepthStencilState.Default;
        ApplyLighting(host);
        lit.View = view;
        lit.Projection = projection;

        MeshDraws = 0;
        TerrainDraws = 0;
        OutOfView = 0;
        CellsOutOfView = 0;
        ChunkTrianglesDrawn = 0;
        ChunkListsWritten = 0;
        HiddenTrianglesLeftOut = 0;
        faded.Clear();
        // A chunk's merged tiles are switched off: only the enabled few are walked, in the order of all of them.
        var renderers = host.Lists.EnabledMeshRenderers;
        ListChunks(renderers, camera, viewport);
        int nextChunk = 0;
        float glow = 1f - 0.7f * daylight * Math.Min(strength, 1f);
        // Opaque first, then see-through ones over them.
        for (int pass = 0; pass < 2; pass++)
        {
            device.BlendState = pass == 0 ? BlendState.Opaque : BlendState.AlphaBlend;
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                if (!r.IsActiveAndEnabled || r.SeeThrough != (pass == 1) || FrameBatch.Takes(r)) continue;
                var world = r.Node.WorldMatrix;
                if (r.Mesh != null && !InView(r.Mesh.Bounds, world))
                {
                    OutOfView++;
                    continue;
                }
                var batch = r.Mesh != null ? r.Node.GetComponent<StaticBatch>() : null;
                // Merged chunks are made of closed boxes; a mesh of its own may be an open sheet (the beam).
                bool closed = pass == 0 && (batch != null || (r.Mesh == null && PrimitiveGeometry.IsClosed(r.Primitive)));
                device.RasterizerState = closed ? cullBack : noCulling;
                var mesh = r.Mesh != null ? Upload(r.Mesh) : primitives[r.Primitive];
                lit.World = world.ToXna();
                lit.LightingEnabled = !r.Unlit;
                lit.DiffuseColor = r.Color.ToVector3();
                lit.Alpha = r.Additive ? r.Color.A * glow : r.Color.A;
                if (pass == 1)
                {
                    // Light added onto the ground neither takes fog nor hides what is drawn after it.
                    device.BlendState = r.Additive ? BlendState.Additive : BlendState.AlphaBlend;
                    device.DepthStencilState = r.Additive ? DepthStencilState.DepthRead : DepthStencilState.Default;
                    lit.FogEnabled = fog && !r.Additive;
                }
                lit.CurrentTechnique.Passes[0].Apply();
                if (batch != null)
                {
                    // The opaque chunks' faces were listed before the draws, in this order.
                    if (pass == 0)
                    {
                        System.Diagnostics.Debug.Assert(chunks[nextChunk].Source == r.Mesh, "the chunks listed are the ones drawn");
                        MeshDraws += DrawChunk(chunks[nextChunk++].Gpu);
                    }
                    else
                    {
                        ListFaces(mesh, r.Mesh!, batch, world, camera);
                        MeshDraws += DrawChunk(mesh, leaveOutHidden: false);
                    }
                    TerrainDraws++;
                }
                else
                {
                    mesh.Draw();
                    MeshDraws++;
                }
            }
        }
        device.DepthStencilState = DepthStencilState.Default;
        lit.FogEnabled = fog;
        device.RasterizerState = cullBack;
        DrawFigures(renderers, camera.Node.Position);
        // See-through parts show their far sides through their near ones, as they always have.
        device.RasterizerState = noCulling;
        DrawFaded();
        DrawLines(host, view, projection, camera.Node.Position);
    }

    /// <summary>Whether a box given in a renderer's own space, moved by its world transform, is at least partly in view.</summary>
    private bool InView(in Holdout.Engine.Mathematics.Bounds local, in System.Numerics.Matrix4x4 m)
    {
        var centre = System.Numerics.Vector3.Transform(local.Center, m);
        var half = (local.Max - local.Min) * 0.5f;
        // The world box around the moved one: each world axis gets the absolute reach of every local axis.
        var reach = new Vector3(
            Math.Abs(m.M11) * half.X + Math.Abs(m.M21) * half.Y + Math.Abs(m.M31) * half.Z,
            Math.Abs(m.M12) * half.X + Math.Abs(m.M22) * half.Y + Math.Abs(m.M32) * half.Z,
            Math.Abs(m.M13) * half.X + Math.Abs(m.M23) * half.Y + Math.Abs(m.M33) * half.Z);
        var c = new Vector3(centre.X, centre.Y, centre.Z);
        var box = new BoundingBox(c - reach, c + reach);
        frustum.Intersects(ref box, out bool result);
        return result;
    }

    /// <summary>Tree tops over the player drawn this see-through, after the figures, so the player shows through them.</summary>
    private const float FadedAlpha = 0.3f;

    /// <summary>How near to the line from the camera to the player a tree top starts to fade.</summary>
    private const float FadeMargin = 0.3f;

    private readonly List<(GpuMesh Mesh, System.Numerics.Matrix4x4 World, int First, int Count)> faded = [];

    /// <summary>Runs of a merged chunk's indices to draw this frame, in order.</summary>
    private readonly List<(int First, int Count)> runs = [];

    /// <summary>An opaque merged chunk in view this frame, in the order drawn, with its runs drawn opaque in <see cref="drawnRuns"/>.</summary>
    private readonly record struct ChunkDraw(GpuMesh Gpu, EngineMesh Source, int Version, StaticBatch Batch, System.Numerics.Matrix4x4 World, int FirstRun, int RunCount);

    private List<ChunkDraw> chunks = [];
    private List<ChunkDraw> lastChunks = [];

    /// <summary>The runs of indices of each chunk in <see cref="chunks"/> given to <see cref="FacingTriangles.Add"/>, in order.</summary>
    private readonly List<(int First, int Count)> drawnRuns = [];

    /// <summary>What the opaque chunks' lists of faces and what hides them depend on besides the chunks: the last frame's.</summary>
    private (System.Numerics.Vector3 Eye, System.Numerics.Matrix4x4 View, System.Numerics.Matrix4x4 Projection, int Width, int Height) lastView;

    /// <summary>Whether the chunks are drawn with the lists of <see cref="GpuMesh.SetVisible"/>, worked out for this view.</summary>
    private bool hiddenLeftOut;

    private readonly HiddenFaces hidden = new();
    private int[] visibleScratch = [];

    /// <summary>
    /// Lists the faces to draw of every opaque merged chunk in view, before any is drawn. When the camera and
    /// every list are as they were in the last frame, the faces that the chunks' boxes hide are worked out
    /// once and left out from then on, until anything changes: while the camera moves, the search would
    /// cost more than it saves.
    /// </summary>
    private void ListChunks(IReadOnlyList<MeshRenderer> renderers, Camera camera, Viewport viewport)
    {
        (chunks, lastChunks) = (lastChunks, chunks);
        chunks.Clear();
        drawnRuns.Clear();
        bool unchanged = true;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled || r.SeeThrough || FrameBatch.Takes(r) || r.Mesh == null) continue;
            var world = r.Node.WorldMatrix;
            if (!InView(r.Mesh.Bounds, world)) continue;
            var batch = r.Node.GetComponent<StaticBatch>();
            if (batch == null) continue;
            var gpu = Upload(r.Mesh);
            int firstRun = drawnRuns.Count;
            ListFaces(gpu, r.Mesh, batch, world, camera);
            unchanged &= gpu.Facing.Unchanged;
            chunks.Add(new ChunkDraw(gpu, r.Mesh, r.Mesh.Version, batch, world, firstRun, drawnRuns.Count - firstRun));
        }
        var view = (Eye: camera.Node.Position, View: camera.ViewMatrix, Projection: camera.ProjectionMatrix(viewport.AspectRatio), viewport.Width, viewport.Height);
        bool still = LeaveOutUnseenFaces && unchanged && view == lastView && SameChunks();
        lastView = view;
        if (!still) hiddenLeftOut = false;
        else if (!hiddenLeftOut)
        {
            LeaveOutHiddenFaces(view.Eye, view.View, view.Projection, view.Width, view.Height);
            hiddenLeftOut = true;
        }
    }

    private bool SameChunks()
    {
        if (chunks.Count != lastChunks.Count) return false;
        for (int i = 0; i < chunks.Count; i++)
        {
            var (a, b) = (chunks[i], lastChunks[i]);
            if (a.Gpu != b.Gpu || a.Source != b.Source || a.Version != b.Version || a.World != b.World) return false;
        }
        return true;
    }

    /// <summary>
    /// Works out each chunk's list without the faces that a box drawn opaque this frame hides: the boxes of
    /// the runs drawn opaque whole (not a part that fades, nor the cells out of view).
    /// </summary>
    private void LeaveOutHiddenFaces(System.Numerics.Vector3 eye, in System.Numerics.Matrix4x4 view, in System.Numerics.Matrix4x4 projection, int width, int height)
    {
        hidden.Begin(eye, view, projection, width, height);
        foreach (var chunk in chunks)
        {
            var boxes = chunk.Batch.Occluders;
            int run = chunk.FirstRun, endRun = chunk.FirstRun + chunk.RunCount;
            for (int b = 0; b < boxes.Count && run < endRun; b++)
            {
                var box = boxes[b];
                // Both in the order of their indices: the first run that does not end before the box begins.
                while (run < endRun && drawnRuns[run].First + drawnRuns[run].Count <= box.FirstIndex) run++;
                if (run < endRun && box.IndexCount > 0 && drawnRuns[run].First <= box.FirstIndex
                    && box.FirstIndex + box.IndexCount <= drawnRuns[run].First + drawnRuns[run].Count)
                    hidden.AddOccluder(box.Box, chunk.World);
            }
        }
        foreach (var chunk in chunks)
        {
            var facing = chunk.Gpu.Facing;
            if (visibleScratch.Length < facing.Count) visibleScratch = new int[Math.Max(facing.Count, visibleScratch.Length * 2)];
            chunk.Gpu.SetVisible(visibleScratch, hidden.LeaveOutHidden(chunk.Source, chunk.World, facing.Indices, facing.Count, visibleScratch));
        }
    }

    /// <summary>Draws a chunk's faces listed for this frame, without those hidden behind its boxes while nothing changes.</summary>
    private int DrawChunk(GpuMesh mesh, bool leaveOutHidden = true)
    {
        if (leaveOutHidden && hiddenLeftOut)
        {
            ChunkTrianglesDrawn += mesh.VisibleCount / 3;
            HiddenTrianglesLeftOut += (mesh.Facing.Count - mesh.VisibleCount) / 3;
            if (mesh.VisibleCount < 3) return 0;
            mesh.DrawVisible();
            return 1;
        }
        var facing = mesh.Facing;
        ChunkTrianglesDrawn += facing.Count / 3;
        if (facing.Count == 0) return 0;
        if (mesh.DrawFacing()) ChunkListsWritten++;
        return 1;
    }

    /// <summary>Triangles of merged chunks that faced the camera but were left out of the last frame as hidden behind a box.</summary>
    public int HiddenTrianglesLeftOut { get; private set; }

    /// <summary>
    /// Lists the faces to draw of the cells of a merged chunk that are in view, without the parts that stand
    /// between the camera and its subject, which are kept for <see cref="DrawFaded"/>: of those cells only
    /// the triangles that face the camera, gathered into one list. Faces that a fading part hides are listed
    /// only while it fades. The runs listed go into <see cref="drawnRuns"/>.
    /// </summary>
    private void ListFaces(GpuMesh mesh, EngineMesh source, StaticBatch batch, in System.Numerics.Matrix4x4 world, Camera camera)
    {
        CellsInView(batch, mesh.IndexCount, world);
        var spans = batch.FadeSpans;
        var subject = camera.Subject;
        var eye = camera.Node.Position;
        var facing = mesh.Facing;
        facing.Clear(source);
        // Which side of each face the eye is on is the same in the batch's own space (chunks are moved, never mirrored).
        if (!System.Numerics.Matrix4x4.Invert(world, out var toBatch)) return;
        System.Numerics.Vector3? eyeInBatch = LeaveOutUnseenFaces ? System.Numerics.Vector3.Transform(eye, toBatch) : null;
        int next = 0;
        foreach (var (first, count) in runs)
        {
            int start = first, end = first + count;
            for (; next < spans.Count && spans[next].FirstIndex < end; next++)
            {
                // Spans before this run are in cells out of view.
                var span = spans[next];
                if (span.HiddenFirstIndex < start) continue;
                // Drawing every face, those the part hides go with the rest of the run.
                int hidden = LeaveOutUnseenFaces ? span.HiddenIndexCount : 0, hiddenFirst = span.FirstIndex - hidden;
                bool fades = subject != null && span.Blocks(world, eye, subject.Value, FadeMargin);
                if (!fades && hidden == 0) continue;
                AddRun(facing, start, hiddenFirst - start, eyeInBatch);
                if (fades)
                {
                    AddRun(facing, hiddenFirst, hidden, eyeInBatch);
                    faded.Add((mesh, world, span.FirstIndex, span.IndexCount));
                    start = span.FirstIndex + span.IndexCount;
                }
                else start = span.FirstIndex;
            }
            AddRun(facing, start, end - start, eyeInBatch);
        }
    }

    private void AddRun(FacingTriangles facing, int first, int count, System.Numerics.Vector3? eye)
    {
        facing.Add(first, count, eye);
        if (count > 0) drawnRuns.Add((first, count));
    }

    /// <summary>
    /// Merged chunks whose list of faces was written to the card in the last frame: none while the camera
    /// stands still (the lists without hidden faces, written once then, are not counted).
    /// </summary>
    public int ChunkListsWritten { get; private set; }

    /// <summary>Triangles of merged chunks given to the card in the last frame's opaque pass.</summary>
    public int ChunkTrianglesDrawn { get; private set; }

    /// <summary>
    /// Whether the triangles of merged chunks and figures that face away from the camera are left out before
    /// the draw (the card's back-face culling would drop them), and the faces hidden inside an opaque fading
    /// part with them, and while nothing changes those hidden behind a box (<see cref="HiddenFaces"/>); off,
    /// every triangle of the cells in view is given.
    /// </summary>
    public bool LeaveOutUnseenFaces { get; set; } = true;

    /// <summary>Fills <see cref="runs"/> with the batch's cells in view, joining cells that follow each other.</summary>
    private void CellsInView(StaticBatch batch, int indexCount, in System.Numerics.Matrix4x4 world)
    {
        runs.Clear();
        var sections = batch.Sections;
        if (sections.Count == 0)
        {
            runs.Add((0, indexCount));
            return;
        }
        for (int i = 0; i < sections.Count; i++)
        {
            var section = sections[i];
            if (!InView(section.Bounds, world))
            {
                CellsOutOfView++;
                continue;
            }
            if (runs.Count > 0 && runs[^1].First + runs[^1].Count == section.FirstIndex)
                runs[^1] = (runs[^1].First, runs[^1].Count + section.IndexCount);
            else runs.Add((section.FirstIndex, section.IndexCount));
        }
    }

    /// <summary>Parts of merged chunks drawn faded in the last frame.</summary>
    public int FadedParts => faded.Count;

    private void DrawFaded()
    {
        if (faded.Count == 0) return;
        device.BlendState = BlendState.AlphaBlend;
        device.DepthStencilState = DepthStencilState.DepthRead;
        lit.LightingEnabled = true;
        lit.DiffuseColor = Vector3.One;
        lit.Alpha = FadedAlpha;
        foreach (var (mesh, world, first, count) in faded)
        {
            lit.World = world.ToXna();
            lit.CurrentTechnique.Passes[0].Apply();
            mesh.DrawRange(first, count);
            MeshDraws++;
        }
        device.DepthStencilState = DepthStencilState.Default;
    }

    /// <summary>
    /// How far the sun is above the horizon (0 below it, 1 from about 25 degrees up) and its strength
    /// relative to a clear day (an intensity of 6).
    /// </summary>
    private static (float Daylight, float Strength) Daylight(EngineHost host)
    {
        var sun = SunOf(host);
        if (sun == null) return (1f, 1f);
        float height = -sun.Node.Forward.Y;
        return (Math.Clamp(height * 2.5f, 0f, 1f), Math.Clamp(sun.Intensity / ClearDayIntensity, 0f, 1.5f));
    }

    /// <summary>The sun's intensity on a clear day.</summary>
    public const float ClearDayIntensity = 6f;

    private static Light? SunOf(EngineHost host)
    {
        var lights = host.Lists.Lights;
        for (int i = 0; i < lights.Count; i++)
            if (lights[i].Type == LightType.Directional && lights[i].IsActiveAndEnabled) return lights[i];
        return null;
    }

    private void ApplyLighting(EngineHost host)
    {
        var sun = SunOf(host);
        var (daylight, strength) = Daylight(host);
        SceneLighting? settings = null;
        var all = host.Lists.Lighting;
        for (int i = 0; i < all.Count && settings == null; i++)
            if (all[i].IsActiveAndEnabled) settings = all[i];

        // Night and rain dim the ambient light too, so night is dark and rain is grey.
        float ambientScale = (0.25f + 0.75f * daylight) * (0.7f + 0.3f * Math.Min(strength, 1f));
        lit.AmbientLightColor = (settings?.Ambient ?? new Holdout.Engine.Mathematics.Color(0.3f, 0.3f, 0.3f)).ToVector3() * ambientScale;
        lit.DirectionalLight0.Enabled = sun != null;
        if (sun != null)
        {
            var d = sun.Node.Forward;
            lit.DirectionalLight0.Direction = Vector3.Normalize(new Vector3(d.X, d.Y, d.Z));
            lit.DirectionalLight0.DiffuseColor = sun.Color.ToVector3() * (strength * daylight);
            lit.DirectionalLight0.SpecularColor = Vector3.Zero;
        }
        // Moonlight: a cool, dim light from high up, so that at night the ground and the figures near the
        // player are still seen. It gives way to the sun as the sun rises.
        float night = 1f - daylight;
        lit.DirectionalLight1.Enabled = night > 0f;
        lit.DirectionalLight1.Direction = MoonDirection;
        lit.DirectionalLight1.DiffuseColor = MoonColor * (night * (0.6f + 0.4f * Math.Min(strength, 1f)));
        lit.DirectionalLight1.SpecularColor = Vector3.Zero;
        lit.AmbientLightColor += NightAmbient * night;
        lit.DirectionalLight2.Enabled = false;
        lit.SpecularColor = Vector3.Zero;
        fog = settings?.Fog == true;
        lit.FogEnabled = fog;
        if (settings != null)
        {
            lit.FogColor = settings.FogColor.ToVector3() * (0.15f + 0.85f * daylight * (0.55f + 0.45f * Math.Min(strength, 1f)));
            lit.FogStart = settings.FogStart;
            lit.FogEnd = settings.FogEnd;
        }
    }

    private static readonly Vector3 MoonDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.5f));

    private static readonly Vector3 MoonColor = new(0.2f, 0.25f, 0.38f);

    private static readonly Vector3 NightAmbient = new(0.04f, 0.05f, 0.08f);

    private bool fog;

    private GpuMesh Upload(EngineMesh mesh)
    {
        if (!uploaded.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh(device);
            uploaded[mesh] = gpu;
        }
        gpu.LastDrawnFrame = frame;
        if (gpu.Version != mesh.Version) Fill(gpu, mesh);
        return gpu;
    }

    private void Fill(GpuMesh gpu, EngineMesh mesh)
    {
        if (scratchVertices.Length < mesh.VertexCount) scratchVertices = new VertexPositionNormalColor[Math.Max(mesh.VertexCount, scratchVertices.Length * 2)];
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var p = mesh.Positions[i];
            var n = mesh.Normals[i];
            scratchVertices[i] = new VertexPositionNormalColor(new Vector3(p.X, p.Y, p.Z), new Vector3(n.X, n.Y, n.Z), mesh.Colors[i].ToXna());
        }
        gpu.Upload(scratchVertices, mesh.VertexCount, mesh.Indices, mesh.IndexCount);
        gpu.Version = mesh.Version;
        Uploads++;
    }

    /// <summary>Every moving figure in one draw: their parts merged into one mesh for this frame.</summary>
    private void DrawFigures(IReadOnlyList<MeshRenderer> renderers, System.Numerics.Vector3 eye)
    {
        figures.Build(renderers);
        FigureDraws = 0;
        if (figures.Count == 0) return;
        device.BlendState = BlendState.Opaque;
        // A new mesh every frame: written into the same dynamic buffers.
        Fill(figureMesh, figures.Mesh);
        var gpu = figureMesh;
        lit.World = Matrix.Identity;
        lit.LightingEnabled = true;
        lit.DiffuseColor = Vector3.One;
        lit.Alpha = 1f;
        lit.CurrentTechnique.Passes[0].Apply();
        // Closed boxes: only the faces towards the camera are given to the card.
        var facing = gpu.Facing;
        facing.Clear(figures.Mesh);
        facing.Add(0, figures.Mesh.IndexCount, LeaveOutUnseenFaces ? eye : null);
        gpu.DrawFacing();
        MeshDraws++;
        FigureDraws++;
    }

    private readonly FrameBatch figures = new();

    /// <summary>Draws of the merged figures in the last frame (one whenever any figure shows).</summary>
    public int FigureDraws { get; private set; }

    /// <summary>Frees the buffers of meshes that have not been drawn for a while (their chunk is gone).</summary>
    private void ReleaseUnusedMeshes()
    {
        unused.Clear();
        foreach (var (mesh, gpu) in uploaded)
            if (frame - gpu.LastDrawnFrame >= SweepEveryFrames) unused.Add(mesh);
        foreach (var mesh in unused)
        {
            uploaded[mesh].Dispose();
            uploaded.Remove(mesh);
        }
    }

    /// <summary>Each line as a flat strip facing the camera, all in one draw.</summary>
    private void DrawLines(EngineHost host, Matrix view, Matrix projection, System.Numerics.Vector3 eye)
    {
        var list = host.Lists.LineRenderers;
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var line = list[i];
            if (!line.IsActiveAndEnabled) continue;
            var a = line.WorldStart;
            var b = line.WorldEnd;
            var along = b - a;
            if (along.LengthSquared() < 1e-10f) continue;
            var side = System.Numerics.Vector3.Cross(along, eye - (a + b) * 0.5f);
            if (side.LengthSquared() < 1e-10f) continue;
            side = System.Numerics.Vector3.Normalize(side) * (line.Width * 0.5f);
            if (lineVertices.Length < n + 6) Array.Resize(ref lineVertices, lineVertices.Length * 2);
            var ca = line.StartColor.ToXna();
            var cb = line.EndColor.ToXna();
            lineVertices[n++] = new VertexPositionColor((a - side).ToXna(), ca);
            lineVertices[n++] = new VertexPositionColor((a + side).ToXna(), ca);
            lineVertices[n++] = new VertexPositionColor((b + side).ToXna(), cb);
            lineVertices[n++] = new VertexPositionColor((a - side).ToXna(), ca);
            lineVertices[n++] = new VertexPositionColor((b + side).ToXna(), cb);
            lineVertices[n++] = new VertexPositionColor((b - side).ToXna(), cb);
        }
        if (n == 0) return;
        device.BlendState = BlendState.AlphaBlend;
        lines.World = Matrix.Identity;
        lines.View = view;
        lines.Projection = projection;
        lines.CurrentTechnique.Passes[0].Apply();
        device.DrawUserPrimitives(Microsoft.Xna.Framework.Graphics.PrimitiveType.TriangleList, lineVertices, 0, n / 3);
    }

    public void Dispose()
    {
        primitives.Dispose();
        figureMesh.Dispose();
        cullBack.Dispose();
        foreach (var gpu in uploaded.Values) gpu.Dispose();
        lit.Dispose();
        lines.Dispose();
        noCulling.Dispose();
    }
}
