using Corvana.Engine;

namespace Corvana.App.Tests;

/// <summary>What a window screenshot shows, region by region.</summary>
internal static class ShotPixels
{
    /// <summary>Share of the pixels of a region (window fractions, from the top left) that pass a test.</summary>
    public static double Share(Texture2D t, float x0, float y0, float x1, float y1, Func<byte, byte, byte, bool> test)
    {
        int hits = 0, all = 0;
        var p = t.Pixels;
        for (int y = (int)(y0 * t.Height); y < (int)(y1 * t.Height); y += 2)
            for (int x = (int)(x0 * t.Width); x < (int)(x1 * t.Width); x += 2)
            {
                int i = (y * t.Width + x) * 4;
                all++;
                if (test(p[i], p[i + 1], p[i + 2])) hits++;
            }
        return all == 0 ? 0 : hits / (double)all;
    }
}
