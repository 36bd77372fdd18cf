using System.Collections;
using Holdout.Engine.Core;

namespace Holdout.Engine.Scheduling;

/// <summary>Runs the routines of every component once per frame, after the update.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> routines = [];
    private readonly Func<double> now;
    private readonly Diagnostics.Log log;

    internal RoutineRunner(Func<double> now, Diagnostics.Log log)
    {
        this.now = now;
        this.log = log;
    }

    public int Count => routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        if (routine.Step(now(), log)) routines.Add(routine);
        return routine;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in routines)
            if (r.Owner == owner) r.Stop();
    }

    /// <summary>Resumes each routine whose wait is over; routines of destroyed components or inactive nodes end.</summary>
    internal void StepAll()
    {
        double t = now();
        int count = routines.Count; // routines started during this pass wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (r.Owner.IsDestroyed || r.Owner.Node.IsDestroyed || !r.Owner.Node.ActiveInHierarchy) r.Stop();
            else r.Step(t, log);
        }
        routines.RemoveAll(static r => r.IsDone);
    }
}
