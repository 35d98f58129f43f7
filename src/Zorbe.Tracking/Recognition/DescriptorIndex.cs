using System.Numerics;
using System.Runtime.Intrinsics.X86;

namespace Zorbe.Tracking.Recognition;

/// <summary>
/// The look-up of a descriptor among those of every target at once, through two ways in that find different true
/// matches: an inverted file over the words of a <see cref="VocabularyTree"/> (one entry per descriptor), and
/// locality-sensitive hashing, where each table keys a descriptor by a fixed subset of its bits. A query is
/// compared only with the descriptors of its words and of its buckets (and, with multi-probe, of the buckets one key
/// bit away). The key bits are chosen from the dataset (bits set in about half of the descriptors) and stored with
/// it, like the vocabulary; the buckets and word lists are rebuilt on load.
/// </summary>
public sealed class DescriptorIndex
{
    private readonly ulong[] _descriptors; // 4 words per descriptor
    private readonly ushort[][] _bits;
    private readonly int[][] _bucketStart;
    private readonly byte[][] _entries; // EntryBytes per entry: the descriptor's index, little-endian
    private readonly int[] _offsets;
    private readonly int[] _blockOwner;
    private readonly int _maxBucket;
    private readonly VocabularyTree? _vocabulary;
    private readonly int[] _wordStart = [];
    private readonly byte[] _wordEntries = [];
    private readonly int _maxWordEntries;

    /// <summary>
    /// An index over every descriptor; <paramref name="offsets"/> holds each target's first descriptor, in ascending
    /// order, and tells the target a descriptor belongs to.
    /// </summary>
    public DescriptorIndex(ulong[] descriptors, int[] offsets, ushort[][] bits, VocabularyTree? vocabulary = null)
    {
        _descriptors = descriptors;
        _offsets = offsets;
        _blockOwner = BlockOwners(offsets, descriptors.Length / 4);
        _bits = bits;
        _vocabulary = vocabulary;
        var n = descriptors.Length / 4;
        if (n > MaxDescriptors) throw new ArgumentException($"An index holds at most {MaxDescriptors} features; this dataset has {n}.");
        // Buckets far above the mean hold patterns every page has (plain paper, text strokes); they are skipped.
        _maxBucket = bits.Length == 0 ? 0 : Math.Max(16, (int)((long)BucketCapFactor * n >> bits[0].Length));
        _bucketStart = new int[bits.Length][];
        _entries = new byte[bits.Length][];
        Parallel.For(0, bits.Length, t =>
        {
            var keyBits = bits[t];
            var keys = new int[n];
            for (var i = 0; i < n; i++) keys[i] = Key(descriptors.AsSpan(i * 4, 4), keyBits);
            (_bucketStart[t], _entries[t]) = GroupBy(keys, 1 << keyBits.Length);
        });
        if (vocabulary is not null)
        {
            var words = new int[n];
            Parallel.For(0, n, i => words[i] = vocabulary.Word(descriptors.AsSpan(i * 4, 4)));
            (_wordStart, _wordEntries) = GroupBy(words, vocabulary.WordCount);
            _maxWordEntries = Math.Max(WordCapFloor, (int)((long)WordCapFactor * n / Math.Max(1, vocabulary.WordCount)));
        }
    }

    /// <summary>Descriptors grouped by key (counting sort): the start of every key's run, and the runs.</summary>
    private static (int[] Start, byte[] Entries) GroupBy(int[] keys, int keyCount)
    {
        var start = new int[keyCount + 1];
        foreach (var k in keys) start[k + 1]++;
        for (var b = 0; b < keyCount; b++) start[b + 1] += start[b];
        var fill = (int[])start.Clone();
        var entries = new byte[keys.Length * EntryBytes];
        for (var i = 0; i < keys.Length; i++)
        {
            var at = fill[keys[i]]++ * EntryBytes;
            entries[at] = (byte)i;
            entries[at + 1] = (byte)(i >> 8);
            entries[at + 2] = (byte)(i >> 16);
        }
        return (start, entries);
    }

    // An entry takes three bytes, not four: every table and the word lists hold one per point, and a quarter of
    // that is several megabytes a thousand pages.
    private const int EntryBytes = 3;

    /// <summary>Most descriptors an index can hold (three-byte entries): some twelve thousand pages.</summary>
    public const int MaxDescriptors = 1 << (8 * EntryBytes);

    /// <summary>Words holding more than this multiple of the mean are patterns of every page, skipped like big buckets.</summary>
    private const int WordCapFactor = 12;

    private const int WordCapFloor = 64;

    /// <summary>A query also looks in a runner-up word whose centre is at most this many bits farther (by default).</summary>
    public const int DefaultWordMargin = 4;

    public int Tables => _bits.Length;

    /// <summary>Candidates differing in more than this many of their first 128 bits are not compared further.</summary>
    private const int PrefilterBits = 30;

    /// <summary>
    /// Hash tables of a new dataset. Each costs 4 bytes a point; beside the vocabulary five find about as many true
    /// matches as twelve did alone, in a third of the memory.
    /// </summary>
    public const int DefaultTables = 5;

    /// <summary>
    /// Mean bucket size the key length is chosen for. True matches of a page seen blurred and from a slant differ
    /// in a fifth of their bits or more, and a key must survive that in some table: shorter keys (bigger buckets)
    /// find them, at the price of more comparisons.
    /// </summary>
    private const int DescriptorsPerBucket = 32;

    /// <summary>Buckets above this multiple of the mean size are skipped at query time.</summary>
    private const int BucketCapFactor = 6;

    /// <summary>Key bits for a set of descriptors: buckets of about <see cref="DescriptorsPerBucket"/>, from well-balanced bits.</summary>
    public static ushort[][] ChooseBits(ReadOnlySpan<ulong> descriptors, int seed, int tables = 0, int descriptorsPerBucket = DescriptorsPerBucket)
    {
        if (tables <= 0) tables = DefaultTables;
        var n = descriptors.Length / 4;
        var keyLength = Math.Clamp((int)Math.Round(Math.Log2(Math.Max(1, n) / (double)descriptorsPerBucket)), 8, 20);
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
    /// Descriptors per block of the owner table: fewer than a page holds, so that a block's first owner is at most a
    /// step or two from any of its descriptors' owner.
    /// </summary>
    private const int OwnerBlockShift = 8;

    // The owner of each block's first descriptor: a look-up asks the owner of every entry it keeps, and a binary
    // search over all targets for each cost more than the comparisons.
    private static int[] BlockOwners(int[] offsets, int count)
    {
        var owners = new int[(count >> OwnerBlockShift) + 1];
        var owner = 0;
        for (var block = 0; block < owners.Length; block++)
        {
            var first = block << OwnerBlockShift;
            while (owner + 1 < offsets.Length && offsets[owner + 1] <= first) owner++;
            owners[block] = owner;
        }
        return owners;
    }

    /// <summary>The target a descriptor (index among all descriptors) belongs to.</summary>
    public int OwnerOf(int descriptor)
    {
        if (_offsets.Length == 0) return -1;
        var at = _blockOwner[Math.Min(descriptor >> OwnerBlockShift, _blockOwner.Length - 1)];
        // Targets without descriptors share their offset with the next one: the last of them owns it.
        while (at + 1 < _offsets.Length && _offsets[at + 1] <= descriptor) at++;
        return at;
    }

    /// <summary>A stored descriptor near a query: its target, its index among all descriptors and its distance.</summary>
    public readonly record struct Neighbour(int Owner, int Index, int Distance);

    /// <summary>
    /// The nearest stored descriptor of each of up to <c>nearest.Length</c> targets among the query's words and
    /// buckets (and, with <paramref name="probeNeighbours"/>, the buckets one key bit away), nearest first; returns
    /// how many were found. Pages of one book share text and layout, so the true match is often not the nearest of
    /// all: it has to be among the few nearest pages.
    /// </summary>
    public int Query(ReadOnlySpan<ulong> q, bool[]? activeTargets, Span<Neighbour> nearest, int maxDistance, bool probeNeighbours = false,
        int wordMargin = DefaultWordMargin)
    {
        Span<int> keys = stackalloc int[_bits.Length];
        // Every list's first entries are asked for before the first list is read.
        for (var t = 0; t < _bits.Length; t++)
        {
            keys[t] = Key(q, _bits[t]);
            Prefetch(_entries[t], _bucketStart[t][keys[t]]);
        }
        var gathered = t_gathered ??= new int[GatherCapacity];
        var count = 0;
        if (_vocabulary is not null)
        {
            Span<int> words = stackalloc int[VocabularyTree.MaxQueryWords];
            var wordCount = _vocabulary.Words(q, wordMargin, words);
            foreach (var word in words[..wordCount]) Prefetch(_wordEntries, _wordStart[word]);
            foreach (var word in words[..wordCount]) Gather(_wordEntries, _wordStart[word], _wordStart[word + 1], _maxWordEntries, ref gathered, ref count);
        }
        for (var t = 0; t < _bits.Length; t++)
        {
            var flips = probeNeighbours ? _bits[t].Length : 0;
            for (var flip = -1; flip < flips; flip++)
            {
                var probe = flip < 0 ? keys[t] : keys[t] ^ (1 << flip);
                Gather(_entries[t], _bucketStart[t][probe], _bucketStart[t][probe + 1], _maxBucket, ref gathered, ref count);
            }
        }
        t_gathered = gathered;
        return Compare(q, gathered.AsSpan(0, count), activeTargets, nearest, maxDistance);
    }

    // The entries of one look-up, all lists together: the index is shared by the recognizers of every thread.
    [ThreadStatic] private static int[]? t_gathered;

    private const int GatherCapacity = 4096;

    /// <summary>Appends the entries of one list (a word's or a bucket's) unless it is too big to be worth reading.</summary>
    private static void Gather(byte[] entries, int from, int to, int cap, ref int[] gathered, ref int count)
    {
        if (to - from > cap) return;
        if (count + to - from > gathered.Length) Array.Resize(ref gathered, Math.Max(2 * gathered.Length, count + to - from));
        var source = entries.AsSpan(from * EntryBytes, (to - from) * EntryBytes);
        for (var at = 0; at < source.Length; at += EntryBytes) gathered[count++] = source[at] | source[at + 1] << 8 | source[at + 2] << 16;
    }

    /// <summary>Descriptors fetched ahead of the one compared: enough to keep many cache misses in flight at once.</summary>
    private const int FetchAhead = 64;

    /// <summary>
    /// Offers every gathered entry whose first 128 bits are near the query's (half of the bits already tells most
    /// apart), its descriptor fetched <see cref="FetchAhead"/> entries ahead so that the cache misses overlap
    /// instead of queueing behind the comparisons.
    /// </summary>
    private unsafe int Compare(ReadOnlySpan<ulong> q, ReadOnlySpan<int> gathered, bool[]? activeTargets, Span<Neighbour> nearest, int maxDistance)
    {
        ulong q0 = q[0], q1 = q[1];
        var found = 0;
        fixed (ulong* desc = _descriptors)
        {
            for (var i = 0; i < Math.Min(FetchAhead, gathered.Length); i++) FetchDescriptor(desc, gathered[i]);
            for (var i = 0; i < gathered.Length; i++)
            {
                if (i + FetchAhead < gathered.Length) FetchDescriptor(desc, gathered[i + FetchAhead]);
                var entry = gathered[i];
                var d = desc + (long)entry * 4;
                if (BitOperations.PopCount(q0 ^ d[0]) + BitOperations.PopCount(q1 ^ d[1]) > PrefilterBits) continue;
                found = Offer(q, entry, activeTargets, nearest, found, maxDistance);
            }
        }
        return found;
    }

    private static unsafe void FetchDescriptor(ulong* desc, int entry)
    {
        if (!Sse.IsSupported) return;
        // A descriptor need not start on a cache line: its last word may lie on the next one.
        Sse.Prefetch0(desc + (long)entry * 4);
        Sse.Prefetch0(desc + (long)entry * 4 + 3);
    }

    private static unsafe void Prefetch(byte[] entries, int entry)
    {
        if (!Sse.IsSupported || entry * EntryBytes >= entries.Length) return;
        fixed (byte* at = &entries[entry * EntryBytes]) Sse.Prefetch0(at);
    }

    /// <summary>How a look-up meets one stored descriptor: where it would be compared, and what skipped it.</summary>
    [Flags]
    public enum Reach
    {
        None = 0,
        Word = 1,
        CappedWord = 2,
        Bucket = 4,
        CappedBucket = 8,
        Prefiltered = 16,
    }

    /// <summary>
    /// Whether <see cref="Query"/> compares <paramref name="q"/> with stored descriptor <paramref name="descriptor"/>,
    /// and through which of its words and buckets; a diagnostic of the index's misses. <paramref name="compared"/> is
    /// how many entries the query's look-up compares in all.
    /// </summary>
    public Reach Explain(ReadOnlySpan<ulong> q, int descriptor, out int compared, int wordMargin = DefaultWordMargin)
    {
        var reach = Reach.None;
        compared = 0;
        var d = _descriptors.AsSpan(descriptor * 4, 4);
        if (_vocabulary is not null)
        {
            Span<int> words = stackalloc int[VocabularyTree.MaxQueryWords];
            var count = _vocabulary.Words(q, wordMargin, words);
            foreach (var w in words[..count])
            {
                var size = _wordStart[w + 1] - _wordStart[w];
                if (size <= _maxWordEntries) compared += size;
            }
            var word = _vocabulary.Word(d);
            if (words[..count].Contains(word))
                reach |= _wordStart[word + 1] - _wordStart[word] > _maxWordEntries ? Reach.CappedWord : Reach.Word;
        }
        for (var t = 0; t < _bits.Length; t++)
        {
            var key = Key(d, _bits[t]);
            var queryKey = Key(q, _bits[t]);
            var size = _bucketStart[t][queryKey + 1] - _bucketStart[t][queryKey];
            if (size <= _maxBucket) compared += size;
            if (key != queryKey) continue;
            reach |= _bucketStart[t][key + 1] - _bucketStart[t][key] > _maxBucket ? Reach.CappedBucket : Reach.Bucket;
        }
        if (BitOperations.PopCount(q[0] ^ d[0]) + BitOperations.PopCount(q[1] ^ d[1]) > PrefilterBits) reach |= Reach.Prefiltered;
        return reach;
    }

    private int Offer(ReadOnlySpan<ulong> q, int entry, bool[]? activeTargets, Span<Neighbour> nearest, int found, int maxDistance)
    {
        var o = entry * 4;
        var desc = _descriptors;
        var d = BitOperations.PopCount(q[0] ^ desc[o]) + BitOperations.PopCount(q[1] ^ desc[o + 1])
            + BitOperations.PopCount(q[2] ^ desc[o + 2]) + BitOperations.PopCount(q[3] ^ desc[o + 3]);
        var k = nearest.Length;
        if (d > maxDistance || (found == k && d >= nearest[k - 1].Distance)) return found;
        var owner = OwnerOf(entry);
        if (activeTargets is not null && !activeTargets[owner]) return found;
        // One entry per target: a nearer descriptor of a target already listed replaces it.
        var at = 0;
        while (at < found && nearest[at].Owner != owner) at++;
        if (at < found)
        {
            if (d >= nearest[at].Distance) return found;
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
        nearest[at] = new Neighbour(owner, entry, d);
        return found;
    }
}
