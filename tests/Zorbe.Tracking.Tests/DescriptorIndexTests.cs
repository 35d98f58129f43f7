/*
 * Checks how DescriptorIndex reaches stored descriptors, through buckets keyed on chosen bits and
 * through the words of a VocabularyTree, using synthetic descriptors of four ulongs (256 bits).
 * Clumped makes the stored set and WithFlips makes a query at a known Hamming distance from one of
 * them, so a test knows what should be found. ChooseBits and Train work on the same data that the
 * index is then built over. Query fills the caller's array and returns how many entries count, so
 * results are sliced to that length before use. Seeded generators keep the hit counts repeatable.
 */
using Zorbe.Tracking.Recognition;

namespace Zorbe.Tracking.Tests;

public sealed class DescriptorIndexTests
{
    // Descriptors in clumps, as a book's are: variants of a few hundred patterns, a few bits apart.
    private static ulong[] Clumped(int count, int seed)
    {
        var rng = new Random(seed);
        // NextInt64 is never negative, so bit 63 of each pattern word starts at zero and only the
        // flips below can set it.
        var patterns = Enumerable.Range(0, 300).Select(_ => Enumerable.Range(0, 4).Select(_ => (ulong)rng.NextInt64()).ToArray()).ToArray();
        var d = new ulong[count * 4];
        for (var i = 0; i < count; i++)
        {
            patterns[rng.Next(patterns.Length)].CopyTo(d, i * 4);
            // The upper bits of b choose the word and the lower six the bit: b = 130 flips bit 2
            // of word 2. Bits are drawn with repetition, and a bit drawn twice flips back, so a
            // variant is at most 20 bits from its pattern and two variants of one pattern are at
            // most 40 apart.
            for (var f = 0; f < 20; f++) { var b = rng.Next(256); d[i * 4 + (b >> 6)] ^= 1UL << (b & 63); }
        }
        return d;
    }

    private static ulong[] WithFlips(ReadOnlySpan<ulong> d, int flips, Random rng)
    {
        var q = d.ToArray();
        // Taking from a shuffle gives distinct bits, so the result is exactly the asked number of
        // bits away from d.
        foreach (var b in Enumerable.Range(0, 256).OrderBy(_ => rng.Next()).Take(flips)) q[b >> 6] ^= 1UL << (b & 63);
        return q;
    }

    [Fact]
    public void The_vocabulary_is_learnt_the_same_way_every_time_and_near_descriptors_share_its_words()
    {
        var d = Clumped(20_000, 1);
        var tree = VocabularyTree.Train(d, 5);
        var again = VocabularyTree.Train(d, 5);
        Assert.Equal(tree.Nodes, again.Nodes);
        Assert.True(tree.WordCount > 300, $"only {tree.WordCount} words");
        var rng = new Random(2);
        int shared = 0, trials = 500;
        // Allocated once outside the loop, since stack memory is only released when the method
        // returns. Entries past the returned count are left over from earlier queries.
        Span<int> words = stackalloc int[VocabularyTree.MaxQueryWords];
        for (var i = 0; i < trials; i++)
        {
            var at = rng.Next(20_000) * 4;
            Assert.Equal(tree.Word(d.AsSpan(at, 4)), again.Word(d.AsSpan(at, 4)));
            var q = WithFlips(d.AsSpan(at, 4), 12, rng);
            var count = tree.Words(q, DescriptorIndex.DefaultWordMargin, words);
            // A stored descriptor has a single word while a query may get several within the
            // margin, so a query near a border between words can still meet its source.
            if (words[..count].Contains(tree.Word(d.AsSpan(at, 4)))) shared++;
        }
        Assert.True(shared > trials * 0.8, $"{shared} of {trials} near descriptors share a word");
    }

    [Fact]
    public void A_vocabulary_that_is_no_tree_of_its_depth_is_rejected()
    {
        // Five nodes in a chain: one level deeper than a vocabulary may be.
        var chain = new byte[4 + 5 * 33];
        BitConverter.GetBytes(5).CopyTo(chain, 0);
        // Sets the first byte of four of the five 33-byte records, at 4, 37, 70 and 103. The fifth
        // record stays zero and ends the chain.
        for (var node = 0; node < 4; node++) chain[4 + node * 33] = 1;
        var pos = 0;
        Assert.Throws<ArgumentException>(() => VocabularyTree.Read(chain, ref pos));
        // Forty bytes hold the count, the first record and three bytes of the second, while the
        // count still promises five nodes.
        var cut = chain[..40];
        pos = 0;
        Assert.Throws<ArgumentException>(() => VocabularyTree.Read(cut, ref pos));
    }

    [Fact]
    public void Queries_find_the_nearest_descriptor_of_each_page_nearest_first()
    {
        var d = Clumped(30_000, 3);
        // Three pages of 10 000 descriptors and one without any.
        int[] offsets = [0, 10_000, 10_000, 20_000];
        var bits = DescriptorIndex.ChooseBits(d, seed: 4);
        var index = new DescriptorIndex(d, offsets, bits, VocabularyTree.Train(d, 5));
        var nearest = new DescriptorIndex.Neighbour[3];
        var rng = new Random(6);
        var hits = 0;
        for (var trial = 0; trial < 300; trial++)
        {
            var at = rng.Next(30_000);
            // The array has room for three neighbours because only three of the four pages own
            // descriptors.
            var found = nearest[..index.Query(d.AsSpan(at * 4, 4), null, nearest, 64)];
            Assert.Equal(found.Length, found.Select(n => n.Owner).Distinct().Count());
            Assert.True(found.Zip(found.Skip(1)).All(p => p.First.Distance <= p.Second.Distance));
            // Array.Find returns a default value when nothing matches, so the index is compared
            // again before the trial counts as a hit.
            var self = Array.Find(found, n => n.Index == at);
            if (self.Distance != 0 || self.Index != at) continue;
            // Pages 1 and 2 both start at 10,000, which leaves page 1 empty: descriptor 12,000
            // must be given to page 2.
            Assert.Equal(at < 10_000 ? 0 : at < 20_000 ? 2 : 3, self.Owner);
            hits++;
        }
        // Only descriptors whose every bucket and word is one of the crowded ones that are skipped stay unfound.
        Assert.True(hits > 270, $"{hits} of 300 found themselves");
    }

    [Theory]
    [InlineData(new[] { 0 }, 700)]
    [InlineData(new[] { 0, 0, 3, 256, 256, 257, 1000 }, 1200)]
    [InlineData(new[] { 0, 100, 200, 300, 400, 500, 600, 700, 800, 900, 1000, 1100, 1200, 1300 }, 1400)]
    [InlineData(new[] { 0, 2000 }, 2000)]
    public void Every_descriptor_belongs_to_the_last_page_starting_at_or_before_it(int[] offsets, int count)
    {
        // No key bits and blank descriptors are enough here, as ownership follows from the offsets
        // alone. Repeated offsets are empty pages: with 256 listed at positions 3 and 4,
        // descriptor 256 belongs to page 4. A page starting at the count, as 2000 does, owns
        // nothing.
        var index = new DescriptorIndex(new ulong[count * 4], offsets, []);
        for (var i = 0; i < count; i++) Assert.Equal(Array.FindLastIndex(offsets, o => o <= i), index.OwnerOf(i));
    }

    [Fact]
    public void Multi_probe_finds_a_descriptor_whose_key_differs_in_one_bit()
    {
        var d = Clumped(5_000, 7);
        // A single table, and no vocabulary below, leaves one route to a descriptor. With more
        // tables another key could find it and hide a failure to probe.
        var bits = DescriptorIndex.ChooseBits(d, seed: 8, tables: 1);
        var index = new DescriptorIndex(d, [0], bits);
        var nearest = new DescriptorIndex.Neighbour[1];
        var q = d.AsSpan(123 * 4, 4).ToArray();
        // Flipping a bit that is part of the key sends the query to a different bucket from
        // descriptor 123, at a distance of just one bit.
        int b = bits[0][0];
        q[b >> 6] ^= 1UL << (b & 63);
        var found = index.Query(q, null, nearest, 64);
        // The wrong bucket may still hold some other descriptor, so a result is allowed as long as
        // it is not number 123 at distance 1.
        Assert.False(found == 1 && nearest[0].Index == 123 && nearest[0].Distance == 1, "found without probing");
        Assert.Equal(1, index.Query(q, null, nearest, 64, probeNeighbours: true));
        Assert.Equal((123, 1), (nearest[0].Index, nearest[0].Distance));
    }

    [Fact]
    public void Probing_neighbour_buckets_only_adds_to_what_a_look_up_compares_however_many_entries_it_reads()
    {
        var d = Clumped(60_000, 13);
        int[] offsets = [0, 20_000, 40_000];
        // Big buckets and their neighbours: a probing look-up reads thousands of entries.
        var index = new DescriptorIndex(d, offsets, DescriptorIndex.ChooseBits(d, seed: 14, descriptorsPerBucket: 128), VocabularyTree.Train(d, 15));
        var plain = new DescriptorIndex.Neighbour[3];
        var probing = new DescriptorIndex.Neighbour[3];
        var rng = new Random(16);
        // Failures are collected and asserted after Join, because an assertion thrown on the other
        // thread would be unhandled there instead of failing this test.
        var failures = new List<string>();
        // A thread of its own: a look-up's entry buffer is per thread, and must grow during these look-ups.
        var thread = new Thread(() =>
        {
            for (var trial = 0; trial < 200; trial++)
            {
                var q = WithFlips(d.AsSpan(rng.Next(60_000) * 4, 4), rng.Next(0, 40), rng);
                var found = plain[..index.Query(q, null, plain, 256)].ToArray();
                var more = probing[..index.Query(q, null, probing, 256, probeNeighbours: true)].ToArray();
                // Compares by page and distance, not by index: probing may replace a page's
                // neighbour with a nearer one, but must not lose the page or return a farther one.
                foreach (var n in found.Where(n => !more.Any(m => m.Owner == n.Owner && m.Distance <= n.Distance)))
                    failures.Add($"trial {trial}: page {n.Owner} at {n.Distance} bits without probing, not with it");
            }
        });
        thread.Start();
        thread.Join();
        Assert.Empty(failures);
    }

    [Fact]
    public void Explain_agrees_with_what_a_query_compares()
    {
        var d = Clumped(30_000, 9);
        int[] offsets = [0, 10_000, 20_000];
        var index = new DescriptorIndex(d, offsets, DescriptorIndex.ChooseBits(d, seed: 10), VocabularyTree.Train(d, 11));
        var nearest = new DescriptorIndex.Neighbour[3];
        var rng = new Random(12);
        int compared = 0, missed = 0;
        for (var trial = 0; trial < 400; trial++)
        {
            var at = rng.Next(30_000);
            var q = WithFlips(d.AsSpan(at * 4, 4), rng.Next(10, 70), rng);
            var reach = index.Explain(q, at, out var entries);
            var owner = index.OwnerOf(at);
            var distance = HammingMatcher.Distance(q, d.AsSpan(at * 4, 4));
            var found = nearest[..index.Query(q, null, nearest, 256)];
            // A descriptor is compared when a shared word or bucket leads to it and the prefilter
            // does not drop it first. Either route is enough.
            var seen = (reach & (DescriptorIndex.Reach.Word | DescriptorIndex.Reach.Bucket)) != 0 && (reach & DescriptorIndex.Reach.Prefiltered) == 0;
            if (seen)
            {
                compared++;
                Assert.True(entries > 0);
                // The page's nearest found can only be this descriptor or one nearer still.
                Assert.Contains(found.ToArray(), n => n.Owner == owner && n.Distance <= distance);
            }
            else
            {
                missed++;
                // Looks for the index itself, since the same page may well be found through
                // another of its descriptors.
                Assert.DoesNotContain(found.ToArray(), n => n.Index == at);
            }
        }
        Assert.True(compared > 100 && missed > 20, $"{compared} compared, {missed} missed: the flips should give both");
    }
}
