using System.Numerics;
using Holdout.Engine.Mathematics;

namespace Holdout.Engine.Core;

/// <summary>
/// A scene node: a name, a place in the tree, an active flag, a tag, a layer, a transform and components.
/// Children are indexed by name so that a path lookup costs one dictionary hit per segment.
/// </summary>
public sealed class Node
{
    private static readonly List<Node> NoChildren = [];
    private List<Node> children = NoChildren; // most nodes are leaves: their list is made with the first child
    private Dictionary<string, Node>? firstChildByName; // made with the first child: most nodes are leaves
    private Component[] components = []; // exactly as long as the count: nodes hold one or two components
    private static int lastTransformVersion;
    private string name;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private bool activeSelf = true;

    public Node(string name = "Node")
    {
        ArgumentNullException.ThrowIfNull(name);
        this.name = name;
    }

    /// <summary>The engine this node lives in; null for templates and nodes not yet placed in a live scene.</summary>
    public EngineHost? Host { get; private set; }

    /// <summary>The scene this node belongs to; null while detached.</summary>
    public Scene? Scene { get; private set; }

    public Node? Parent
    {
        get => parent;
        private set
        {
            parent = value;
            // A node not yet in a live scene has no collider in a physics world: its colliders join when it does.
            if (Host != null) Interlocked.Increment(ref hierarchyVersion);
        }
    }

    private Node? parent;

    /// <summary>
    /// Counts the changes of parent of nodes in live scenes, so that what groups such nodes by parent knows when
    /// to group them again.
    /// </summary>
    internal static int HierarchyVersion => Volatile.Read(ref hierarchyVersion);

    // Scenes are built on other threads too.
    private static int hierarchyVersion;

    /// <summary>
    /// Changes whenever one of this node's children moves or is switched on or off, or has a collider switched
    /// on or off, resized or re-centred: what the physics world keeps of the colliders under this node is then
    /// looked at again (colliders joining and leaving it learns of by themselves).
    /// </summary>
    internal int ChildStateStamp { get; private set; }

    internal void ChildChanged() => ChildStateStamp++;

    /// <summary>True once destruction has taken effect; a cached reference to such a node counts as missing.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True from the call to destroy until the end of the frame, when it takes effect.</summary>
    public bool IsDestroyPending { get; internal set; }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public string Name
    {
        get => name;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value == name) return;
            Parent?.ForgetChildName(this);
            Host?.Index.Remove(this);
            name = value;
            Parent?.IndexChildName(this);
            Host?.Index.Add(this);
        }
    }

    public IReadOnlyList<Node> Children => children;

    public int ChildCount => children.Count;

    public IReadOnlyList<Component> Components => components;

    // ---- activity ---------------------------------------------------------------------------

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (Node? n = this; n != null; n = n.Parent)
                if (!n.activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        Parent?.ChildChanged();
        bool isActive = ActiveInHierarchy;
        if (Host != null && wasActive != isActive) Host.OnActiveChanged(this, isActive);
    }

    // ---- tree -------------------------------------------------------------------------------

    /// <summary>The first child with this name, active or not; null when there is none.</summary>
    public Node? Child(string childName) => firstChildByName?.GetValueOrDefault(childName);

    public Node Child(int index) => children[index];

    public int SiblingIndex => Parent?.children.IndexOf(this) ?? Scene?.IndexOfRoot(this) ?? 0;

    /// <summary>Follows a slash-separated path of child names ("a/b/c") from this node, active or not.</summary>
    public Node? FindChild(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return FindChild(path.AsSpan());
    }

    /// <summary>Follows a slash-separated path of child names from this node, without allocating.</summary>
    public Node? FindChild(ReadOnlySpan<char> path)
    {
        Node? current = this;
        int start = 0;
        while (current != null && start <= path.Length)
        {
            int slash = path[start..].IndexOf('/');
            if (slash >= 0) slash += start;
            int end = slash < 0 ? path.Length : slash;
            if (end > start)
                current = current.ChildBySpan(path.Slice(start, end - start));
            if (slash < 0) break;
            start = slash + 1;
        }
        return current;
    }

    private Node? ChildBySpan(ReadOnlySpan<char> childName)
    {
        if (firstChildByName == null) return null;
        var lookup = firstChildByName.GetAlternateLookup<ReadOnlySpan<char>>();
        return lookup.TryGetValue(childName, out var node) ? node : null;
    }

    /// <summary>The slash-separated path from the scene root to this node.</summary>
    public string Path => Parent == null ? name : Parent.Path + "/" + name;

    public bool IsChildOf(Node ancestor)
    {
        for (Node? n = this; n != null; n = n.Parent)
            if (n == ancestor) return true;
        return false;
    }

    /// <summary>Adds a child at the end and returns it.</summary>
    public Node AddChild(Node child)
    {
        ArgumentNullException.ThrowIfNull(child);
        child.SetParent(this);
        return child;
    }

    /// <summary>Creates a new child node with this name and returns it.</summary>
    public Node AddChild(string childName) => AddChild(new Node(childName));

    /// <summary>Moves this node under a new parent (or to its scene's roots with null), keeping its local transform.</summary>
    public void SetParent(Node? newParent)
    {
        if (newParent == Parent) return;
        if (IsDestroyed) throw new InvalidOperationException($"node '{name}' is destroyed");
        if (newParent != null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"'{name}' cannot become a child of its own descendant '{newParent.name}'");

        bool wasActive = ActiveInHierarchy;
        var oldScene = Scene;
        DetachFromParent();
        Moved();

        Parent = newParent;
        if (newParent != null)
        {
            if (ReferenceEquals(newParent.children, NoChildren)) newParent.children = [];
            newParent.children.Add(this);
            newParent.IndexChildName(this);
            AdoptScene(newParent.Scene, newParent.Host, wasActive);
        }
        else
        {
            oldScene?.AddRootInternal(this);
            AdoptScene(oldScene, oldScene?.Host, wasActive);
        }
    }

    internal void DetachFromParent()
    {
        if (Parent != null)
        {
            Parent.children.Remove(this);
            Parent.ForgetChildName(this);
            Parent = null;
        }
        else
        {
            Scene?.RemoveRootInternal(this);
        }
    }

    /// <summary>Places a root node in a scene (and in the engine when the scene is live).</summary>
    internal void AttachAsRoot(Scene scene)
    {
        bool wasActive = ActiveInHierarchy;
        DetachFromParent();
        scene.AddRootInternal(this);
        AdoptScene(scene, scene.Host, wasActive);
    }

    private void AdoptScene(Scene? scene, EngineHost? host, bool wasActive)
    {
        var oldHost = Host;
        SetSceneRecursive(scene);
        if (oldHost != host)
        {
            oldHost?.Unregister(this);
            SetHostRecursive(host);
            host?.Register(this);
        }
        else if (host != null)
        {
            bool isActive = ActiveInHierarchy;
            if (wasActive != isActive) host.OnActiveChanged(this, isActive);
        }
    }

    private void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in children) c.SetSceneRecursive(scene);
    }

    private void SetHostRecursive(EngineHost? host)
    {
        Host = host;
        foreach (var c in children) c.SetHostRecursive(host);
    }

    private void IndexChildName(Node child) => (firstChildByName ??= new Dictionary<string, Node>(StringComparer.Ordinal)).TryAdd(child.name, child);

    private void ForgetChildName(Node child)
    {
        if (firstChildByName == null || !firstChildByName.TryGetValue(child.name, out var first) || first != child) return;
        firstChildByName.Remove(child.name);
        foreach (var c in children)
            if (c != child && c.name == child.name) { firstChildByName[c.name] = c; break; }
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        IsDestroyPending = false;
        Host = null;
        Scene = null;
    }

    // ---- components -------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.Node != null) throw new InvalidOperationException("component already belongs to a node");
        component.Node = this;
        Array.Resize(ref components, components.Length + 1);
        components[^1] = component;
        Host?.RegisterComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>The first matching component on this node or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in children)
        {
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every matching component in this subtree, depth first, appended to a list the caller owns.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = true) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
        foreach (var c in children) c.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (Node? n = this; n != null; n = n.Parent)
        {
            var found = n.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    internal void RemoveComponentInternal(Component component)
    {
        int at = Array.IndexOf(components, component);
        if (at < 0) return;
        var fewer = new Component[components.Length - 1];
        Array.Copy(components, 0, fewer, 0, at);
        Array.Copy(components, at + 1, fewer, at, components.Length - at - 1);
        components = fewer;
    }

    // ---- transform --------------------------------------------------------------------------

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Moved(); } }

    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); Moved(); } }

    public Vector3 LocalScale { get => localScale; set { localScale = value; Moved(); } }

    /// <summary>Every change gets a number no other node's change has, so a chain of them identifies one state.</summary>
    private void Moved()
    {
        transformVersion = ++lastTransformVersion;
        Parent?.ChildChanged();
    }

    private int transformVersion;

    /// <summary>This node's place in the engine's name index, or -1.</summary>
    internal int IndexSlot { get; set; } = -1;

    /// <summary>Makes room for this many children (a chunk about to receive its tiles).</summary>
    public void ReserveChildren(int count)
    {
        if (ReferenceEquals(children, NoChildren)) children = new List<Node>(count);
        else children.EnsureCapacity(count);
        (firstChildByName ??= new Dictionary<string, Node>(count, StringComparer.Ordinal)).EnsureCapacity(count);
    }

    /// <summary>Forgets every child at once (the subtree is being destroyed with this node).</summary>
    internal void DropChildren()
    {
        children = NoChildren;
        firstChildByName = null;
    }

    /// <summary>Changes whenever this node's or an ancestor's transform or parent changes (for caches of world shapes).</summary>
    internal long TransformStamp => StampUnder(Parent == null ? NoParentStamp : Parent.TransformStamp);

    /// <summary>The <see cref="TransformStamp"/> of a node without a parent is made from this.</summary>
    internal const long NoParentStamp = 17;

    /// <summary>
    /// This node's <see cref="TransformStamp"/> given its parent's (<see cref="NoParentStamp"/> without one): a
    /// caller visiting many children of one parent walks the way up once for all of them.
    /// </summary>
    internal long StampUnder(long parentStamp) => parentStamp * 1_000_003 + transformVersion;

    public Vector3 LocalEulerAngles
    {
        get => Euler.FromQuaternion(localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    public Vector3 Position
    {
        get => Parent == null ? localPosition : Parent.TransformPoint(localPosition);
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent == null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Euler.FromQuaternion(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    /// <summary>The product of the scales from the root down to this node (rotation shear ignored).</summary>
    public Vector3 LossyScale => Parent == null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local-to-world matrix for row vectors (scale, then rotate, then translate, then the parent's).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                        Matrix4x4.CreateTranslation(localPosition);
            return Parent == null ? local : local * Parent.WorldMatrix;
        }
    }

    /// <summary>This node's own scale, rotation and position as one matrix (row vectors).</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>The matrix from this node's space to an ancestor's (its world matrix when the ancestor is not above it).</summary>
    public Matrix4x4 MatrixRelativeTo(Node ancestor)
    {
        var m = LocalMatrix;
        for (var p = Parent; p != null; p = p.Parent)
        {
            if (p == ancestor) return m;
            m *= p.LocalMatrix;
        }
        return Matrix4x4.Invert(ancestor.WorldMatrix, out var toAncestor) ? m * toAncestor : m;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) =>
        Matrix4x4.Invert(WorldMatrix, out var inverse) ? Vector3.Transform(world, inverse) : world - Position;

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns the node so that its forward axis points at a world position (keeping +y up).</summary>
    public void LookAt(Vector3 target)
    {
        var d = target - Position;
        float horizontal = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        if (horizontal < 1e-6f && MathF.Abs(d.Y) < 1e-6f) return;
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        float pitch = MathF.Atan2(-d.Y, horizontal) * 180f / MathF.PI;
        EulerAngles = new Vector3(pitch, yaw, 0f);
    }

    public void Translate(Vector3 delta) => Position += delta;

    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * Euler.ToQuaternion(eulerDegrees);

    // ---- copying ----------------------------------------------------------------------------

    /// <summary>A copy of a childless node whose components refer to nothing that would need remapping.</summary>
    /// <summary>A detached node with this node's name, tag, layer, state and local transform, and nothing else.</summary>
    private Node BareCopy() => new Node(name)
    {
        Tag = Tag,
        Layer = Layer,
        activeSelf = activeSelf,
        localPosition = localPosition,
        localRotation = localRotation,
        localScale = localScale,
    };

    internal bool TryCloneLeaf(out Node copy)
    {
        copy = null!;
        if (children.Count > 0) return false;
        foreach (var c in components)
            if (c.IsDestroyed || c.HasReferenceFields) return false;
        copy = BareCopy();
        if (components.Length == 0) return true;
        var copies = new Component[components.Length];
        for (int i = 0; i < copies.Length; i++)
        {
            var cc = components[i].CloneDetached();
            cc.Node = copy;
            copies[i] = cc;
        }
        copy.components = copies;
        foreach (var cc in copies) cc.AfterLeafClone();
        return true;
    }

    /// <summary>A detached deep copy of this subtree with copies of its components.</summary>
    internal Node CloneTree(CloneMap map)
    {
        var copy = BareCopy();
        map.Add(this, copy);
        int live = 0;
        foreach (var c in components)
            if (!c.IsDestroyed) live++;
        var copies = new Component[live];
        int k = 0;
        foreach (var c in components)
        {
            if (c.IsDestroyed) continue;
            var cc = c.CloneDetached();
            map.Add(c, cc);
            cc.Node = copy;
            copies[k++] = cc;
        }
        copy.components = copies;
        foreach (var child in children)
        {
            if (child.IsDestroyPending) continue;
            var cchild = child.CloneTree(map);
            cchild.Parent = copy;
            if (ReferenceEquals(copy.children, NoChildren)) copy.children = new List<Node>(children.Count);
            copy.children.Add(cchild);
            copy.IndexChildName(cchild);
        }
        return copy;
    }

    public override string ToString() => Path;
}
