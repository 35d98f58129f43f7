/*
 * Builds and queries a two-level word index over 256-bit binary descriptors, each held as four
 * ulongs. Vocabulary.Train clusters a sample of descriptors, then clusters the members of each
 * cluster again. The VocabularyIndex constructor takes those centroids, turns each dataset
 * descriptor into a word id and lays out the word-to-target lists. Score sends frame descriptors
 * through the same Quantize, so both sides use the same word ids. The index's arrays are filled
 * only during construction; scoring writes only to the caller's span.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Zorbe.Tracking.Recognition;

/// <summary>
/// A two-level vocabulary of binary "visual words" learnt from a dataset's descriptors (bitwise-majority clustering),
/// with an inverted file from each word to the targets that contain it. A frame is scored against every target at
/// once by the words it shares with each, weighted by how rare each word is; only the best few targets are then
/// matched descriptor by descriptor.
/// </summary>
public sealed class VocabularyIndex
{
    private readonly ulong[] _top;       // level-1 centroids, 4 words each
    private readonly ulong[][] _sub;     // level-2 centroids per level-1 cluster
    /// <summary>
    /// Holds one extra entry, the total: clusters of 3 and 5 centroids give 0, 3, 8.
    /// </summary>
    private readonly int[] _wordBase;    // first word id of each level-1 cluster
    /// <summary>
    /// Word w owns the entries of _listTargets from _listStart[w] up to, but not including,
    /// _listStart[w + 1]; equal offsets mean an empty list.
    /// </summary>
    private readonly int[] _listStart;
    private readonly int[] _listTargets;
    private readonly float[] _idf;
    private readonly float[] _norm;
    private readonly int _targetCount;

    /// <summary>
    /// owner[i] is the target of descriptor i and must lie in 0..targetCount-1, with equal owners
    /// adjacent. The vocabulary's arrays are kept by reference, so they must not change afterwards.
    /// </summary>
    public VocabularyIndex(Vocabulary vocabulary, ReadOnlySpan<ulong> descriptors, int[] owner, int targetCount)
    {
        _top = vocabulary.Top;
        _sub = vocabulary.Sub;
        _targetCount = targetCount;
        _wordBase = new int[_sub.Length + 1];
        for (var c = 0; c < _sub.Length; c++) _wordBase[c + 1] = _wordBase[c] + _sub[c].Length / 4;
        WordCount = _wordBase[^1];

        var n = owner.Length;
        var words = new int[n];
        // A span cannot be captured by the lambda below, hence the array.
        var copy = descriptors.ToArray();
        // Each chunk writes only its own range of words, so no locking is needed. With n = 5000
        // there are two chunks, the second ending at 5000.
        Parallel.For(0, (n + 4095) / 4096, chunk =>
        {
            var end = Math.Min(n, (chunk + 1) * 4096);
            for (var i = chunk * 4096; i < end; i++) words[i] = Quantize(copy.AsSpan(i * 4, 4));
        });

        // Distinct (word, target) pairs: descriptors of a target come in a run, so a per-word "last target" suffices.
        var last = new int[WordCount];
        Array.Fill(last, -1);
        var df = new int[WordCount];
        var distinct = new int[targetCount];
        for (var i = 0; i < n; i++)
        {
            var w = words[i];
            if (last[w] == owner[i]) continue;
            last[w] = owner[i];
            df[w]++;
            distinct[owner[i]]++;
        }
        _listStart = new int[WordCount + 1];
        // Running sum of the list lengths: df of 2, 0, 3 gives starts 0, 2, 2, 5.
        for (var w = 0; w < WordCount; w++) _listStart[w + 1] = _listStart[w] + df[w];
        _listTargets = new int[_listStart[^1]];
        // Write cursors, one per word; they advance while _listStart must stay intact for lookups.
        var fill = (int[])_listStart.Clone();
        // The second pass must skip exactly what the counting pass skipped, or the lists would not
        // match their lengths; that needs the markers reset first.
        Array.Fill(last, -1);
        for (var i = 0; i < n; i++)
        {
            var w = words[i];
            if (last[w] == owner[i]) continue;
            last[w] = owner[i];
            _listTargets[fill[w]++] = owner[i];
        }
        _idf = new float[WordCount];
        // The added 1 keeps the weight above zero even for a word in every target. With 99
        // targets, a word in one weighs ln(100), about 4.6, and a word in all about 0.01. Unused
        // words get 0, avoiding a division by zero.
        for (var w = 0; w < WordCount; w++) _idf[w] = df[w] == 0 ? 0 : (float)Math.Log((targetCount + 1.0) / df[w]);
        _norm = new float[targetCount];
        // Scales down targets with many distinct words, which would otherwise collect more hits;
        // the floor of 1 covers a target without descriptors.
        for (var t = 0; t < targetCount; t++) _norm[t] = 1f / MathF.Sqrt(Math.Max(1, distinct[t]));
    }

    public int WordCount { get; }

    /// <summary>
    /// Searches only the chosen cluster's centroids at the second level, so the word found need not
    /// be the nearest of all words.
    /// </summary>
    public int Quantize(ReadOnlySpan<ulong> d)
    {
        var c = Nearest(_top, d);
        return _wordBase[c] + Nearest(_sub[c], d);
    }

    private static int Nearest(ulong[] centroids, ReadOnlySpan<ulong> d)
    {
        ulong a0 = d[0], a1 = d[1], a2 = d[2], a3 = d[3];
        int best = 0, bestD = int.MaxValue;
        for (var j = 0; j + 3 < centroids.Length; j += 4)
        {
            var dist = BitOperations.PopCount(a0 ^ centroids[j]) + BitOperations.PopCount(a1 ^ centroids[j + 1])
                     + BitOperations.PopCount(a2 ^ centroids[j + 2]) + BitOperations.PopCount(a3 ^ centroids[j + 3]);
            // Strict comparison gives ties to the lower index; the shift turns an array offset
            // into a centroid number.
            if (dist < bestD) { bestD = dist; best = j >> 2; }
        }
        return best;
    }

    /// <summary>Adds each target's similarity to the frame's descriptors into <paramref name="scores"/>.</summary>
    public void Score(ReadOnlySpan<byte> frameDescriptors, Span<float> scores, bool[]? activeTargets)
    {
        var q = MemoryMarshal.Cast<byte, ulong>(frameDescriptors);
        var n = q.Length / 4;
        // Words found in most pages say nothing about which page this is.
        var common = Math.Max(4, _targetCount / 4);
        for (var i = 0; i < n; i++)
        {
            var w = Quantize(q.Slice(i * 4, 4));
            var start = _listStart[w];
            var end = _listStart[w + 1];
            // With 100 targets, a word listed for 26 or more is skipped; below 8 targets the
            // filter is off.
            if (end - start > common && _targetCount >= 8) continue;
            var idf = _idf[w];
            // A word repeated in the frame adds its weight each time. Values already in scores are
            // added to, then scaled with the rest below.
            for (var e = start; e < end; e++) scores[_listTargets[e]] += idf;
        }
        for (var t = 0; t < scores.Length; t++)
        {
            scores[t] = activeTargets is not null && !activeTargets[t] ? 0 : scores[t] * _norm[t];
        }
    }
}

/// <summary>The learnt centroids of a <see cref="VocabularyIndex"/> (stored in the dataset file).</summary>
public sealed class Vocabulary
{
    public Vocabulary(ulong[] top, ulong[][] sub)
    {
        // These checks guarantee that Nearest has at least one centroid to choose from at both
        // levels.
        if (top.Length == 0 || top.Length % 4 != 0 || sub.Length != top.Length / 4 || sub.Any(s => s.Length == 0 || s.Length % 4 != 0))
            throw new ArgumentException("Inconsistent vocabulary.");
        Top = top;
        Sub = sub;
    }

    public ulong[] Top { get; }
    public ulong[][] Sub { get; }

    public const int Branching = 128;

    /// <summary>Learns a vocabulary from (a sample of) descriptors.</summary>
    public static Vocabulary Train(ReadOnlySpan<ulong> descriptors, int seed)
    {
        var n = descriptors.Length / 4;
        // Without descriptors, one centroid per level still satisfies the constructor, and
        // everything quantizes to word 0.
        if (n == 0) return new Vocabulary(new ulong[4], [new ulong[4]]);
        // Integer division: 450,000 descriptors give step 3 and 150,000 samples, while 299,999
        // give step 1 and are all used.
        var step = Math.Max(1, n / 150_000);
        var sample = new List<int>();
        for (var i = 0; i < n; i += step) sample.Add(i);
        var data = descriptors.ToArray();
        var rng = new Random(seed);
        var k1 = Math.Min(Branching, Math.Max(1, sample.Count / 8));
        var top = KMajority(data, sample, k1, rng, out var assignment);
        var sub = new ulong[k1][];
        var members = new List<int>[k1];
        for (var c = 0; c < k1; c++) members[c] = new List<int>();
        for (var s = 0; s < sample.Count; s++) members[assignment[s]].Add(sample[s]);
        // Drawn before the parallel loop, so the results do not depend on scheduling and no Random
        // is shared between threads.
        var seeds = Enumerable.Range(0, k1).Select(_ => rng.Next()).ToArray();
        Parallel.For(0, k1, c =>
        {
            var m = members[c];
            if (m.Count == 0)
            {
                // Vocabulary rejects an empty sub-array, so an empty cluster gets its own top
                // centroid as its single word.
                sub[c] = top.AsSpan(c * 4, 4).ToArray();
                return;
            }
            var k2 = Math.Min(Branching, Math.Max(1, m.Count / 4));
            sub[c] = KMajority(data, m, k2, new Random(seeds[c]), out _);
        });
        return new Vocabulary(top, sub);
    }

    /// <summary>
    /// Needs 1 &lt;= k &lt;= items.Count. The assignment, indexed like items, comes from the last
    /// round's assignment step, before that round's centroid update.
    /// </summary>
    private static ulong[] KMajority(ulong[] data, List<int> items, int k, Random rng, out int[] assignment)
    {
        var centroids = new ulong[k * 4];
        var picks = items.OrderBy(_ => rng.Next()).Take(k).ToArray();
        for (var c = 0; c < k; c++) data.AsSpan(picks[c] * 4, 4).CopyTo(centroids.AsSpan(c * 4));
        var assign = new int[items.Count];
        for (var iter = 0; iter < 6; iter++)
        {
            var cs = centroids;
            Parallel.For(0, (items.Count + 1023) / 1024, chunk =>
            {
                var end = Math.Min(items.Count, (chunk + 1) * 1024);
                for (var s = chunk * 1024; s < end; s++)
                {
                    var d = data.AsSpan(items[s] * 4, 4);
                    int best = 0, bestD = int.MaxValue;
                    for (var c = 0; c < k; c++)
                    {
                        var o = c * 4;
                        var dist = BitOperations.PopCount(d[0] ^ cs[o]) + BitOperations.PopCount(d[1] ^ cs[o + 1])
                                 + BitOperations.PopCount(d[2] ^ cs[o + 2]) + BitOperations.PopCount(d[3] ^ cs[o + 3]);
                        if (dist < bestD) { bestD = dist; best = c; }
                    }
                    assign[s] = best;
                }
            });
            var counts = new int[k * 256];
            var sizes = new int[k];
            for (var s = 0; s < items.Count; s++)
            {
                var c = assign[s];
                sizes[c]++;
                var d = data.AsSpan(items[s] * 4, 4);
                for (var b = 0; b < 256; b++)
                {
                    if (((d[b >> 6] >> (b & 63)) & 1UL) != 0) counts[c * 256 + b]++;
                }
            }
            var next = new ulong[k * 4];
            for (var c = 0; c < k; c++)
            {
                if (sizes[c] == 0)
                {
                    // A majority over no members would clear every bit, so an empty cluster
                    // restarts from a random item.
                    data.AsSpan(items[rng.Next(items.Count)] * 4, 4).CopyTo(next.AsSpan(c * 4));
                    continue;
                }
                for (var b = 0; b < 256; b++)
                {
                    // A bit is set only by a strict majority: 3 of 5 sets it, 2 of 4 does not. Bit
                    // 70 lands in word 1, bit 6.
                    if (counts[c * 256 + b] * 2 > sizes[c]) next[c * 4 + (b >> 6)] |= 1UL << (b & 63);
                }
            }
            centroids = next;
        }
        assignment = assign;
        return centroids;
    }
}
