namespace Holdout.Engine.UI;

/// <summary>A named picture's region of a <see cref="SpriteAtlas"/>, in atlas pixels.</summary>
public readonly record struct Sprite(int X, int Y, int Width, int Height);
