using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;

namespace Holdout.Engine.UI;

/// <summary>Receives each active UI node of a canvas in drawing order (parents before children) with its rectangle.</summary>
public interface IUiVisitor
{
    void Visit(Node node, Rect rect);
}
