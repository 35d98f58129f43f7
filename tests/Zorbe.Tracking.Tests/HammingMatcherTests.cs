/*
 * Checks that HammingMatcher.Knn2 gives the same two nearest train rows as a full sort by
 * distance, whichever register width it is asked for. A descriptor is four ulongs, 256 bits, and
 * the theory feeds in both scattered and nearly equal ones. Plain sorts the whole train set for
 * each query and so sets the answer, ties included, that all three widths must match exactly.
 */
using Zorbe.Tracking.Recognition;

namespace Zorbe.Tracking.Tests;

public sealed class HammingMatcherTests
{
    // Descriptors that differ in a few of their first bits only: distances repeat, so ties decide many results.
    private static ulong[] NearlyAlike(int count, Random rng)
    {
        // Only the low four bits of every fourth word vary, so distances run from 0 to 4 and 1375
        // rows hold at most 16 different descriptors.
        var d = new ulong[count * 4];
        for (var i = 0; i < d.Length; i++) d[i] = i % 4 == 0 ? (ulong)rng.Next(16) : 0xF0F0_F0F0_F0F0_F0F0UL;
        return d;
    }

    private static ulong[] Random(int count, Random rng) => Enumerable.Range(0, count * 4).Select(_ => (ulong)rng.NextInt64()).ToArray();

    [Theory]
    [InlineData(0), InlineData(1), InlineData(7), InlineData(8), InlineData(9), InlineData(31), InlineData(1375)]
    public void Every_register_width_finds_the_same_two_nearest_as_a_plain_search(int trainCount)
    {
        var rng = new Random(trainCount);
        foreach (var (q, train) in new[] { (Random(50, rng), Random(trainCount, rng)), (NearlyAlike(50, rng), NearlyAlike(trainCount, rng)) })
        {
            var expected = Plain(q, train);
            foreach (var bits in new[] { 0, 256, 512 })
            {
                // New arrays for each width, so a value left by the width before cannot pass for a
                // result.
                int[] bi = new int[50], bd = new int[50], sd = new int[50], si = new int[50];
                HammingMatcher.Knn2(q, train, bi, bd, sd, si, bits);
                Assert.Equal(expected.Best, bi);
                Assert.Equal(expected.BestDistance, bd);
                Assert.Equal(expected.SecondDistance, sd);
                Assert.Equal(expected.Second, si);
            }
        }
    }

    // The definition: nearest and second nearest by distance, the first in train order among equals.
    private static (int[] Best, int[] BestDistance, int[] SecondDistance, int[] Second) Plain(ulong[] q, ulong[] train)
    {
        var n = q.Length / 4;
        int[] bi = new int[n], bd = new int[n], sd = new int[n], si = new int[n];
        for (var i = 0; i < n; i++)
        {
            // With no train row both places hold -1 and int.MaxValue, with one row only the second
            // does; Knn2 must fill them the same way.
            var order = Enumerable.Range(0, train.Length / 4)
                .Select(j => (j, d: HammingMatcher.Distance(q.AsSpan(i * 4, 4), train.AsSpan(j * 4, 4))))
                .OrderBy(x => x.d).ThenBy(x => x.j).ToList();
            (bi[i], bd[i]) = order.Count > 0 ? order[0] : (-1, int.MaxValue);
            (si[i], sd[i]) = order.Count > 1 ? order[1] : (-1, int.MaxValue);
        }
        return (bi, bd, sd, si);
    }
}
