using System.Collections;
using Holdout.Engine.Core;

namespace Holdout.Engine.Scheduling;

/// <summary>
/// A routine that waits across frames. It may yield null (next frame), <see cref="WaitForSeconds"/>,
/// <see cref="WaitUntil"/>, <see cref="WaitWhile"/>, another <see cref="Routine"/>, a <see cref="Task"/>
/// or a nested <see cref="IEnumerator"/>, which runs to its end first.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();
    private object? waiting;
    private double resumeAt;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Component Owner { get; }

    public bool IsDone { get; private set; }

    public void Stop() => IsDone = true;

    /// <summary>Advances the routine if what it waits for is over; returns false once it has finished.</summary>
    internal bool Step(double now, Diagnostics.Log log)
    {
        if (IsDone) return false;
        if (!Ready(now)) return true;
        waiting = null;

        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                log.Error($"{Owner.GetType().Name} routine: {ex}");
                IsDone = true;
                return false;
            }
            if (!more)
            {
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    resumeAt = now + w.Seconds;
                    waiting = w;
                    return true;
                default:
                    waiting = top.Current;
                    return true;
            }
        }
        IsDone = true;
        return false;
    }

    private bool Ready(double now) => waiting switch
    {
        null => true,
        WaitForSeconds => now >= resumeAt,
        WaitUntil u => u.Condition(),
        WaitWhile w => !w.Condition(),
        Routine r => r.IsDone,
        Task t => t.IsCompleted,
        _ => true,
    };
}
