/*
 * Packs binary descriptors into 64-bit words and compares them by counting differing bits.
 * FromBytes and ToBytes both use the machine's byte order, so they undo each other, while Distance
 * and ByteOf find descriptor i at word i * 4.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Corvana.Tracking;

/// <summary>256-bit binary descriptors stored as four 64-bit words each, compared with hardware popcount.</summary>
public static class Hamming
{
    public const int Words = 4;
    public const int Bytes = 32;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Distance(ReadOnlySpan<ulong> a, int ia, ReadOnlySpan<ulong> b, int ib)
    {
        int pa = ia * Words, pb = ib * Words;
        // XOR leaves a 1 wherever the descriptors differ, so the sum runs from 0 (identical) to
        // 256.
        return BitOperations.PopCount(a[pa] ^ b[pb])
             + BitOperations.PopCount(a[pa + 1] ^ b[pb + 1])
             + BitOperations.PopCount(a[pa + 2] ^ b[pb + 2])
             + BitOperations.PopCount(a[pa + 3] ^ b[pb + 3]);
    }

    /// <summary>One byte of descriptor i (0..31), used as a hash key.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ByteOf(ReadOnlySpan<ulong> d, int i, int byteIndex) =>
        (int)((d[i * Words + (byteIndex >> 3)] >> ((byteIndex & 7) * 8)) & 0xFF);

    public static ulong[] FromBytes(ReadOnlySpan<byte> bytes)
    {
        // Rejects partial descriptors: 64 bytes give 8 words, or two descriptors, while empty
        // input passes and gives an empty array.
        if (bytes.Length % Bytes != 0) throw new ArgumentException("Descriptor bytes must be a multiple of 32.");
        var words = new ulong[bytes.Length / 8];
        for (int i = 0; i < words.Length; i++) words[i] = BitConverter.ToUInt64(bytes.Slice(i * 8, 8));
        return words;
    }

    public static byte[] ToBytes(ReadOnlySpan<ulong> words)
    {
        var bytes = new byte[words.Length * 8];
        for (int i = 0; i < words.Length; i++) BitConverter.TryWriteBytes(bytes.AsSpan(i * 8, 8), words[i]);
        return bytes;
    }
}
