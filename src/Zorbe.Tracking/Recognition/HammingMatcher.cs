using System.Numerics;

namespace Zorbe.Tracking.Recognition;

/// <summary>Exhaustive two-nearest-neighbour matching of 256-bit descriptors, with hardware popcount.</summary>
public static class HammingMatcher
{
    public static int Distance(ReadOnlySpan<ulong> a, ReadOnlySpan<ulong> b) =>
        BitOperations.PopCount(a[0] ^ b[0]) + BitOperations.PopCount(a[1] ^ b[1])
        + BitOperations.PopCount(a[2] ^ b[2]) + BitOperations.PopCount(a[3] ^ b[3]);

    /// <summary>
    /// For each query descriptor, the index of the nearest train descriptor (or −1), its distance and the distance
    /// of the second nearest (int.MaxValue when there is none).
    /// </summary>
    public static void Knn2(ReadOnlySpan<ulong> q, ReadOnlySpan<ulong> train, Span<int> bestIndex, Span<int> bestDistance, Span<int> secondDistance,
        Span<int> secondIndex = default)
    {
        var nq = q.Length / 4;
        var nt = train.Length / 4;
        for (var i = 0; i < nq; i++)
        {
            ulong a0 = q[i * 4], a1 = q[i * 4 + 1], a2 = q[i * 4 + 2], a3 = q[i * 4 + 3];
            int b1 = int.MaxValue, b2 = int.MaxValue, bi = -1, si = -1;
            for (var j = 0; j < nt; j++)
            {
                var o = j * 4;
                var d = BitOperations.PopCount(a0 ^ train[o]) + BitOperations.PopCount(a1 ^ train[o + 1])
                      + BitOperations.PopCount(a2 ^ train[o + 2]) + BitOperations.PopCount(a3 ^ train[o + 3]);
                if (d < b2)
                {
                    if (d < b1) { b2 = b1; si = bi; b1 = d; bi = j; }
                    else { b2 = d; si = j; }
                }
            }
            bestIndex[i] = bi;
            bestDistance[i] = b1;
            secondDistance[i] = b2;
            if (!secondIndex.IsEmpty) secondIndex[i] = si;
        }
    }
}
