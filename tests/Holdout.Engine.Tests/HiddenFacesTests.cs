using System.Numerics;
using Holdout.Engine.Mathematics;
using Holdout.Engine.Rendering;

namespace Holdout.Engine.Tests;

public class HiddenFacesTests
{
    private const float Width = 1280, Height = 720;

    /// <summary>The eye ten units before a box two units wide at the origin, looking at it along +Z.</summary>
    private static readonly Vector3 Eye = new(0, 0, -10);

    private static OccluderBox Box(Vector3 at, Vector3 size, CubeFaces faces = CubeFaces.All) =>
        new(Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(at), faces);

    private static readonly OccluderBox TwoWide = Box(Vector3.Zero, new Vector3(2));

    private static HiddenFaces Seen(Vector3 eye, params OccluderBox[] boxes)
    {
        var hidden = new HiddenFaces();
        var view = Matrix4x4.CreateLookAt(eye, eye + Vector3.UnitZ, Vector3.UnitY);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, Width / Height, 0.3f, 1000f);
        hidden.Begin(eye, view, projection, Width, Height);
        foreach (var box in boxes) hidden.AddOccluder(box, Matrix4x4.Identity);
        return hidden;
    }

    /// <summary>The numbers of the triangles (three corners each, in order) that are kept, in the order kept.</summary>
    private static List<int> Kept(HiddenFaces hidden, params Vector3[] corners)
    {
        var mesh = new Mesh();
        int n = corners.Length;
        mesh.Set(corners, new Vector3[n], new Color[n], n, [.. Enumerable.Range(0, n)], n);
        var into = new int[n];
        int count = hidden.LeaveOutHidden(mesh, Matrix4x4.Identity, mesh.Indices, n, into);
        var kept = new List<int>();
        for (int i = 0; i < count; i += 3)
        {
            Assert.Equal([into[i] + 1, into[i] + 2], into[(i + 1)..(i + 3)]);
            kept.Add(into[i] / 3);
        }
        return kept;
    }

    private static Vector3[] Triangle(float x0, float y0, float x1, float y1, float x2, float y2, float z) =>
        [new(x0, y0, z), new(x1, y1, z), new(x2, y2, z)];

    public static TheoryData<string, Vector3[], bool> Triangles => new()
    {
        { "well behind the box", Triangle(-0.5f, -0.5f, 0.5f, -0.5f, 0, 0.5f, 5), true },
        { "behind it, filling most of its shadow", Triangle(-1.4f, -1.4f, 1.4f, -1.4f, 0, 1.4f, 5), true },
        { "behind it, a corner outside its shadow", Triangle(-0.5f, -0.5f, 3f, -0.5f, 0, 0.5f, 5), false },
        { "behind it, beside its shadow", Triangle(2f, -0.5f, 3f, -0.5f, 2.5f, 0.5f, 5), false },
        { "between the eye and the box", Triangle(-0.5f, -0.5f, 0.5f, -0.5f, 0, 0.5f, -3), false },
        { "on the box's front face", Triangle(-1, -1, 1, -1, 1, 1, -1), false },
        { "on the face of a box against its front", Triangle(-0.5f, -0.5f, 0.5f, -0.5f, 0, 0.5f, -1), false },
        { "a hair behind its front face", Triangle(-0.5f, -0.5f, 0.5f, -0.5f, 0, 0.5f, -0.99f), false },
        { "inside the box, well behind its front face", Triangle(-0.5f, -0.5f, 0.5f, -0.5f, 0, 0.5f, -0.9f), true },
        { "on its back face, seen through it", Triangle(-1, -1, 1, 1, 1, -1, 1), true },
        { "wholly off the screen to the right", Triangle(30, 0, 40, 0, 35, 2, 5), true },
        { "partly off the screen", Triangle(5, 0, 40, 0, 35, 2, 5), false },
    };

    [Theory]
    [MemberData(nameof(Triangles))]
    public void A_triangle_is_left_out_only_when_wholly_behind_the_box_or_off_the_screen(string what, Vector3[] corners, bool leftOut)
    {
        var kept = Kept(Seen(Eye, TwoWide), corners);
        Assert.True(leftOut == (kept.Count == 0), what);
    }

    [Fact]
    public void The_triangles_kept_keep_their_order()
    {
        var hidden = Seen(Eye, TwoWide);
        Vector3[] behind = Triangle(-0.5f, -0.5f, 0.5f, -0.5f, 0, 0.5f, 5), beside = Triangle(2f, -0.5f, 3f, -0.5f, 2.5f, 0.5f, 5);
        Vector3[] before = Triangle(-0.5f, -0.5f, 0.5f, -0.5f, 0, 0.5f, -3);
        Assert.Equal([1, 2, 4], Kept(hidden, [.. behind, .. beside, .. before, .. behind, .. beside, .. behind]));
    }

    [Theory]
    [InlineData(CubeFaces.All & ~CubeFaces.Back, true)] // the face towards the eye is not drawn
    [InlineData(CubeFaces.All & ~CubeFaces.Front, false)] // the face away from it
    [InlineData(CubeFaces.All & ~CubeFaces.Bottom & ~CubeFaces.Right, false)] // faces seen only from below and from the side
    public void A_box_without_a_face_towards_the_eye_hides_nothing(CubeFaces faces, bool kept)
    {
        var hidden = Seen(Eye, Box(Vector3.Zero, new Vector3(2), faces));
        Assert.Equal(kept, Kept(hidden, Triangle(-0.5f, -0.5f, 0.5f, -0.5f, 0, 0.5f, 5)).Count == 1);
    }

    [Fact]
    public void A_box_reaching_the_near_plane_or_around_the_eye_hides_nothing()
    {
        var victim = Triangle(-0.5f, -0.5f, 0.5f, -0.5f, 0, 0.5f, 5);
        // The near plane is 0.3 before the eye: this box reaches 0.2 before it, the next holds the eye.
        Assert.Single(Kept(Seen(Eye, Box(new Vector3(0, 0, -8.8f), new Vector3(2))), victim));
        Assert.Single(Kept(Seen(Eye, Box(new Vector3(0, 0, -9), new Vector3(4))), victim));
        // Wholly beyond the near plane, the box hides it.
        Assert.Empty(Kept(Seen(Eye, Box(new Vector3(0, 0, -8.5f), new Vector3(2))), victim));
    }

    [Fact]
    public void A_triangle_two_overlapping_boxes_hide_together_is_left_out_and_one_across_a_gap_is_kept()
    {
        // Each corner is behind one box or the other, its bottom side crosses between them.
        var victim = Triangle(-1.8f, -0.5f, 1.8f, -0.5f, -1, 0.5f, 5);
        var left = Box(new Vector3(-1.2f, 0, 0), new Vector3(2.8f, 2, 2));
        var right = Box(new Vector3(1.2f, 0, 0), new Vector3(2.8f, 2, 2));
        Assert.Single(Kept(Seen(Eye, left), victim));
        Assert.Single(Kept(Seen(Eye, right), victim));
        Assert.Empty(Kept(Seen(Eye, left, right), victim));
        // Touching boxes leave a seam between their shrunk insides, through which the triangle might show.
        var touchingLeft = Box(new Vector3(-1, 0, 0), new Vector3(2));
        var touchingRight = Box(new Vector3(1, 0, 0), new Vector3(2));
        Assert.Single(Kept(Seen(Eye, touchingLeft, touchingRight), victim));
    }

    [Fact]
    public void Far_away_a_box_is_shrunk_by_a_pixel_at_least()
    {
        // From 200 units away a pixel is about 0.3 units across, so the shadow's outer 0.1 is kept though
        // it is well behind the box's front face.
        var eye = new Vector3(0, 0, -200);
        var hidden = Seen(eye, TwoWide);
        float edge = 1f * 205f / 199f;
        Assert.Single(Kept(hidden, Triangle(edge - 0.1f, -0.5f, edge - 0.1f, 0.5f, 0, 0, 5)));
        Assert.Empty(Kept(hidden, Triangle(edge - 0.6f, -0.5f, edge - 0.6f, 0.5f, 0, 0, 5)));
    }

    [Fact]
    public void A_turned_box_hides_by_its_own_axes()
    {
        // Turned 45 degrees about the view's axis, its corners reach 1.4 up and down, its sides only 0.7 across the diagonal.
        var turned = new OccluderBox(Matrix4x4.CreateScale(2) * Matrix4x4.CreateRotationZ(MathF.PI / 4), CubeFaces.All);
        var hidden = Seen(Eye, turned);
        Assert.Empty(Kept(hidden, Triangle(-0.2f, 1.7f, 0.2f, 1.7f, 0, 2.0f, 5)));
        Assert.Single(Kept(hidden, Triangle(1.1f, 1.1f, 1.5f, 1.1f, 1.3f, 1.5f, 5)));
    }
}
