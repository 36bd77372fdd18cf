using FontStashSharp;

namespace Holdout.Desktop.Rendering;

/// <summary>
/// The bundled fonts: a Latin face with a CJK face behind it for every glyph the first lacks, in a
/// regular and a bold weight. Glyphs are rasterised on demand, so any name or chat line renders; those of a
/// light stroke too, into the same atlas (see <see cref="StrokeGlyphs"/>).
/// </summary>
public sealed class Fonts : IDisposable
{
    public const string LatinRegular = "DejaVuSans.ttf";
    public const string LatinBold = "DejaVuSans-Bold.ttf";
    public const string Cjk = "DroidSansFallbackFull.ttf";

    public Fonts(string directory)
    {
        byte[] cjk = File.ReadAllBytes(Path.Combine(directory, Cjk));
        Regular = Make(File.ReadAllBytes(Path.Combine(directory, LatinRegular)), cjk);
        Bold = Make(File.ReadAllBytes(Path.Combine(directory, LatinBold)), cjk);
    }

    /// <summary>The fonts folder beside the executable.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    public FontSystem Regular { get; }

    public FontSystem Bold { get; }

    private static FontSystem Make(byte[] latin, byte[] cjk)
    {
        var system = new FontSystem(new FontSystemSettings { TextureWidth = 2048, TextureHeight = 2048, GlyphRenderer = StrokeGlyphs.Render });
        system.AddFont(latin);
        system.AddFont(cjk);
        return system;
    }

    public void Dispose()
    {
        Regular.Dispose();
        Bold.Dispose();
    }
}
