using Holdout.Engine.Core;

namespace Holdout.Engine.Physics;

/// <summary>Marks a node whose colliders move, so they are tested against the others at each fixed step.</summary>
public sealed class Rigidbody : Component
{
}
