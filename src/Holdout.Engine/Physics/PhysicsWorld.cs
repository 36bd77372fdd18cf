using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;

namespace Holdout.Engine.Physics;

/// <summary>
/// The trigger volumes of the live scenes. Colliders that do not move stay in a ground grid and are
/// measured again only when their node (or an ancestor) moves; at each fixed step the moving colliders
/// (those with a <see cref="Rigidbody"/>) are tested against the grid cells they overlap and against
/// each other, and every pair that starts, goes on or stops touching is reported to both nodes. A layer
/// collision matrix says which pairs of node layers are tested at all; movers are kept in the grid by layer,
/// so a crowd of one layer that ignores itself costs nothing however tightly it is packed.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>The grid's cell edge in metres, on the ground plane.</summary>
    public const float CellSize = 4f;

    private const int MaxCellsPerCollider = 256;

    /// <summary>The number of node layers the collision matrix covers.</summary>
    public const int LayerCount = 32;

    // Bit b of interacts[a]: colliders on layers a and b are tested against each other.
    private readonly uint[] interacts = Enumerable.Repeat(uint.MaxValue, LayerCount).ToArray();
    private uint layersMoving;

    private readonly LiveList<Collider> live = new();
    private readonly Dictionary<long, List<Collider>> staticGrid = [];
    private readonly List<Collider> oversized = [];
    private readonly List<Collider> moving = [];
    private readonly Dictionary<(long Cell, int Layer), List<Collider>> movingGrid = [];
    private readonly List<Collider> hugeMovers = [];
    private readonly Stack<List<Collider>> spareCells = new();
    private HashSet<long> touching = [];
    private HashSet<long> touchingNext = [];
    private readonly Dictionary<long, (Collider A, Collider B)> pairs = [];
    private readonly List<long> ended = [];
    private readonly List<long> switchedOff = [];
    private readonly List<(Collider A, Collider B, bool IsNew)> notifications = [];

    public int ColliderCount => live.Items.Count;

    /// <summary>The number of pairs touching after the last step.</summary>
    public int ContactCount => touching.Count;

    private List<Collider> Colliders => live.Items;

    internal void Add(Collider c)
    {
        bool current = !RunsStale;
        live.Add(c);
        membership++;
        // A collider joins at the end of the list: while the runs are up to date, it only adds to the last one
        // (or starts one), so colliders joining as the game goes on (shots, zombies) do not make them all again.
        if (!current) return;
        var parent = c.Node.Parent;
        int at = live.Raw.Count - 1;
        if (runs.Count > 0 && runs[^1].Parent == parent && parent != null && runs[^1].First + runs[^1].Count == at)
            runs[^1] = runs[^1] with { Count = runs[^1].Count + 1, Known = false };
        else runs.Add(new ColliderRun(parent, at, 1));
        runsMembership = membership;
    }

    /// <summary>Drops the colliders that left (the end of each frame does, so none outlives its frame here).</summary>
    internal void Compact()
    {
        live.Compact();
        // Runs out of date would hold on to the parents of colliders that left until the next step.
        if (RunsStale) runs.Clear();
    }

    /// <summary>
    /// Counts the colliders' joining and leaving, so that <see cref="runs"/> are made again after any (a
    /// collider that left is marked at once and dropped from the list at the next read of it).
    /// </summary>
    private int membership;

    /// <summary>Stops (or resumes) testing colliders on layer a against those on layer b; pairs in contact end at the next step.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore)
        {
            interacts[a] &= ~(1u << b);
            interacts[b] &= ~(1u << a);
        }
        else
        {
            interacts[a] |= 1u << b;
            interacts[b] |= 1u << a;
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (interacts[a] & (1u << b)) == 0;
    }

    private static void CheckLayer(int layer) => ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)layer, (uint)LayerCount, nameof(layer));

    private static int LayerOf(Collider c) => c.Node.Layer & (LayerCount - 1);

    internal void Remove(Collider c)
    {
        live.MarkRemoved();
        membership++;
        Unplace(c);
        EndContactsOf(c);
    }

    internal void OnColliderOff(Collider c) => EndContactsOf(c);

    internal void OnDeactivated(Node node)
    {
        foreach (var c in Colliders)
            if (c.Node.IsChildOf(node)) EndContactsOf(c);
    }

    /// <summary>The nearest collider a unit-direction ray meets within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool includeTriggers = true, int layerMask = -1)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f) return false;
        direction = Vector3.Normalize(direction);
        float best = maxDistance;
        Collider? bestCollider = null;
        foreach (var c in Colliders)
        {
            // The cheap tests first: a layer left out of the mask costs no look at the node's hierarchy.
            if ((layerMask & (1 << c.Node.Layer)) == 0 || (!includeTriggers && c.IsTrigger) || !c.IsLive) continue;
            if (c.Raycast(origin, direction, best, out float d) && d <= best)
            {
                best = d;
                bestCollider = c;
            }
        }
        if (bestCollider == null) return false;
        hit = new RaycastHit(bestCollider, origin + direction * best, best);
        return true;
    }

    /// <summary>
    /// The nearest collider a ray meets among those the last physics step measured, found through the grid
    /// cells the ray crosses on the ground plane rather than by a look at every collider: for rays cast every
    /// frame (an aiming line). Each candidate is tested where it is now; a collider that joined since the last
    /// step is not yet a candidate.
    /// </summary>
    public bool RaycastMeasured(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask = -1)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f || !float.IsFinite(maxDistance) || maxDistance < 0f) return false;
        direction = Vector3.Normalize(direction);
        float best = maxDistance;
        Collider? nearest = null;
        int x = (int)MathF.Floor(origin.X / CellSize), z = (int)MathF.Floor(origin.Z / CellSize);
        var end = origin + direction * maxDistance;
        int cells = Math.Abs((int)MathF.Floor(end.X / CellSize) - x) + Math.Abs((int)MathF.Floor(end.Z / CellSize) - z) + 1;
        int stepX = Math.Sign(direction.X), stepZ = Math.Sign(direction.Z);
        float nextX = stepX == 0 ? float.PositiveInfinity : ((x + (stepX > 0 ? 1 : 0)) * CellSize - origin.X) / direction.X;
        float nextZ = stepZ == 0 ? float.PositiveInfinity : ((z + (stepZ > 0 ? 1 : 0)) * CellSize - origin.Z) / direction.Z;
        float deltaX = stepX == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(direction.X);
        float deltaZ = stepZ == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(direction.Z);
        uint layers = layersMoving & (uint)layerMask;
        for (int n = Math.Min(cells, 4 * MaxCellsPerCollider); n > 0; n--)
        {
            long key = Key(x, z);
            if (staticGrid.TryGetValue(key, out var cell)) Nearest(cell, origin, direction, layerMask, ref best, ref nearest);
            for (uint wanted = layers; wanted != 0; wanted &= wanted - 1)
                if (movingGrid.TryGetValue((key, System.Numerics.BitOperations.TrailingZeroCount(wanted)), out var movers))
                    Nearest(movers, origin, direction, layerMask, ref best, ref nearest);
            // A hit inside this cell is nearer than anything the cells beyond it can hold.
            float leave = MathF.Min(nextX, nextZ);
            if (nearest != null && best <= leave) break;
            if (nextX < nextZ) { nextX += deltaX; x += stepX; }
            else { nextZ += deltaZ; z += stepZ; }
        }
        Nearest(oversized, origin, direction, layerMask, ref best, ref nearest);
        Nearest(hugeMovers, origin, direction, layerMask, ref best, ref nearest);
        if (nearest == null) return false;
        hit = new RaycastHit(nearest, origin + direction * best, best);
        return true;
    }

    private static void Nearest(List<Collider> candidates, Vector3 origin, Vector3 direction, int layerMask, ref float best, ref Collider? nearest)
    {
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if ((layerMask & (1 << c.Node.Layer)) == 0 || !c.IsLive) continue;
            if (c.Raycast(origin, direction, best, out float d) && d <= best)
            {
                best = d;
                nearest = c;
            }
        }
    }

    /// <summary>The layers whose colliders those on a layer are tested against, as a layer mask.</summary>
    public int CollisionMask(int layer)
    {
        CheckLayer(layer);
        return (int)interacts[layer];
    }

    /// <summary>How far past the cells a collider was placed in at the last step a sweep still looks for it: movers go on moving.</summary>
    private const float SweepMargin = 1f;

    /// <summary>A sweep over more cells than this looks at every collider instead.</summary>
    private const int MaxSweepCells = 4096;

    private int castMark;

    /// <summary>
    /// What a sphere touches as its centre moves from <paramref name="origin"/> along a direction for up to
    /// <paramref name="maxDistance"/>, in the order it touches them: <paramref name="hits"/> receives the
    /// nearest (as many as it holds) and the number found is returned. A collider the sphere starts in is
    /// touched at distance 0; each hit's point is where the centre is when the sphere first touches it. As
    /// with <see cref="RaycastMeasured"/>, the candidates are those the last physics step measured, found
    /// through the grid cells about the path (every collider for a path across thousands of cells), each tested
    /// where it is now. Allocates nothing.
    /// </summary>
    public int SphereCastMeasured(Vector3 origin, float radius, Vector3 direction, float maxDistance, Span<RaycastHit> hits, int layerMask = -1)
    {
        if (hits.IsEmpty || direction.LengthSquared() < 1e-12f || !float.IsFinite(maxDistance) || maxDistance < 0f || !(radius >= 0f)) return 0;
        direction = Vector3.Normalize(direction);
        var cast = new Sweep(origin, direction, radius, maxDistance, layerMask, ++castMark);
        var end = origin + direction * maxDistance;
        float around = radius + SweepMargin;
        int x0 = (int)MathF.Floor((cast.Bounds.Min.X - SweepMargin) / CellSize), x1 = (int)MathF.Floor((cast.Bounds.Max.X + SweepMargin) / CellSize);
        int z0 = (int)MathF.Floor((cast.Bounds.Min.Z - SweepMargin) / CellSize), z1 = (int)MathF.Floor((cast.Bounds.Max.Z + SweepMargin) / CellSize);
        if (((long)x1 - x0 + 1) * ((long)z1 - z0 + 1) > MaxSweepCells) return SweepList(Colliders, cast, hits, 0);
        int count = 0;
        uint layers = layersMoving & (uint)layerMask;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                // Cells the path passes well clear of are skipped before any look-up.
                if (!PassesNear(origin, end, x * CellSize - around, z * CellSize - around, (x + 1) * CellSize + around, (z + 1) * CellSize + around)) continue;
                long key = Key(x, z);
                if (staticGrid.TryGetValue(key, out var cell)) count = SweepList(cell, cast, hits, count);
                for (uint wanted = layers; wanted != 0; wanted &= wanted - 1)
                    if (movingGrid.TryGetValue((key, System.Numerics.BitOperations.TrailingZeroCount(wanted)), out var movers))
                        count = SweepList(movers, cast, hits, count);
            }
        count = SweepList(oversized, cast, hits, count);
        count = SweepList(hugeMovers, cast, hits, count);
        return count;
    }

    /// <summary>One sweep's path and filters, with the box about its whole path.</summary>
    private readonly struct Sweep(Vector3 origin, Vector3 direction, float radius, float maxDistance, int layerMask, int mark)
    {
        public readonly Vector3 Origin = origin, Direction = direction;
        public readonly float Radius = radius, MaxDistance = maxDistance;
        public readonly int LayerMask = layerMask, Mark = mark;

        public readonly Mathematics.Bounds Bounds = new(
            Vector3.Min(origin, origin + direction * maxDistance) - new Vector3(radius),
            Vector3.Max(origin, origin + direction * maxDistance) + new Vector3(radius));
    }

    private static int SweepList(List<Collider> candidates, in Sweep cast, Span<RaycastHit> hits, int count)
    {
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c.CastMark == cast.Mark) continue;
            c.CastMark = cast.Mark;
            if ((cast.LayerMask & (1 << c.Node.Layer)) == 0 || !c.IsLive) continue;
            var shape = c.WorldShape;
            if (!shape.Bounds.Intersects(cast.Bounds)) continue;
            if (!ShapeTests.SphereCast(shape, cast.Origin, cast.Direction, cast.Radius, cast.MaxDistance, out float d)) continue;
            count = InsertNearest(hits, count, new RaycastHit(c, cast.Origin + cast.Direction * d, d));
        }
        return count;
    }

    /// <summary>Puts a hit in its place among those found, nearest first; when they are full the farthest gives way, if farther.</summary>
    private static int InsertNearest(Span<RaycastHit> hits, int count, in RaycastHit hit)
    {
        if (count == hits.Length)
        {
            if (hit.Distance >= hits[count - 1].Distance) return count;
            count--;
        }
        int i = count;
        for (; i > 0 && hits[i - 1].Distance > hit.Distance; i--) hits[i] = hits[i - 1];
        hits[i] = hit;
        return count + 1;
    }

    /// <summary>Whether the segment a-b on the ground plane crosses the rectangle [x0, x1] × [z0, z1].</summary>
    private static bool PassesNear(Vector3 a, Vector3 b, float x0, float z0, float x1, float z1)
    {
        float enter = 0f, exit = 1f;
        return Clip(a.X, b.X - a.X, x0, x1, ref enter, ref exit) && Clip(a.Z, b.Z - a.Z, z0, z1, ref enter, ref exit);
    }

    private static bool Clip(float from, float delta, float lo, float hi, ref float enter, ref float exit)
    {
        if (MathF.Abs(delta) < 1e-9f) return from >= lo && from <= hi;
        float t1 = (lo - from) / delta, t2 = (hi - from) / delta;
        if (t1 > t2) (t1, t2) = (t2, t1);
        enter = MathF.Max(enter, t1);
        exit = MathF.Min(exit, t2);
        return enter <= exit;
    }

    /// <summary>Finds the touching pairs and reports enter, stay and exit.</summary>
    internal void Step(Log log)
    {
        Refresh();
        touchingNext.Clear();
        foreach (var m in moving)
        {
            if (!m.InGrid) TestAgainst(m, Colliders);
            else
            {
                for (int x = m.CellX0; x <= m.CellX1; x++)
                    for (int z = m.CellZ0; z <= m.CellZ1; z++)
                        if (staticGrid.TryGetValue(Key(x, z), out var cell)) TestInCell(m, cell, x, z);
                TestAgainst(m, oversized);
                TestAgainst(m, hugeMovers);
                // Only the layers this mover meets, and only those that have movers this step.
                for (uint wanted = interacts[LayerOf(m)] & layersMoving; wanted != 0; wanted &= wanted - 1)
                {
                    int layer = System.Numerics.BitOperations.TrailingZeroCount(wanted);
                    for (int x = m.CellX0; x <= m.CellX1; x++)
                        for (int z = m.CellZ0; z <= m.CellZ1; z++)
                            if (movingGrid.TryGetValue((Key(x, z), layer), out var cell)) TestInCell(m, cell, x, z);
                }
            }
        }

        ended.Clear();
        foreach (var key in touching)
            if (!touchingNext.Contains(key)) ended.Add(key);

        (touching, touchingNext) = (touchingNext, touching);
        foreach (var key in ended) EndPair(key, log);
        // touchingNext now holds last step's pairs: a pair absent there is new.
        foreach (var key in touching)
            if (pairs.TryGetValue(key, out var pair)) notifications.Add((pair.A, pair.B, !touchingNext.Contains(key)));
        foreach (var (a, b, isNew) in notifications) Notify(a, b, isNew, log);
        notifications.Clear();
    }

    /// <summary>Measures the movers, and the resting colliders whose transforms changed since they were placed.</summary>
    private void Refresh()
    {
        moving.Clear();
        hugeMovers.Clear();
        foreach (var cell in movingGrid.Values)
        {
            cell.Clear();
            spareCells.Push(cell);
        }
        movingGrid.Clear();
        layersMoving = 0;
        if (RunsStale) FindRuns();
        var colliders = Colliders;
        for (int r = 0; r < runs.Count; r++)
        {
            // A chunk's tiles follow each other under one parent: its activity and stamp are found once for them
            // all, and a run of resting colliders under a parent whose state and children's state are as they
            // were at the last step is left as it is.
            var run = runs[r];
            var parent = run.Parent;
            bool parentActive = parent == null || parent.ActiveInHierarchy;
            long parentStamp = parent == null ? Node.NoParentStamp : parent.TransformStamp;
            int childStamp = parent?.ChildStateStamp ?? 0;
            if (run.Known && !run.HasMovers && parent != null && run.Active == parentActive && run.Stamp == parentStamp && run.ChildStamp == childStamp)
                continue;
            bool movers = false;
            for (int i = run.First; i < run.First + run.Count; i++)
                movers |= RefreshOne(colliders[i], parentActive, parentStamp);
            runs[r] = run with { Known = true, HasMovers = movers, Active = parentActive, Stamp = parentStamp, ChildStamp = childStamp };
        }
    }

    /// <summary>
    /// Places, measures or leaves out one collider given its parent's activity and stamp; returns whether it
    /// moves (and so is looked at every step).
    /// </summary>
    private bool RefreshOne(Collider c, bool parentActive, long parentStamp)
    {
        var node = c.Node;
        // As Collider.IsLive, with the parent's part already known.
        if (!(c.Enabled && !c.IsDestroyed && c.Registered && node.ActiveSelf && parentActive))
        {
            Unplace(c);
            return false;
        }
        long stamp = node.StampUnder(parentStamp);
        bool fresh = c.Placed && stamp == c.PlacedStamp && c.Enabled == c.PlacedEnabled;
        if (!fresh) c.IsMover = c.AttachedRigidbody != null;
        if (c.IsMover)
        {
            Unplace(c);
            c.MeasureForStep();
            moving.Add(c);
            int layer = LayerOf(c);
            c.InGrid = CellRange(c.StepBounds, out c.CellX0, out c.CellZ0, out c.CellX1, out c.CellZ1);
            if (c.InGrid)
            {
                layersMoving |= 1u << layer;
                for (int x = c.CellX0; x <= c.CellX1; x++)
                    for (int z = c.CellZ0; z <= c.CellZ1; z++)
                    {
                        var key = (Key(x, z), layer);
                        if (!movingGrid.TryGetValue(key, out var cell)) movingGrid[key] = cell = spareCells.Count > 0 ? spareCells.Pop() : [];
                        cell.Add(c);
                    }
            }
            else hugeMovers.Add(c);
            return true;
        }
        if (fresh) return false;
        Unplace(c);
        c.MeasureForStep();
        Place(c, stamp);
        return false;
    }

    /// <summary>
    /// The colliders, in their order, as runs of those whose nodes share a parent, with what that parent and
    /// its children were like when the run was last looked at.
    /// </summary>
    private readonly List<ColliderRun> runs = [];
    private int runsMembership = -1, runsHierarchy = -1;

    private bool RunsStale => runsMembership != membership || runsHierarchy != Node.HierarchyVersion;

    private readonly record struct ColliderRun(Node? Parent, int First, int Count, bool Known = false, bool HasMovers = false, bool Active = false, long Stamp = 0, int ChildStamp = 0);

    /// <summary>How many times the runs were made again from the whole list (for tests and benchmarks).</summary>
    public int RunBuilds { get; private set; }

    private void FindRuns()
    {
        RunBuilds++;
        runs.Clear();
        var colliders = Colliders;
        for (int i = 0; i < colliders.Count;)
        {
            var parent = colliders[i].Node.Parent;
            int first = i;
            while (i < colliders.Count && colliders[i].Node.Parent == parent) i++;
            runs.Add(new ColliderRun(parent, first, i - first));
        }
        (runsMembership, runsHierarchy) = (membership, Node.HierarchyVersion);
    }

    private void Place(Collider c, long stamp)
    {
        c.Placed = true;
        c.PlacedStamp = stamp;
        c.PlacedEnabled = c.Enabled;
        if (!CellRange(c.StepBounds, out c.CellX0, out c.CellZ0, out c.CellX1, out c.CellZ1))
        {
            c.InOversized = true;
            oversized.Add(c);
            return;
        }
        for (int x = c.CellX0; x <= c.CellX1; x++)
            for (int z = c.CellZ0; z <= c.CellZ1; z++)
            {
                long key = Key(x, z);
                if (!staticGrid.TryGetValue(key, out var cell)) staticGrid[key] = cell = [];
                cell.Add(c);
            }
    }

    private void Unplace(Collider c)
    {
        if (!c.Placed) return;
        c.Placed = false;
        if (c.InOversized)
        {
            c.InOversized = false;
            oversized.Remove(c);
            return;
        }
        for (int x = c.CellX0; x <= c.CellX1; x++)
            for (int z = c.CellZ0; z <= c.CellZ1; z++)
            {
                long key = Key(x, z);
                if (!staticGrid.TryGetValue(key, out var cell)) continue;
                cell.Remove(c);
                if (cell.Count == 0) staticGrid.Remove(key);
            }
    }

    /// <summary>
    /// Tests a mover against a grid cell. A pair sharing several cells is tested only in the first of them
    /// (the low corner of where their cell ranges overlap), and a pair of movers only from the side with the
    /// lower id, so each pair is measured once a step without a set of pairs already seen.
    /// </summary>
    private void TestInCell(Collider m, List<Collider> cell, int x, int z)
    {
        uint meets = interacts[LayerOf(m)];
        foreach (var other in cell)
        {
            if ((meets & (1u << LayerOf(other))) == 0 || (other.IsMover && other.Id <= m.Id)) continue;
            if (Math.Max(m.CellX0, other.CellX0) != x || Math.Max(m.CellZ0, other.CellZ0) != z) continue;
            Test(m, other);
        }
    }

    /// <summary>Tests a mover against a list in which each collider appears once.</summary>
    private void TestAgainst(Collider m, List<Collider> candidates)
    {
        uint meets = interacts[LayerOf(m)];
        foreach (var other in candidates)
        {
            if ((meets & (1u << LayerOf(other))) == 0 || (other.IsMover && other.Id <= m.Id)) continue;
            Test(m, other);
        }
    }

    private void Test(Collider m, Collider other)
    {
        if (!other.IsLive || (!m.IsTrigger && !other.IsTrigger) || other.Node == m.Node) return;
        if (!m.StepBounds.Intersects(other.StepBounds)) return;
        if (!ShapeTests.Overlap(m.StepShape, other.StepShape)) return;
        long key = PairKey(m, other);
        touchingNext.Add(key);
        if (!pairs.ContainsKey(key)) pairs[key] = m.Id < other.Id ? (m, other) : (other, m);
    }

    private static bool CellRange(in Mathematics.Bounds b, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = (int)MathF.Floor(b.Min.X / CellSize);
        z0 = (int)MathF.Floor(b.Min.Z / CellSize);
        x1 = (int)MathF.Floor(b.Max.X / CellSize);
        z1 = (int)MathF.Floor(b.Max.Z / CellSize);
        long cells = ((long)x1 - x0 + 1) * ((long)z1 - z0 + 1);
        return float.IsFinite(b.Min.X) && float.IsFinite(b.Max.Z) && cells > 0 && cells <= MaxCellsPerCollider;
    }

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    private static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private void EndContactsOf(Collider c)
    {
        if (touching.Count == 0) return;
        switchedOff.Clear();
        foreach (var key in touching)
        {
            var (a, b) = pairs[key];
            if (a == c || b == c) switchedOff.Add(key);
        }
        foreach (var key in switchedOff)
        {
            touching.Remove(key);
            touchingNext.Remove(key);
            EndPair(key, log: null);
        }
    }

    private void EndPair(long key, Log? log)
    {
        if (!pairs.Remove(key, out var pair)) return;
        Send(pair.A, pair.B, static (x, o) => x.OnTriggerExit(o), log);
        Send(pair.B, pair.A, static (x, o) => x.OnTriggerExit(o), log);
    }

    private static void Notify(Collider a, Collider b, bool isNew, Log log)
    {
        if (isNew)
        {
            Send(a, b, static (x, o) => x.OnTriggerEnter(o), log);
            Send(b, a, static (x, o) => x.OnTriggerEnter(o), log);
        }
        else
        {
            Send(a, b, static (x, o) => x.OnTriggerStay(o), log);
            Send(b, a, static (x, o) => x.OnTriggerStay(o), log);
        }
    }

    private static void Send(Collider to, Collider other, Action<Component, Collider> call, Log? log)
    {
        if (to.Node.IsDestroyed) return;
        var comps = to.Node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp.IsDestroyed || !comp.Enabled) continue;
            try { call(comp, other); }
            catch (Exception ex) { log?.Error($"{comp.GetType().Name} trigger on '{to.Node.Name}': {ex}"); }
        }
    }
}
