using System.Numerics;
using System.Runtime.CompilerServices;
using OpenCvSharp;

namespace Corvana.Tracking;

/// <summary>
/// Locality-sensitive hash tables over one target's descriptors: each table keys a descriptor by ten of its
/// bits, so a query compares only against descriptors that agree with it on at least one table's key.
/// </summary>
public sealed class TargetIndex
{
    public const int Tables = 10;
    public const int KeyBits = 10;
    private const int Buckets = 1 << KeyBits;
    // first bit of each key; a key never crosses a 64-bit word
    private static readonly int[] KeyStart = [0, 22, 44, 64, 86, 108, 128, 150, 172, 192];
    private readonly int[] _offsets; // [table * (Buckets + 1) + bucket]
    private readonly ushort[] _entries; // [table * n + k]
    private readonly int _n;

    public TargetIndex(DatasetTarget target)
    {
        Target = target;
        var d = target.Features.Descriptors;
        int n = _n = target.Features.Count;
        if (n > ushort.MaxValue) throw new ArgumentException("Too many features in one target.");
        _offsets = new int[Tables * (Buckets + 1)];
        _entries = new ushort[Tables * n];
        for (int t = 0; t < Tables; t++)
        {
            int ob = t * (Buckets + 1);
            for (int i = 0; i < n; i++) _offsets[ob + Key(d, i, t) + 1]++;
            for (int b = 0; b < Buckets; b++) _offsets[ob + b + 1] += _offsets[ob + b];
            var fill = new int[Buckets];
            for (int i = 0; i < n; i++)
            {
                int k = Key(d, i, t);
                _entries[t * n + _offsets[ob + k] + fill[k]++] = (ushort)i;
            }
        }
    }

    public DatasetTarget Target { get; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Key(ReadOnlySpan<ulong> d, int i, int table)
    {
        int s = KeyStart[table];
        return (int)((d[i * Hamming.Words + (s >> 6)] >> (s & 63)) & (Buckets - 1));
    }

    /// <summary>
    /// Matches frame descriptors against this target: the nearest reference descriptor per query that passes the
    /// distance limit and the ratio test against the nearest descriptor of a different reference point.
    /// </summary>
    public unsafe List<(int Query, int Ref, int Distance)> Match(FeatureSet frame, bool[]? skip, int maxDistance = 56, double ratio = 0.8)
    {
        var result = new List<(int, int, int)>();
        int nq = frame.Count;
        fixed (ulong* q = frame.Descriptors)
        fixed (ulong* r = Target.Features.Descriptors)
        fixed (Point2f* rp = Target.Features.Points)
        fixed (int* offs = _offsets)
        fixed (ushort* ent = _entries)
        fixed (int* ks = KeyStart)
        {
            for (int i = 0; i < nq; i++)
            {
                if (skip != null && skip[i]) continue;
                ulong* qi = q + i * 4;
                ulong q0 = qi[0], q1 = qi[1], q2 = qi[2], q3 = qi[3];
                int best = int.MaxValue, second = int.MaxValue, bestIdx = -1;
                for (int t = 0; t < Tables; t++)
                {
                    int s = ks[t];
                    int key = (int)((qi[s >> 6] >> (s & 63)) & (Buckets - 1));
                    int* o = offs + t * (Buckets + 1) + key;
                    ushort* e = ent + t * _n;
                    for (int k = o[0], end = o[1]; k < end; k++)
                    {
                        int j = e[k];
                        ulong* rj = r + j * 4;
                        int dist = BitOperations.PopCount(q0 ^ rj[0]) + BitOperations.PopCount(q1 ^ rj[1])
                                 + BitOperations.PopCount(q2 ^ rj[2]) + BitOperations.PopCount(q3 ^ rj[3]);
                        if (dist >= second || j == bestIdx) continue;
                        if (dist < best)
                        {
                            if (bestIdx < 0 || !Near(rp[bestIdx], rp[j])) second = best;
                            best = dist; bestIdx = j;
                        }
                        else if (!Near(rp[bestIdx], rp[j]))
                        {
                            second = dist;
                        }
                    }
                }
                if (bestIdx >= 0 && best <= maxDistance && (second == int.MaxValue || best < ratio * second))
                    result.Add((i, bestIdx, best));
            }
        }
        return result;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Near(Point2f a, Point2f b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y;
        return dx * dx + dy * dy < 36;
    }
}
