namespace Holdout.Fuzz;

/// <summary>One fuzz target: runs one input and throws when an invariant breaks.</summary>
public delegate void FuzzTarget(ReadOnlySpan<byte> input);

/// <summary>An invariant of the code under test that an input broke.</summary>
public sealed class InvariantBrokenException : Exception
{
    public InvariantBrokenException() { }

    public InvariantBrokenException(string message) : base(message) { }

    public InvariantBrokenException(string message, Exception inner) : base(message, inner) { }

    public static void Require(bool holds, string what)
    {
        if (!holds) throw new InvariantBrokenException(what);
    }
}

/// <summary>A small deterministic generator (xorshift), so that an input decides its own split points.</summary>
public struct SplitRandom(uint seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed;

    public uint Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state;
    }

    /// <summary>A number in [0, bound); 0 when the bound is 0.</summary>
    public int Below(int bound) => bound <= 0 ? 0 : (int)(Next() % (uint)bound);
}
