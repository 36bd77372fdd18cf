using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;

namespace Holdout.Engine.UI;

/// <summary>
/// Receives each active UI node of a canvas in drawing order (parents before children) with its rectangle
/// and the clip it is drawn and hit inside (the canvas, or the viewport of the scrolling list it is in).
/// </summary>
public interface IUiVisitor
{
    void Visit(Node node, Rect rect, Rect clip);
}
