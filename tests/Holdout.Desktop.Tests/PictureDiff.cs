using StbImageSharp;

namespace Holdout.Desktop.Tests;

/// <summary>Compares two frames kept as PNGs pixel by pixel.</summary>
internal static class PictureDiff
{
    /// <summary>How many pixels differ by more than <paramref name="tolerance"/> levels in some channel.</summary>
    public static int Count(byte[] pngA, byte[] pngB, int tolerance = 0)
    {
        var a = ImageResult.FromMemory(pngA, ColorComponents.RedGreenBlue).Data;
        var b = ImageResult.FromMemory(pngB, ColorComponents.RedGreenBlue).Data;
        if (a.Length != b.Length) throw new ArgumentException("the pictures are not of one size");
        int differ = 0;
        for (int i = 0; i < a.Length; i += 3)
            if (Math.Abs(a[i] - b[i]) > tolerance || Math.Abs(a[i + 1] - b[i + 1]) > tolerance || Math.Abs(a[i + 2] - b[i + 2]) > tolerance) differ++;
        return differ;
    }
}
