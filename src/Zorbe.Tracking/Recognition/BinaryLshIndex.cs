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
    private readonly int[] _owner;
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
        _owner = owner;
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

    public int Tables => _bits.Length;

    /// <summary>Candidates differing in more than this many of their first 128 bits are not compared further.</summary>
    private const int PrefilterBits = 30;

    public const int DefaultTables = 12;

    /// <summary>
    /// Mean bucket size the key length is chosen for. True matches of a page seen blurred and from a slant differ
    /// in a fifth of their bits or more, and a key must survive that in some table: shorter keys (bigger buckets)
    /// find them, at the price of more comparisons.
    /// </summary>
    private const int DescriptorsPerBucket = 32;

    /// <summary>Buckets above this multiple of the mean size are skipped at query time.</summary>
    private const int BucketCapFactor = 6;

    /// <summary>Key bits for a set of descriptors: buckets of about <see cref="DescriptorsPerBucket"/>, from well-balanced bits.</summary>
    public static ushort[][] ChooseBits(ReadOnlySpan<ulong> descriptors, int seed, int tables = 0)
    {
        if (tables <= 0) tables = DefaultTables;
        var n = descriptors.Length / 4;
        var keyLength = Math.Clamp((int)Math.Round(Math.Log2(Math.Max(1, n) / (double)DescriptorsPerBucket)), 8, 20);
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

    /// <summary>A stored descriptor near a query: its target, its index among all descriptors and its distance.</summary>
    public readonly record struct Neighbour(int Owner, int Index, int Distance);

    /// <summary>
    /// The nearest stored descriptor of each of up to <c>nearest.Length</c> targets among the query's buckets,
    /// nearest first; returns how many were found. Pages of one book share text and layout, so the true match is
    /// often not the nearest of all: it has to be among the few nearest pages.
    /// </summary>
    public int Query(ReadOnlySpan<ulong> q, bool[]? activeTargets, Span<Neighbour> nearest, int maxDistance)
    {
        var found = 0;
        ulong q0 = q[0], q1 = q[1], q2 = q[2], q3 = q[3];
        var desc = _descriptors;
        var k = nearest.Length;
        for (var t = 0; t < _bits.Length; t++)
        {
            var key = Key(q, _bits[t]);
            var start = _bucketStart[t];
            int from = start[key], to = start[key + 1];
            if (to - from > _maxBucket) continue;
            var entries = _entries[t];
            for (var e = from; e < to; e++)
            {
                // Half of the bits already tells a near descriptor from a far one: most candidates stop here.
                var o = entries[e] * 4;
                var dh = System.Numerics.BitOperations.PopCount(q0 ^ desc[o]) + System.Numerics.BitOperations.PopCount(q1 ^ desc[o + 1]);
                if (dh > PrefilterBits) continue;
                var d = dh + System.Numerics.BitOperations.PopCount(q2 ^ desc[o + 2]) + System.Numerics.BitOperations.PopCount(q3 ^ desc[o + 3]);
                if (d > maxDistance || (found == k && d >= nearest[k - 1].Distance)) continue;
                var owner = _owner[entries[e]];
                if (activeTargets is not null && !activeTargets[owner]) continue;
                // One entry per target: a nearer descriptor of a target already listed replaces it.
                var at = 0;
                while (at < found && nearest[at].Owner != owner) at++;
                if (at < found)
                {
                    if (d >= nearest[at].Distance) continue;
                }
                else if (found < k)
                {
                    at = found++;
                }
                else
                {
                    at = k - 1;
                }
                while (at > 0 && nearest[at - 1].Distance > d)
                {
                    nearest[at] = nearest[at - 1];
                    at--;
                }
                nearest[at] = new Neighbour(owner, entries[e], d);
            }
        }
        return found;
    }
}
