namespace Zorbe.Tracking.Recognition;

/// <summary>
/// Locality-sensitive hashing over the 256-bit descriptors of every target at once: each table keys a descriptor
/// by a fixed subset of its bits, so a query is compared only with the descriptors sharing one of its buckets.
/// The key bits are chosen from the dataset (bits set in about half of the descriptors) and stored with it; the
/// buckets are rebuilt on load.
/// </summary>
public sealed class BinaryLshIndex
{
    private readonly ulong[] _descriptors; // 4 words per descriptor
    private readonly ushort[][] _bits;
    private readonly int[][] _bucketStart;
    private readonly int[][] _entries;
    private readonly int[][] _entryOwner;
    private readonly ulong[][] _entryHead; // first 128 bits of each entry's descriptor, read without a cache miss
    private readonly int _maxBucket;

    public BinaryLshIndex(ulong[] descriptors, int[] owner, ushort[][] bits)
    {
        _descriptors = descriptors;
        _bits = bits;
        var n = owner.Length;
        // Buckets far above the mean hold patterns every page has (plain paper, text strokes); they are skipped.
        _maxBucket = bits.Length == 0 ? 0 : Math.Max(16, (int)((long)BucketCapFactor * n >> bits[0].Length));
        _bucketStart = new int[bits.Length][];
        _entries = new int[bits.Length][];
        _entryOwner = new int[bits.Length][];
        _entryHead = new ulong[bits.Length][];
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
            var owners = new int[n];
            var head = new ulong[n * 2];
            for (var i = 0; i < n; i++)
            {
                var at = fill[keys[i]]++;
                entries[at] = i;
                owners[at] = owner[i];
                head[at * 2] = descriptors[i * 4];
                head[at * 2 + 1] = descriptors[i * 4 + 1];
            }
            _entryHead[t] = head;
            _bucketStart[t] = start;
            _entries[t] = entries;
            _entryOwner[t] = owners;
        });
    }

    public int Tables => _bits.Length;

    /// <summary>Candidates differing in more than this many of their first 128 bits are not compared further.</summary>
    private const int PrefilterBits = 30;

    public const int DefaultTables = 12;

    /// <summary>Buckets above this multiple of the mean size are skipped at query time.</summary>
    private const int BucketCapFactor = 6;

    /// <summary>Key bits for a set of descriptors: about 8 descriptors per bucket, from well-balanced bits.</summary>
    public static ushort[][] ChooseBits(ReadOnlySpan<ulong> descriptors, int seed, int tables = 0)
    {
        if (tables <= 0) tables = DefaultTables;
        var n = descriptors.Length / 4;
        var keyLength = Math.Clamp((int)Math.Round(Math.Log2(Math.Max(1, n) / 8.0)), 8, 20);
        var ones = new int[256];
        var step = Math.Max(1, n / 20000);
        var sampled = 0;
        for (var i = 0; i < n; i += step, sampled++)
        {
            for (var b = 0; b < 256; b++)
            {
                if (((descriptors[i * 4 + (b >> 6)] >> (b & 63)) & 1UL) != 0) ones[b]++;
            }
        }
        var balanced = Enumerable.Range(0, 256)
            .OrderBy(b => sampled == 0 ? 0 : Math.Abs(ones[b] / (double)sampled - 0.5))
            .Take(160).ToArray();
        var rng = new Random(seed);
        var result = new ushort[tables][];
        for (var t = 0; t < tables; t++)
        {
            var chosen = new HashSet<int>();
            while (chosen.Count < keyLength) chosen.Add(balanced[rng.Next(balanced.Length)]);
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

    /// <summary>
    /// The nearest stored descriptor among the query's buckets, its target, its distance, and the distance of the
    /// nearest one on another target (int.MaxValue when none): a match much closer than any other page's is
    /// evidence for its page, a pattern all pages share is not.
    /// </summary>
    public (int Owner, int Index, int Distance, int OtherTargetDistance) Query(ReadOnlySpan<ulong> q, bool[]? activeTargets)
    {
        int bestD = int.MaxValue, bestOwner = -1, bestIndex = -1, other = int.MaxValue;
        ulong q0 = q[0], q1 = q[1], q2 = q[2], q3 = q[3];
        var desc = _descriptors;
        for (var t = 0; t < _bits.Length; t++)
        {
            var key = Key(q, _bits[t]);
            var start = _bucketStart[t];
            int from = start[key], to = start[key + 1];
            if (to - from > _maxBucket) continue;
            var entries = _entries[t];
            var owners = _entryOwner[t];
            var head = _entryHead[t];
            for (var e = from; e < to; e++)
            {
                // Half of the bits already tells a near descriptor from a far one: most candidates stop here.
                var dh = System.Numerics.BitOperations.PopCount(q0 ^ head[e * 2]) + System.Numerics.BitOperations.PopCount(q1 ^ head[e * 2 + 1]);
                if (dh > PrefilterBits) continue;
                var owner = owners[e];
                if (activeTargets is not null && !activeTargets[owner]) continue;
                var o = entries[e] * 4;
                var d = dh + System.Numerics.BitOperations.PopCount(q2 ^ desc[o + 2]) + System.Numerics.BitOperations.PopCount(q3 ^ desc[o + 3]);
                if (d < bestD)
                {
                    if (owner != bestOwner && bestD < other) other = bestD;
                    bestD = d;
                    bestOwner = owner;
                    bestIndex = entries[e];
                }
                else if (owner != bestOwner && d < other)
                {
                    other = d;
                }
            }
        }
        return (bestOwner, bestIndex, bestD, other);
    }
}
