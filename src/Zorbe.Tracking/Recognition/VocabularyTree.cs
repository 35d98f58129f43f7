using System.Buffers.Binary;
using System.Numerics;

namespace Zorbe.Tracking.Recognition;

/// <summary>
/// A hierarchy of binary "visual words": every node splits its descriptors into up to <see cref="Branching"/>
/// clusters around bitwise-majority centres (k-majority), down to <see cref="MaxDepth"/> levels. A descriptor's word
/// is the leaf it descends to; a frame descriptor also follows a runner-up child that is nearly as near, so that a
/// true match that a blurred or slanted view pushed over a cluster border is still found.
/// </summary>
public sealed class VocabularyTree
{
    public const int Branching = 32;
    public const int MaxDepth = 3;

    // A node with fewer descriptors than this is not split: its clusters would be a handful of points each.
    private const int SmallestSplit = 2 * Branching;

    private const int TrainingIterations = 6;

    /// <summary>Descriptors the words are learnt from: plenty for 32³ words, and quick at any dataset size.</summary>
    private const int TrainingSample = 200_000;

    private readonly ulong[] _centres; // 4 words per node; the root's is unused
    private readonly int[] _firstChild; // node index of the first child, or −(leaf + 1) for a leaf
    private readonly byte[] _childCount;

    private VocabularyTree(ulong[] centres, byte[] childCount)
    {
        _centres = centres;
        _childCount = childCount;
        _firstChild = new int[childCount.Length];
        // Nodes are stored breadth first: the children of every node follow those of the nodes before it.
        var depth = new int[childCount.Length];
        var next = 1;
        var leaves = 0;
        for (var node = 0; node < childCount.Length; node++)
        {
            if (childCount[node] == 0)
            {
                _firstChild[node] = -(++leaves);
                continue;
            }
            if (depth[node] == MaxDepth || next + childCount[node] > childCount.Length)
                throw new ArgumentException("The vocabulary's nodes do not form a tree of its depth.");
            _firstChild[node] = next;
            for (var c = 0; c < childCount[node]; c++) depth[next + c] = depth[node] + 1;
            next += childCount[node];
        }
        if (next != childCount.Length) throw new ArgumentException("The vocabulary's nodes do not form one tree.");
        WordCount = leaves;
    }

    /// <summary>How many words (leaves) the tree has.</summary>
    public int WordCount { get; }

    public int Nodes => _childCount.Length;

    /// <summary>Learns words from a dataset's descriptors (four 64-bit words each); the same input gives the same tree.</summary>
    public static VocabularyTree Train(ulong[] descriptors, int seed)
    {
        var n = descriptors.Length / 4;
        var step = Math.Max(1, n / TrainingSample);
        var sample = new int[(n + step - 1) / step];
        for (var i = 0; i < sample.Length; i++) sample[i] = i * step;
        var root = Split(descriptors, sample, 0, seed);
        // Breadth-first layout.
        var centres = new List<ulong>();
        var counts = new List<byte>();
        var queue = new Queue<TrainingNode>();
        queue.Enqueue(root);
        while (queue.Count > 0)
        {
            var node = queue.Dequeue();
            centres.AddRange(node.Centre);
            counts.Add((byte)(node.Children?.Length ?? 0));
            foreach (var child in node.Children ?? []) queue.Enqueue(child);
        }
        return new VocabularyTree(centres.ToArray(), counts.ToArray());
    }

    private sealed record TrainingNode(ulong[] Centre, TrainingNode[]? Children);

    private static TrainingNode Split(ulong[] d, int[] points, int depth, int seed, ulong[]? centre = null)
    {
        centre ??= new ulong[4];
        if (depth == MaxDepth || points.Length < SmallestSplit) return new TrainingNode(centre, null);
        var rng = new Random(seed);
        var centres = Seed(d, points, rng);
        var assign = new int[points.Length];
        for (var iteration = 0; iteration < TrainingIterations; iteration++)
        {
            for (var i = 0; i < points.Length; i++) assign[i] = Nearest(centres, d.AsSpan(points[i] * 4, 4), out _);
            centres = Majorities(d, points, assign, centres);
        }
        for (var i = 0; i < points.Length; i++) assign[i] = Nearest(centres, d.AsSpan(points[i] * 4, 4), out _);
        var members = new List<int>[centres.Length / 4];
        for (var c = 0; c < members.Length; c++) members[c] = new List<int>();
        for (var i = 0; i < points.Length; i++) members[assign[i]].Add(points[i]);
        var children = new TrainingNode[members.Length];
        var seeds = Enumerable.Range(0, members.Length).Select(_ => rng.Next()).ToArray();
        Parallel.For(0, members.Length, c =>
            children[c] = Split(d, members[c].ToArray(), depth + 1, seeds[c], centres.AsSpan(c * 4, 4).ToArray()));
        return new TrainingNode(centre, children);
    }

    // k-means++ seeding: each next centre drawn with a chance growing with its distance from the centres so far.
    private static ulong[] Seed(ulong[] d, int[] points, Random rng)
    {
        var centres = new ulong[Branching * 4];
        var nearest = new long[points.Length];
        d.AsSpan(points[rng.Next(points.Length)] * 4, 4).CopyTo(centres);
        for (var i = 0; i < points.Length; i++) nearest[i] = Squared(HammingMatcher.Distance(d.AsSpan(points[i] * 4, 4), centres.AsSpan(0, 4)));
        for (var c = 1; c < Branching; c++)
        {
            long total = 0;
            foreach (var v in nearest) total += v;
            var pick = points.Length - 1;
            if (total > 0)
            {
                var r = (long)(rng.NextDouble() * total);
                for (var i = 0; i < points.Length; i++)
                {
                    r -= nearest[i];
                    if (r < 0) { pick = i; break; }
                }
            }
            var centre = centres.AsSpan(c * 4, 4);
            d.AsSpan(points[pick] * 4, 4).CopyTo(centre);
            for (var i = 0; i < points.Length; i++) nearest[i] = Math.Min(nearest[i], Squared(HammingMatcher.Distance(d.AsSpan(points[i] * 4, 4), centre)));
        }
        return centres;
    }

    private static long Squared(int v) => (long)v * v;

    private static ulong[] Majorities(ulong[] d, int[] points, int[] assign, ulong[] previous)
    {
        var k = previous.Length / 4;
        var ones = new int[k * 256];
        var sizes = new int[k];
        for (var i = 0; i < points.Length; i++)
        {
            var c = assign[i];
            sizes[c]++;
            for (var w = 0; w < 4; w++)
            {
                var bits = d[points[i] * 4 + w];
                while (bits != 0)
                {
                    ones[c * 256 + w * 64 + BitOperations.TrailingZeroCount(bits)]++;
                    bits &= bits - 1;
                }
            }
        }
        var centres = (ulong[])previous.Clone();
        for (var c = 0; c < k; c++)
        {
            if (sizes[c] == 0) continue; // an empty cluster keeps its centre
            for (var w = 0; w < 4; w++)
            {
                ulong word = 0;
                for (var b = 0; b < 64; b++)
                {
                    if (ones[c * 256 + w * 64 + b] * 2 > sizes[c]) word |= 1UL << b;
                }
                centres[c * 4 + w] = word;
            }
        }
        return centres;
    }

    private static int Nearest(ReadOnlySpan<ulong> centres, ReadOnlySpan<ulong> q, out int distance)
    {
        int best = 0, bestD = int.MaxValue;
        for (var c = 0; c < centres.Length / 4; c++)
        {
            var dist = HammingMatcher.Distance(q, centres.Slice(c * 4, 4));
            if (dist < bestD) { bestD = dist; best = c; }
        }
        distance = bestD;
        return best;
    }

    /// <summary>The word of a descriptor: the leaf reached through the nearest child at every level.</summary>
    public int Word(ReadOnlySpan<ulong> q)
    {
        var node = 0;
        while (_firstChild[node] >= 0)
        {
            var first = _firstChild[node];
            node = first + Nearest(_centres.AsSpan(first * 4, _childCount[node] * 4), q, out _);
        }
        return -_firstChild[node] - 1;
    }

    /// <summary>
    /// The words a query may share with its true match: the nearest child at every level and, where the runner-up
    /// child is at most <paramref name="margin"/> bits farther (<see cref="LeafMarginExtra"/> more among leaves),
    /// that child too. Returns how many were written.
    /// </summary>
    public int Words(ReadOnlySpan<ulong> q, int margin, Span<int> words) => Descend(q, 0, margin, words, 0);

    private int Descend(ReadOnlySpan<ulong> q, int node, int margin, Span<int> words, int count)
    {
        var first = _firstChild[node];
        if (first < 0)
        {
            if (count < words.Length) words[count++] = -first - 1;
            return count;
        }
        int best = -1, bestD = int.MaxValue, second = -1, secondD = int.MaxValue;
        for (var c = 0; c < _childCount[node]; c++)
        {
            var dist = HammingMatcher.Distance(q, _centres.AsSpan((first + c) * 4, 4));
            if (dist < bestD) { second = best; secondD = bestD; best = c; bestD = dist; }
            else if (dist < secondD) { second = c; secondD = dist; }
        }
        count = Descend(q, first + best, margin, words, count);
        var leaves = _firstChild[first] < 0;
        if (second >= 0 && secondD - bestD <= margin + (leaves ? LeafMarginExtra : 0)) count = Descend(q, first + second, margin, words, count);
        return count;
    }

    /// <summary>
    /// A runner-up leaf costs one small word more, a runner-up higher up doubles the words below it: among leaves the
    /// runner-up is followed far more readily. At 1000 text-heavy pages it finds a tenth more true matches in the
    /// words for a tenth more comparisons.
    /// </summary>
    public const int LeafMarginExtra = 8;

    /// <summary>Most words <see cref="Words"/> can return: two children at every level.</summary>
    public const int MaxQueryWords = 1 << MaxDepth;

    /// <summary>Writes the tree: u32 node count, then per node (breadth first) u8 child count and its 32-byte centre.</summary>
    public void Write(BinaryWriter w)
    {
        w.Write(_childCount.Length);
        for (var node = 0; node < _childCount.Length; node++)
        {
            w.Write(_childCount[node]);
            for (var i = 0; i < 4; i++) w.Write(_centres[node * 4 + i]);
        }
    }

    /// <summary>
    /// Reads a tree written by <see cref="Write"/> at <paramref name="pos"/> and moves past it; null for none.
    /// Throws <see cref="ArgumentException"/> for a malformed tree.
    /// </summary>
    public static VocabularyTree? Read(ReadOnlySpan<byte> data, ref int pos)
    {
        const int nodeBytes = 1 + 32;
        if (pos + 4 > data.Length) throw new ArgumentException("The vocabulary is cut short.");
        var nodes = BinaryPrimitives.ReadInt32LittleEndian(data[pos..]);
        pos += 4;
        if (nodes == 0) return null;
        if (nodes is < 1 or > 1 + Branching + Branching * Branching + Branching * Branching * Branching)
            throw new ArgumentException("The vocabulary has an invalid node count.");
        if (pos + (long)nodes * nodeBytes > data.Length) throw new ArgumentException("The vocabulary is cut short.");
        var counts = new byte[nodes];
        var centres = new ulong[nodes * 4];
        for (var node = 0; node < nodes; node++, pos += nodeBytes)
        {
            counts[node] = data[pos];
            if (counts[node] > Branching) throw new ArgumentException("The vocabulary has an invalid branching.");
            for (var i = 0; i < 4; i++) centres[node * 4 + i] = BinaryPrimitives.ReadUInt64LittleEndian(data[(pos + 1 + i * 8)..]);
        }
        return new VocabularyTree(centres, counts);
    }
}
