/*
 * Builds a PNG in memory as the signature followed by one IHDR, one IDAT and one IEND chunk. The
 * local Chunk function frames each of them with its length and checksum, writing to the shared
 * stream, so the order of calls is the order in the file. Gradient only computes pixels and hands
 * them to FromRgb.
 */
using System.IO.Compression;
using System.Text;

namespace Corvana.TestSupport;

/// <summary>Writes real PNG files (8-bit RGB) for tests, with no image library involved.</summary>
public static class TestPng
{
    /// <summary>A PNG of <paramref name="width"/>×<paramref name="height"/> pixels from RGB bytes, rows top to bottom.</summary>
    public static byte[] FromRgb(byte[] rgb, int width, int height)
    {
        if (rgb.Length != width * height * 3) throw new ArgumentException("rgb must hold width × height × 3 bytes.", nameof(rgb));
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        void Chunk(string type, byte[] data)
        {
            // PNG integers are big-endian, so the little-endian bytes are reversed: 13 becomes 00
            // 00 00 0D.
            var len = BitConverter.GetBytes(data.Length); Array.Reverse(len);
            ms.Write(len);
            var td = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            ms.Write(td);
            // The checksum covers the type and the data, but not the length.
            var crc = BitConverter.GetBytes(System.IO.Hashing.Crc32.HashToUInt32(td)); Array.Reverse(crc);
            ms.Write(crc);
        }
        var ihdr = new byte[13];
        var wb = BitConverter.GetBytes(width); Array.Reverse(wb); wb.CopyTo(ihdr, 0);
        var hb = BitConverter.GetBytes(height); Array.Reverse(hb); hb.CopyTo(ihdr, 4);
        ihdr[8] = 8; ihdr[9] = 2; // 8-bit RGB
        Chunk("IHDR", ihdr);
        // Each row starts with a filter byte, left at 0 for no filter: 2×2 pixels take 2 × (6 + 1)
        // = 14 bytes.
        var raw = new byte[height * (width * 3 + 1)];
        for (int y = 0; y < height; y++) Buffer.BlockCopy(rgb, y * width * 3, raw, y * (width * 3 + 1) + 1, width * 3);
        using var z = new MemoryStream();
        // Disposing the compressor writes its last block and checksum, so it must happen before z
        // is read.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw);
        Chunk("IDAT", z.ToArray());
        Chunk("IEND", []);
        return ms.ToArray();
    }

    /// <summary>A small gradient picture.</summary>
    public static byte[] Gradient(int width, int height)
    {
        var rgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 3;
                // The cast wraps above 255: x = 7 gives 280, stored as 24.
                rgb[i] = (byte)(x * 40);
                rgb[i + 1] = (byte)(y * 40);
                rgb[i + 2] = 200;
            }
        return FromRgb(rgb, width, height);
    }
}
