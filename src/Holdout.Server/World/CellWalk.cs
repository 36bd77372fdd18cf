namespace Holdout.Server.World;

/// <summary>
/// The tile cells a straight segment on the ground crosses, in order from its start, each with how far
/// along the segment (0 at its start, 1 at its end) it enters the cell. Tiles are centred on whole
/// coordinates, so cell (i, j) spans i - 0.5 to i + 0.5. Where the segment runs through a corner of four
/// cells, both cells beside the corner count as crossed too: two blocks that touch at a corner close it.
/// Nothing is allocated; use it as <c>for (var walk = new CellWalk(...); walk.MoveNext();)</c>.
/// </summary>
internal struct CellWalk
{
    /// <summary>Steps closer than this (in the segment's 0..1) count as the same: the segment runs through a corner.</summary>
    private const float CornerTolerance = 1e-5f;

    private readonly int stepX, stepZ;
    private readonly float deltaX, deltaZ;
    private float nextX, nextZ;
    private int cellX, cellZ;
    private float enter;
    private byte cornerLeft;
    private bool started;

    public CellWalk(float ax, float az, float bx, float bz)
    {
        cellX = GridPath.CellOf(ax);
        cellZ = GridPath.CellOf(az);
        float dx = bx - ax, dz = bz - az;
        stepX = Math.Sign(dx);
        stepZ = Math.Sign(dz);
        // The segment's parameter at which it crosses the next cell edge on each axis, and the parameter one cell takes.
        deltaX = stepX == 0 ? float.PositiveInfinity : 1f / MathF.Abs(dx);
        deltaZ = stepZ == 0 ? float.PositiveInfinity : 1f / MathF.Abs(dz);
        nextX = stepX == 0 ? float.PositiveInfinity : (cellX + 0.5f * stepX - ax) / dx;
        nextZ = stepZ == 0 ? float.PositiveInfinity : (cellZ + 0.5f * stepZ - az) / dz;
        enter = 0;
        cornerLeft = 0;
        started = false;
        X = cellX;
        Z = cellZ;
        Enter = 0;
    }

    /// <summary>The cell reached.</summary>
    public int X { get; private set; }

    public int Z { get; private set; }

    /// <summary>How far along the segment (0..1) it enters the cell.</summary>
    public float Enter { get; private set; }

    /// <summary>Goes on to the next cell; false once past the segment's end.</summary>
    public bool MoveNext()
    {
        if (!started)
        {
            started = true;
            return true;
        }
        // A corner: the two cells beside it, then the one across it.
        if (cornerLeft > 0)
        {
            cornerLeft--;
            (X, Z, Enter) = cornerLeft == 1 ? (cellX, cellZ + stepZ, enter) : (cellX + stepX, cellZ + stepZ, enter);
            if (cornerLeft == 0) (cellX, cellZ) = (X, Z);
            return true;
        }
        float next = MathF.Min(nextX, nextZ);
        if (next > 1f) return false;
        enter = next;
        if (MathF.Abs(nextX - nextZ) <= CornerTolerance)
        {
            nextX += deltaX;
            nextZ += deltaZ;
            cornerLeft = 2;
            (X, Z, Enter) = (cellX + stepX, cellZ, enter);
            return true;
        }
        if (nextX < nextZ)
        {
            cellX += stepX;
            nextX += deltaX;
        }
        else
        {
            cellZ += stepZ;
            nextZ += deltaZ;
        }
        (X, Z, Enter) = (cellX, cellZ, enter);
        return true;
    }
}
