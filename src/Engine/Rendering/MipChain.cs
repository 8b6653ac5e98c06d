namespace Zandoria.Engine.Rendering;

/// <summary>
/// A texture's whole mip chain made on the CPU (2 × 2 box filter, each channel on its own), laid
/// out as raylib uploads it: level 0, then each level half the size of the one before (rounded
/// down, at least 1) down to 1 × 1. A software GL makes mipmaps on the frame thread, and its first
/// time costs a shader build of about 90 ms; made here they can be made on any thread.
/// </summary>
public static class MipChain
{
    /// <summary>How many levels a <paramref name="width"/> × <paramref name="height"/> image has, and the bytes of all of them.</summary>
    public static int Levels(int width, int height, int bytesPerPixel, out long totalBytes)
    {
        if (width <= 0 || height <= 0 || bytesPerPixel <= 0) throw new ArgumentOutOfRangeException(nameof(width), "an image needs a positive size");
        int levels = 1;
        long total = (long)width * height * bytesPerPixel;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h * bytesPerPixel;
        }
        totalBytes = total;
        return levels;
    }

    /// <summary>Level 0 and every smaller level in one new array.</summary>
    public static byte[] Build(ReadOnlySpan<byte> level0, int width, int height, int bytesPerPixel, out int levels)
    {
        levels = Levels(width, height, bytesPerPixel, out long total);
        var chain = new byte[total];
        Fill(level0, width, height, bytesPerPixel, chain);
        return chain;
    }

    /// <summary>Writes level 0 and every smaller level into <paramref name="chain"/>, sized by <see cref="Levels"/>.</summary>
    public static void Fill(ReadOnlySpan<byte> level0, int width, int height, int bytesPerPixel, Span<byte> chain)
    {
        int bpp = bytesPerPixel;
        Levels(width, height, bpp, out long total);
        int size0 = width * height * bpp;
        if (level0.Length != size0) throw new ArgumentException($"level 0 of {width} × {height} needs {size0} bytes, got {level0.Length}", nameof(level0));
        if (chain.Length != total) throw new ArgumentException($"the chain needs {total} bytes, got {chain.Length}", nameof(chain));
        level0.CopyTo(chain);
        int prev = 0, pw = width, ph = height;
        while (pw > 1 || ph > 1)
        {
            int lw = Math.Max(1, pw / 2), lh = Math.Max(1, ph / 2);
            int cur = prev + pw * ph * bpp;
            for (int y = 0; y < lh; y++)
            {
                // an odd last row or column (or a side already 1) reads its neighbour twice
                int r0 = prev + Math.Min(ph - 1, y * 2) * pw * bpp, r1 = prev + Math.Min(ph - 1, y * 2 + 1) * pw * bpp;
                int o = cur + y * lw * bpp;
                for (int x = 0; x < lw; x++)
                {
                    int x0 = Math.Min(pw - 1, x * 2) * bpp, x1 = Math.Min(pw - 1, x * 2 + 1) * bpp;
                    for (int c = 0; c < bpp; c++)
                        chain[o + x * bpp + c] = (byte)((chain[r0 + x0 + c] + chain[r0 + x1 + c] + chain[r1 + x0 + c] + chain[r1 + x1 + c] + 2) >> 2);
                }
            }
            prev = cur;
            pw = lw;
            ph = lh;
        }
    }
}
