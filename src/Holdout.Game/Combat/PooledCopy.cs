using Holdout.Engine.Core;

namespace Holdout.Game.Combat;

/// <summary>The mark a pooled copy carries: its template, its pool, and whether it is done for this use.</summary>
internal sealed class PooledCopy : Component
{
    internal Node? Template { get; set; }

    internal NodePool? Pool { get; set; }

    internal bool Releasing { get; set; }
}
