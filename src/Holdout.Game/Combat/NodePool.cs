using System.Numerics;
using Holdout.Engine.Core;

namespace Holdout.Game.Combat;

/// <summary>
/// Copies of short-lived templates (projectiles, flashes, hit effects) kept for reuse: a copy that is done
/// stays in the scene switched off and is handed out again for the same template, so steady shooting makes
/// no new nodes. A release takes effect at the end of the frame, as a destruction would.
/// </summary>
public sealed class NodePool
{
    private readonly Dictionary<Node, Stack<Node>> free = new(ReferenceEqualityComparer.Instance);
    private readonly List<Node> releasing = [];

    /// <summary>Copies made so far (the pool never shrinks them away while the scene lives).</summary>
    public int Made { get; private set; }

    /// <summary>A copy of the template at a world position and rotation with no parent: a kept one if there is one.</summary>
    public Node Spawn(EngineHost host, Node template, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(template);
        if (free.TryGetValue(template, out var kept))
        {
            while (kept.Count > 0)
            {
                var node = kept.Pop();
                if (!node.Exists()) continue;
                node.SetPositionAndRotation(position, rotation);
                node.GetComponent<PooledCopy>()!.Releasing = false;
                node.SetActive(true);
                return node;
            }
        }
        var copy = host.Instantiate(template, position, rotation);
        copy.AddComponent(new PooledCopy { Template = template, Pool = this });
        Made++;
        return copy;
    }

    /// <summary>Ends a copy's use at the end of the frame; a node the pool did not make is destroyed instead.</summary>
    public static void Release(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        var pooled = node.GetComponent<PooledCopy>();
        if (pooled?.Pool == null || pooled.Template == null)
        {
            Component.Destroy(node);
            return;
        }
        if (pooled.Releasing) return;
        pooled.Releasing = true;
        pooled.Pool.releasing.Add(node);
    }

    /// <summary>Whether a copy has been released this frame or is waiting to be used again.</summary>
    public static bool IsReleased(Node node) => node?.GetComponent<PooledCopy>()?.Releasing == true;

    /// <summary>The end of the frame: released copies switch off and wait for their template's next spawn.</summary>
    public void Flush()
    {
        for (int i = 0; i < releasing.Count; i++)
        {
            var node = releasing[i];
            if (!node.Exists()) continue;
            node.SetActive(false);
            var template = node.GetComponent<PooledCopy>()!.Template!;
            if (!free.TryGetValue(template, out var kept)) free[template] = kept = new Stack<Node>();
            kept.Push(node);
        }
        releasing.Clear();
    }
}
