namespace Holdout.Game.Client;

/// <summary>Two values kept together (box coordinates: <see cref="First"/> is x, <see cref="Second"/> is z).</summary>
public sealed class Pair<T1, T2>
{
    public T1? First;
    public T2? Second;

    public Pair()
    {
    }

    public Pair(T1 setFrist, T2 setSecond)
    {
        First = setFrist;
        Second = setSecond;
    }
}
