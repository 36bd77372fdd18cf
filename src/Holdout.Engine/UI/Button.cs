using Holdout.Engine.Core;

namespace Holdout.Engine.UI;

/// <summary>
/// A button. A press on it raises <see cref="Pressed"/> and holds it (<see cref="IsHeld"/>, a fire button);
/// the release raises <see cref="Released"/>, and a release over it also runs every bound operation (a click).
/// A press that ends elsewhere, or whose button goes away, is released without a click.
/// </summary>
public sealed class Button : Selectable
{
    private List<Action> onClick = [];

    /// <summary>Raised when a press on the button begins.</summary>
    public event Action? Pressed;

    /// <summary>Raised when the press ends, whether or not it clicked.</summary>
    public event Action? Released;

    /// <summary>True from a press on the button until its release.</summary>
    public bool IsHeld => IsPressed;

    /// <summary>Binds an operation to the button's click.</summary>
    public void AddListener(Action operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        onClick.Add(operation);
    }

    public void RemoveAllListeners() => onClick.Clear();

    public int ListenerCount => onClick.Count;

    /// <summary>Clicks the button as a press and release would (if it can be pressed).</summary>
    public void Press()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        foreach (var op in onClick.ToArray()) Run(op);
    }

    /// <summary>Starts holding the button as a pointer press on it would (input scripts).</summary>
    public void Hold()
    {
        if (IsHeld || !Interactable || !IsActiveAndEnabled) return;
        IsPressed = true;
        Raise(Pressed);
    }

    /// <summary>Ends a hold as a release over the button would: released, then clicked.</summary>
    public void Release()
    {
        if (!IsHeld) return;
        IsPressed = false;
        Raise(Released);
        Press();
    }

    internal override void PointerDown(float x, float y, Mathematics.Rect rect) => Raise(Pressed);

    internal override void PointerUp(float x, float y, Mathematics.Rect rect, bool inside)
    {
        Raise(Released);
        if (inside) Press();
    }

    internal override void PointerCancel() => Raise(Released);

    private void Raise(Action? handlers)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList()) Run((Action)d);
    }

    private void Run(Action op)
    {
        try { op(); }
        catch (Exception ex) { Node.Host?.Log.Error($"button '{Node.Name}': {ex}"); }
    }

    protected override void OnCloned(CloneMap map)
    {
        onClick = [.. onClick];
        Pressed = null;
        Released = null;
    }
}
