using Holdout.Engine.Core;

namespace Holdout.Engine.UI;

/// <summary>A button: a release over it after a press on it runs every bound operation.</summary>
public sealed class Button : Selectable
{
    private List<Action> onClick = [];

    /// <summary>Binds an operation to the button.</summary>
    public void AddListener(Action operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        onClick.Add(operation);
    }

    public void RemoveAllListeners() => onClick.Clear();

    public int ListenerCount => onClick.Count;

    /// <summary>Presses the button as a click would (if it can be pressed).</summary>
    public void Press()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        foreach (var op in onClick.ToArray())
        {
            try { op(); }
            catch (Exception ex) { Node.Host?.Log.Error($"button '{Node.Name}': {ex}"); }
        }
    }

    internal override void PointerUp(float x, float y, Mathematics.Rect rect, bool inside)
    {
        if (inside) Press();
    }

    protected override void OnCloned(CloneMap map) => onClick = [.. onClick];
}
