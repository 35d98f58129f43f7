using System.Numerics;

namespace Zorbe.Tracking.Recognition;

/// <summary>
/// Locality-sensitive hashing over 256-bit descriptors of every target at once: each table keys a descriptor by a
/// fixed random subset of its bits, so a query only compares against the few descriptors that share a bucket in
/// some table. The bit subsets are part of the dataset file; the buckets are rebuilt on load.
/// </summary>
public sealed class BinaryLshIndex
{
    private readonly ulong[] _descriptors; // 4 words per descriptor
    private readonly int[] _owner;         // target index per descriptor
    private readonly ushort[][] _bits;
    private readonly int[][] _bucketStart;
    private readonly int[][] _entries;

    public BinaryLshIndex(ulong[] descriptors, int[] owner, ushort[][] bits)
    {
        _descriptors = descriptors;
        _owner = owner;
        _bits = bits;
        var n = owner.Length;
        _bucketStart = new int[bits.Length][];
        _entries = new int[bits.Length][];
        Parallel.For(0, bits.Length, t =>
        {
            var keyBits = bits[t];
            var buckets = 1 << keyBits.Length;
            var keys = new int[n];
            var start = new int[buckets + 1];
            for (var i = 0; i < n; i++)
            {
                var k = Key(descriptors.AsSpan(i * 4, 4), keyBits);
                keys[i] = k;
                start[k + 1]++;
            }
            for (var b = 0; b < buckets; b++) start[b + 1] += start[b];
            var fill = (int[])start.Clone();
            var entries = new int[n];
            for (var i = 0; i < n; i++) entries[fill[keys[i]]++] = i;
            _bucketStart[t] = start;
            _entries[t] = entries;
        });
    }

    public int Count => _owner.Length;
    public int Tables => _bits.Length;

    /// <summary>Table count and key length for a dataset of <paramref name="descriptorCount"/> descriptors.</summary>
    public static ushort[][] ChooseBits(int descriptorCount, int seed)
    {
        // About 30 descriptors per bucket keeps a query near a few hundred comparisons at any size.
        var keyLength = Math.Clamp((int)Math.Round(Math.Log2(Math.Max(1, descriptorCount) / 30.0)), 8, 16);
        const int tables = 16;
        var rng = new Random(seed);
        var result = new ushort[tables][];
        for (var t = 0; t < tables; t++)
        {
            var chosen = new HashSet<int>();
            while (chosen.Count < keyLength) chosen.Add(rng.Next(256));
            result[t] = chosen.Select(b => (ushort)b).ToArray();
        }
        return result;
    }

    private static int Key(ReadOnlySpan<ulong> d, ushort[] bits)
    {
        var key = 0;
        for (var i = 0; i < bits.Length; i++)
        {
            int b = bits[i];
            key |= (int)((d[b >> 6] >> (b & 63)) & 1UL) << i;
        }
        return key;
    }

    public static int Hamming(ReadOnlySpan<ulong> a, ReadOnlySpan<ulong> b) =>
        BitOperations.PopCount(a[0] ^ b[0]) + BitOperations.PopCount(a[1] ^ b[1])
        + BitOperations.PopCount(a[2] ^ b[2]) + BitOperations.PopCount(a[3] ^ b[3]);

    /// <summary>
    /// The nearest stored descriptor among the query's buckets, and the distance of the nearest one that belongs to
    /// another target (int.MaxValue when none), which tells a page-specific match from a pattern every page has.
    /// </summary>
    public (int Index, int Distance, int OtherTargetDistance) Query(ReadOnlySpan<ulong> q, bool[]? activeTargets)
    {
        int best = -1, bestD = int.MaxValue, bestOwner = -1, other = int.MaxValue;
        for (var t = 0; t < _bits.Length; t++)
        {
            var key = Key(q, _bits[t]);
            var start = _bucketStart[t];
            var entries = _entries[t];
            for (var e = start[key]; e < start[key + 1]; e++)
            {
                var i = entries[e];
                var owner = _owner[i];
                if (activeTargets is not null && !activeTargets[owner]) continue;
                var d = Hamming(q, _descriptors.AsSpan(i * 4, 4));
                if (d < bestD)
                {
                    if (owner != bestOwner && bestD < other) other = bestD;
                    best = i; bestD = d; bestOwner = owner;
                }
                else if (owner != bestOwner && d < other)
                {
                    other = d;
                }
            }
        }
        return (best, bestD, other);
    }

    public int OwnerOf(int index) => _owner[index];
}
