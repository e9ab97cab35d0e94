using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace Corvana.Tracking;

/// <summary>
/// Picks the few targets a frame most likely shows, so matching cost stays flat as a dataset grows:
/// a vocabulary tree (hierarchical k-majority clustering of binary descriptors) quantises descriptors to words,
/// and an inverted file from words to targets lets each frame vote with tf-idf weights.
/// </summary>
public sealed class RetrievalIndex : IDisposable
{
    private const int Branching = 16;
    public static int MaxDepth = 4;
    private readonly ulong[] _centres;   // node centres, Hamming layout
    private readonly int[] _firstChild;  // per node: index of first child, or -1 for a leaf
    private readonly int[] _leafWord;    // per node: word id for leaves
    private readonly int[] _wordStart;   // word -> first entry
    private readonly LargeTable<ulong> _wordDesc;  // entries' descriptors
    private readonly LargeTable<int> _wordTarget;  // entries' targets
    private readonly LargeTable<int> _wordRef;     // entries' feature index within their target
    /// <summary>A query votes for the target of its nearest descriptor in its word when it is this close.</summary>
    public int VoteDistance { get; set; } = 48;
    private readonly int _targetCount;

    public RetrievalIndex(IReadOnlyList<DatasetTarget> targets, int seed = 12345)
    {
        _targetCount = targets.Count;
        long total = targets.Sum(t => (long)t.Features.Count);
        int depth = Math.Clamp((int)Math.Ceiling(Math.Log(Math.Max(total, 1) / 40.0) / Math.Log(Branching)), 1, MaxDepth);
        var rng = new Random(seed);
        // training sample
        const int maxSample = 400_000;
        var sample = new List<ulong>();
        double keep = Math.Min(1.0, (double)maxSample / Math.Max(1, total));
        foreach (var t in targets)
        {
            var d = t.Features.Descriptors;
            for (int i = 0; i < t.Features.Count; i++)
                if (keep >= 1 || rng.NextDouble() < keep)
                    for (int k = 0; k < Hamming.Words; k++) sample.Add(d[i * Hamming.Words + k]);
        }
        var centres = new List<ulong>();
        var firstChild = new List<int>();
        var leafWord = new List<int>();
        // root
        centres.AddRange(new ulong[Hamming.Words]);
        firstChild.Add(-1); leafWord.Add(-1);
        int words = 0;
        var sampleArr = sample.ToArray();
        Build(0, Enumerable.Range(0, sampleArr.Length / Hamming.Words).ToArray(), 0);
        void Build(int node, int[] members, int level)
        {
            if (level == depth || members.Length < Branching * 2)
            {
                leafWord[node] = words++;
                return;
            }
            var childCentres = KMajority(sampleArr, members, Branching, rng, out var assign);
            int first = firstChild.Count;
            firstChild[node] = first;
            for (int c = 0; c < Branching; c++)
            {
                for (int k = 0; k < Hamming.Words; k++) centres.Add(childCentres[c * Hamming.Words + k]);
                firstChild.Add(-1); leafWord.Add(-1);
            }
            for (int c = 0; c < Branching; c++)
                Build(first + c, members.Where((_, i) => assign[i] == c).ToArray(), level + 1);
        }
        _centres = centres.ToArray();
        _firstChild = firstChild.ToArray();
        _leafWord = leafWord.ToArray();
        WordCount = words;

        // inverted file: per word, the descriptors (copied, contiguous) and their targets
        var wordOf = new int[total];
        var owner = new int[total];
        var ownerRef = new int[total];
        var flat = new ulong[total * Hamming.Words];
        long pos = 0;
        for (int t = 0; t < targets.Count; t++)
        {
            var d = targets[t].Features.Descriptors;
            Array.Copy(d, 0, flat, pos * Hamming.Words, d.Length);
            for (int i = 0; i < targets[t].Features.Count; i++) { owner[pos + i] = t; ownerRef[pos + i] = i; }
            pos += targets[t].Features.Count;
        }
        Parallel.For(0, (int)total, i => wordOf[i] = Quantise(flat, i));
        _wordStart = new int[words + 1];
        foreach (int w in wordOf) _wordStart[w + 1]++;
        for (int w = 0; w < words; w++) _wordStart[w + 1] += _wordStart[w];
        var fill = (int[])_wordStart.Clone();
        _wordDesc = new LargeTable<ulong>(total * Hamming.Words);
        _wordTarget = new LargeTable<int>(total);
        _wordRef = new LargeTable<int>(total);
        var wordDesc = _wordDesc.Span;
        var wordTarget = _wordTarget.Span;
        var wordRef = _wordRef.Span;
        for (int i = 0; i < total; i++)
        {
            int at = fill[wordOf[i]]++;
            flat.AsSpan(i * Hamming.Words, Hamming.Words).CopyTo(wordDesc.Slice(at * Hamming.Words, Hamming.Words));
            wordTarget[at] = owner[i];
            wordRef[at] = ownerRef[i];
        }
    }

    public int WordCount { get; }

    /// <summary>Frees the inverted file's tables (they live outside the managed heap); the index cannot be used after.</summary>
    public void Dispose()
    {
        _wordDesc.Dispose();
        _wordTarget.Dispose();
        _wordRef.Dispose();
    }

    private static ulong[] KMajority(ReadOnlySpan<ulong> data, int[] members, int k, Random rng, out int[] assign)
    {
        var centres = new ulong[k * Hamming.Words];
        for (int c = 0; c < k; c++)
        {
            int m = members[rng.Next(members.Length)];
            data.Slice(m * Hamming.Words, Hamming.Words).CopyTo(centres.AsSpan(c * Hamming.Words));
        }
        assign = new int[members.Length];
        for (int iter = 0; iter < 6; iter++)
        {
            for (int i = 0; i < members.Length; i++)
            {
                int best = int.MaxValue, bc = 0;
                for (int c = 0; c < k; c++)
                {
                    int d = Hamming.Distance(data, members[i], centres, c);
                    if (d < best) { best = d; bc = c; }
                }
                assign[i] = bc;
            }
            // majority vote per bit
            var counts = new int[k * 256];
            var sizes = new int[k];
            for (int i = 0; i < members.Length; i++)
            {
                int c = assign[i]; sizes[c]++;
                int baseIdx = members[i] * Hamming.Words;
                for (int wd = 0; wd < Hamming.Words; wd++)
                {
                    ulong v = data[baseIdx + wd];
                    while (v != 0)
                    {
                        int b = System.Numerics.BitOperations.TrailingZeroCount(v);
                        counts[c * 256 + wd * 64 + b]++;
                        v &= v - 1;
                    }
                }
            }
            for (int c = 0; c < k; c++)
            {
                if (sizes[c] == 0)
                {
                    data.Slice(members[rng.Next(members.Length)] * Hamming.Words, Hamming.Words).CopyTo(centres.AsSpan(c * Hamming.Words));
                    continue;
                }
                for (int wd = 0; wd < Hamming.Words; wd++)
                {
                    ulong v = 0;
                    for (int b = 0; b < 64; b++) if (counts[c * 256 + wd * 64 + b] * 2 > sizes[c]) v |= 1UL << b;
                    centres[c * Hamming.Words + wd] = v;
                }
            }
        }
        return centres;
    }

    public unsafe int Quantise(ReadOnlySpan<ulong> desc, int i)
    {
        fixed (ulong* q = desc)
        fixed (ulong* centres = _centres)
        fixed (int* firstChild = _firstChild)
            return Descend(q + i * Hamming.Words, centres, firstChild, out _);
    }

    /// <summary>The leaf word of a descriptor, and the second-nearest leaf among its last level's siblings.</summary>
    private unsafe int Descend(ulong* q, ulong* centres, int* firstChild, out int secondWord)
    {
        int node = 0;
        secondWord = -1;
        while (firstChild[node] >= 0) node = DescendStep(q, centres, firstChild, node, ref secondWord);
        return _leafWord[node];
    }

    /// <summary>One level of <see cref="Descend"/>: the nearest child of a node (and a leaf's second word, as there).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private unsafe int DescendStep(ulong* q, ulong* centres, int* firstChild, int node, ref int secondWord)
    {
        ulong q0 = q[0], q1 = q[1], q2 = q[2], q3 = q[3];
        int first = firstChild[node], best = int.MaxValue, second = int.MaxValue, bestNode = first, secondNode = -1;
        ulong* c = centres + first * Hamming.Words;
        for (int k = 0; k < Branching; k++, c += Hamming.Words)
        {
            int d = BitOperations.PopCount(q0 ^ c[0]) + BitOperations.PopCount(q1 ^ c[1])
                  + BitOperations.PopCount(q2 ^ c[2]) + BitOperations.PopCount(q3 ^ c[3]);
            if (d < best) { second = best; secondNode = bestNode; best = d; bestNode = first + k; }
            else if (d < second) { second = d; secondNode = first + k; }
        }
        if (firstChild[bestNode] < 0 && secondNode >= 0 && secondNode != bestNode && firstChild[secondNode] < 0)
            secondWord = _leafWord[secondNode];
        return bestNode;
    }

    /// <summary>The nearest entry among positions [from, to), and the nearest of a target other than the nearest's.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static unsafe void Scan(ulong* qi, ulong* wordDesc, int* wordTarget, int from, int to, ref int best, ref int other, ref int bestTarget, ref int bestAt)
    {
        ulong q0 = qi[0], q1 = qi[1], q2 = qi[2], q3 = qi[3];
        ulong* e = wordDesc + (long)from * Hamming.Words;
        for (int k = from; k < to; k++, e += Hamming.Words)
        {
            int d = BitOperations.PopCount(q0 ^ e[0]) + BitOperations.PopCount(q1 ^ e[1])
                  + BitOperations.PopCount(q2 ^ e[2]) + BitOperations.PopCount(q3 ^ e[3]);
            if (d < best)
            {
                if (wordTarget[k] != bestTarget) other = best;
                best = d; bestTarget = wordTarget[k]; bestAt = k;
            }
            else if (d < other && wordTarget[k] != bestTarget) other = d;
        }
    }

    /// <summary>
    /// An inverted file holding more than this many bytes of descriptors (far more than the caches) is read in word
    /// order rather than query by query; both give the same candidates.
    /// </summary>
    public long WordOrderAbove { get; set; } = 8L << 20;
    private int[] _qBest = [], _qOther = [], _qTarget = [], _qAt = [], _qWord2 = [];
    private long[] _qOrder = [];

    /// <summary>
    /// The same nearest entries as reading each query's two words in turn, found with far fewer waits on memory
    /// when the inverted file is much larger than the caches: all queries are quantised first, then the words are
    /// read in ascending order (queries sharing a word read it while it is cached, and the next words are fetched
    /// ahead), first every query's nearest word, then every query's second one, so each query still meets its
    /// entries in the same order.
    /// </summary>
    private unsafe void NearestInWordOrder(FeatureSet frame, bool[]? skip, ulong* q, ulong* centres, int* firstChild, ulong* wordDesc, int* wordTarget)
    {
        int n = frame.Count;
        if (_qBest.Length < n)
        {
            _qBest = new int[n]; _qOther = new int[n]; _qTarget = new int[n]; _qAt = new int[n]; _qWord2 = new int[n];
            _qOrder = new long[n];
        }
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            _qBest[i] = int.MaxValue; _qOther[i] = int.MaxValue; _qTarget[i] = -1; _qAt[i] = -1; _qWord2[i] = -1;
            if (skip != null && skip[i]) continue;
            _qOrder[m++] = i;
        }
        // the queries descend the tree a few at a time, each one's next centres fetched while the others compare
        const int group = 8;
        Span<int> node = stackalloc int[group];
        for (int g0 = 0; g0 < m; g0 += group)
        {
            int gn = Math.Min(group, m - g0), left = gn;
            for (int g = 0; g < gn; g++) node[g] = 0;
            while (left > 0)
            {
                left = 0;
                for (int g = 0; g < gn; g++)
                {
                    if (firstChild[node[g]] < 0) continue;
                    int i = (int)_qOrder[g0 + g];
                    node[g] = DescendStep(q + i * Hamming.Words, centres, firstChild, node[g], ref _qWord2[i]);
                    if (firstChild[node[g]] >= 0)
                    {
                        left++;
                        if (Sse.IsSupported)
                        {
                            byte* p = (byte*)(centres + (long)firstChild[node[g]] * Hamming.Words);
                            for (int b = 0; b < Branching * Hamming.Bytes; b += 64) Sse.Prefetch0(p + b);
                        }
                    }
                }
            }
            for (int g = 0; g < gn; g++)
            {
                int i = (int)_qOrder[g0 + g];
                _qOrder[g0 + g] = ((long)_leafWord[node[g]] << 32) | (uint)i;
            }
        }
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1)
            {
                m = 0;
                for (int i = 0; i < n; i++)
                    if ((skip == null || !skip[i]) && _qWord2[i] >= 0) _qOrder[m++] = ((long)_qWord2[i] << 32) | (uint)i;
            }
            Array.Sort(_qOrder, 0, m);
            const int ahead = 6;
            for (int j = 0; j < m; j++)
            {
                if (j + ahead < m && Sse.IsSupported)
                {
                    int wf = (int)(_qOrder[j + ahead] >> 32);
                    if (wf != (int)(_qOrder[j + ahead - 1] >> 32))
                    {
                        byte* p = (byte*)(wordDesc + (long)_wordStart[wf] * Hamming.Words), pe = (byte*)(wordDesc + (long)_wordStart[wf + 1] * Hamming.Words);
                        for (; p < pe; p += 64) Sse.Prefetch0(p);
                        for (p = (byte*)(wordTarget + _wordStart[wf]), pe = (byte*)(wordTarget + _wordStart[wf + 1]); p < pe; p += 64) Sse.Prefetch0(p);
                    }
                }
                int w = (int)(_qOrder[j] >> 32), i = (int)(uint)_qOrder[j];
                Scan(q + i * Hamming.Words, wordDesc, wordTarget, _wordStart[w], _wordStart[w + 1], ref _qBest[i], ref _qOther[i], ref _qTarget[i], ref _qAt[i]);
            }
        }
    }

    private const int GridX = 8, GridY = 5;
    private int[] _cellVotes = [];
    private readonly List<int> _touched = new();

    /// <summary>
    /// The targets with the most frame descriptors close to one of theirs (searched in the query's two nearest
    /// words) within one region of the frame, best first. Votes are counted on an 8×5 grid and a target scores
    /// the best 3×3 block of cells, so a target's votes gathered where it lies beat votes that a picture-like
    /// background scatters over the whole frame. Targets scoring below minVotes are left out.
    /// </summary>
    public (int Target, OpenCvSharp.Rect Region)[] Candidates(FeatureSet frame, bool[]? skip, int count, int minVotes, int[] votes, int frameWidth, int frameHeight)
        => Candidates(frame, skip, count, minVotes, votes, frameWidth, frameHeight, null, null);

    /// <summary>As above; also fills, per query, the target it voted for (or -1) and the matched feature of that target.</summary>
    public unsafe (int Target, OpenCvSharp.Rect Region)[] Candidates(FeatureSet frame, bool[]? skip, int count, int minVotes, int[] votes, int frameWidth, int frameHeight, int[]? voteTarget, int[]? voteRef)
    {
        ObjectDisposedException.ThrowIf(_wordDesc.Pointer == null, this);
        if (_cellVotes.Length != _targetCount * GridX * GridY) _cellVotes = new int[_targetCount * GridX * GridY];
        foreach (int t in _touched) { Array.Clear(_cellVotes, t * GridX * GridY, GridX * GridY); votes[t] = 0; }
        _touched.Clear();
        fixed (ulong* q = frame.Descriptors)
        fixed (ulong* centres = _centres)
        fixed (int* firstChild = _firstChild)
        {
            ulong* wordDesc = _wordDesc.Pointer;
            int* wordTarget = _wordTarget.Pointer;
            bool wordOrder = _wordDesc.Length * sizeof(ulong) > WordOrderAbove;
            if (wordOrder) NearestInWordOrder(frame, skip, q, centres, firstChild, wordDesc, wordTarget);
            for (int i = 0; i < frame.Count; i++)
            {
                if (skip != null && skip[i]) continue;
                int best, bestTarget, other, bestAt;
                if (wordOrder)
                {
                    best = _qBest[i]; bestTarget = _qTarget[i]; other = _qOther[i]; bestAt = _qAt[i];
                }
                else
                {
                    ulong* qi = q + i * Hamming.Words;
                    int w1 = Descend(qi, centres, firstChild, out int w2);
                    best = int.MaxValue; bestTarget = -1; other = int.MaxValue; bestAt = -1;
                    for (int pass = 0; pass < 2; pass++)
                    {
                        int w = pass == 0 ? w1 : w2;
                        if (w >= 0) Scan(qi, wordDesc, wordTarget, _wordStart[w], _wordStart[w + 1], ref best, ref other, ref bestTarget, ref bestAt);
                    }
                }
                if (voteTarget != null) voteTarget[i] = -1;
                // a vote needs a close descriptor, clearly closer than any other target's
                if (best > VoteDistance || (other != int.MaxValue && best >= 0.85 * other)) continue;
                if (voteTarget != null) { voteTarget[i] = bestTarget; voteRef![i] = _wordRef.Pointer[bestAt]; }
                var p = frame.Points[i];
                int cx = Math.Clamp((int)(p.X * GridX / frameWidth), 0, GridX - 1), cy = Math.Clamp((int)(p.Y * GridY / frameHeight), 0, GridY - 1);
                int baseIdx = bestTarget * GridX * GridY;
                if (votes[bestTarget]++ == 0) _touched.Add(bestTarget);
                _cellVotes[baseIdx + cy * GridX + cx]++;
            }
        }
        var order = new List<(int Score, int Target, OpenCvSharp.Rect Region)>();
        foreach (int t in _touched)
        {
            int baseIdx = t * GridX * GridY, bestBlock = 0, bestX = 0, bestY = 0;
            for (int by = 0; by <= GridY - 3; by++)
                for (int bx = 0; bx <= GridX - 3; bx++)
                {
                    int sum = 0;
                    for (int y = by; y < by + 3; y++)
                        for (int x = bx; x < bx + 3; x++) sum += _cellVotes[baseIdx + y * GridX + x];
                    if (sum > bestBlock) { bestBlock = sum; bestX = bx; bestY = by; }
                }
            if (bestBlock < minVotes) continue;
            // the block and one cell around it
            int x0 = Math.Max(0, bestX - 1), y0 = Math.Max(0, bestY - 1), x1 = Math.Min(GridX, bestX + 4), y1 = Math.Min(GridY, bestY + 4);
            var region = new OpenCvSharp.Rect(x0 * frameWidth / GridX, y0 * frameHeight / GridY, (x1 - x0) * frameWidth / GridX, (y1 - y0) * frameHeight / GridY);
            order.Add((bestBlock, t, region));
        }
        order.Sort((a, b) => b.Score != a.Score ? b.Score.CompareTo(a.Score) : a.Target.CompareTo(b.Target));
        return order.Take(count).Select(o => (o.Target, o.Region)).ToArray();
    }
}

/// <summary>
/// A large table held outside the managed heap, in 2 MiB pages where the system gives them: the retrieval reads
/// entries all over a table of a hundred megabytes or more, and with small pages nearly every read of a word also
/// misses the processor's cache of address translations (dearer still in a virtual machine).
/// </summary>
internal sealed unsafe class LargeTable<T> : IDisposable where T : unmanaged
{
    private const long HugePage = 2 << 20;

    public LargeTable(long length)
    {
        if (length > int.MaxValue) throw new ArgumentOutOfRangeException(nameof(length), "Too many entries for one table.");
        Length = length;
        long bytes = Math.Max(1, length * sizeof(T));
        bool huge = bytes >= HugePage;
        Pointer = (T*)NativeMemory.AlignedAlloc((nuint)bytes, (nuint)(huge ? HugePage : 64));
        // asked for before the pages are first touched, so they come as large pages from the start
        if (huge && OperatingSystem.IsLinux())
            try { _ = LargePages.madvise((nint)Pointer, (nuint)(bytes & ~(HugePage - 1)), 14 /* MADV_HUGEPAGE */); }
            catch (DllNotFoundException) { }
            catch (EntryPointNotFoundException) { }
        NativeMemory.Clear(Pointer, (nuint)bytes);
    }

    /// <summary>The first entry; null once disposed.</summary>
    public T* Pointer { get; private set; }
    public long Length { get; }
    public Span<T> Span => Pointer == null ? throw new ObjectDisposedException(nameof(LargeTable<T>)) : new(Pointer, (int)Length);

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    private void Free()
    {
        if (Pointer == null) return;
        NativeMemory.AlignedFree(Pointer);
        Pointer = null;
    }

    ~LargeTable() => Free();
}

internal static class LargePages
{
    [DllImport("libc", SetLastError = false)]
    internal static extern int madvise(nint address, nuint length, int advice);
}
