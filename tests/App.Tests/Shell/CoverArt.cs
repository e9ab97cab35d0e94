/*
 * Works out each pixel as a vertical gradient, blends it towards the accent colour, adds grain and
 * passes the RGB bytes to TestPng. One seeded Random supplies the centre and then the grain, so
 * changing the order of draws changes the picture.
 */
using System.IO.Compression;
using System.Text;

namespace Corvana.App.Tests.Shell;

/// <summary>
/// Cover pictures that look like printed matter for the window tests: a colour gradient, a large sun or rings,
/// bands of waves and paper grain, encoded as PNG.
/// </summary>
public static class CoverArt
{
    public static byte[] Make(int size, string top, string bottom, string accent, int seed, bool rings = false)
    {
        var (t, b, a) = (Rgb(top), Rgb(bottom), Rgb(accent));
        var rnd = new Random(seed);
        var px = new byte[size * size * 3];
        float cx = size * (0.3f + 0.4f * (float)rnd.NextDouble()), cy = size * 0.38f, r = size * 0.22f;
        for (int y = 0; y < size; y++)
        {
            float f = y / (float)size;
            for (int x = 0; x < size; x++)
            {
                float[] c = [t[0] + (b[0] - t[0]) * f, t[1] + (b[1] - t[1]) * f, t[2] + (b[2] - t[2]) * f];
                float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                // At size 100 the sun is solid within 22 pixels, with a quarter-strength halo to
                // 27.5.
                float mix = rings ? (MathF.Sin(d / size * 60f) > 0.2f && d < size * 0.45f ? 0.85f : 0f) : (d < r ? 1f : d < r * 1.25f ? 0.25f : 0f);
                float wave = MathF.Sin(x / (float)size * 12f + y / (float)size * 3f + seed) * size * 0.02f;
                // Max keeps a stripe from weakening a stronger sun or ring.
                if (y > size * 0.68f + wave && ((int)((y + wave) / (size * 0.045f)) & 1) == 0) mix = MathF.Max(mix, 0.55f);
                for (int k = 0; k < 3; k++) c[k] += (a[k] - c[k]) * mix;
                // One offset from -9.6 to 9.6 is shared by the three channels, so grain alters
                // brightness rather than tint.
                float grain = (rnd.Next(0, 17) - 8) * 1.2f;
                for (int k = 0; k < 3; k++) px[(y * size + x) * 3 + k] = (byte)Math.Clamp(c[k] + grain, 0, 255);
            }
        }
        return TestPng.FromRgb(px, size, size);
    }

    /// <summary>
    /// Skips the first character: "#FF8000" gives 255, 128, 0.
    /// </summary>
    private static float[] Rgb(string hex) =>
        [Convert.ToInt32(hex[1..3], 16), Convert.ToInt32(hex[3..5], 16), Convert.ToInt32(hex[5..7], 16)];
}
