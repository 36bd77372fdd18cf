using Holdout.Engine.Core;

namespace Holdout.Engine.UI;

/// <summary>A UI element the pointer can press.</summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>True while the pointer that pressed it is held down.</summary>
    public bool IsPressed { get; internal set; }

    internal virtual void PointerDown(float x, float y, Mathematics.Rect rect) { }

    internal virtual void PointerDrag(float x, float y, Mathematics.Rect rect) { }

    internal virtual void PointerUp(float x, float y, Mathematics.Rect rect, bool inside) { }

    /// <summary>The press ended without a release on it: the element went away, or a list took the drag.</summary>
    internal virtual void PointerCancel() { }
}
