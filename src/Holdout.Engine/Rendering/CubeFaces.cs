namespace Holdout.Engine.Rendering;

/// <summary>
/// The faces of the unit cube, in the cube's own axes (before any turn), so that a model can leave out the
/// ones nothing ever sees: a bottom on the ground, a face against another box.
/// </summary>
[Flags]
public enum CubeFaces
{
    None = 0,
    Right = 1,
    Left = 2,
    Top = 4,
    Bottom = 8,
    Front = 16,
    Back = 32,
    All = Right | Left | Top | Bottom | Front | Back,
}
