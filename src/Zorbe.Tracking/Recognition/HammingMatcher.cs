using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Zorbe.Tracking.Recognition;

/// <summary>
/// Exhaustive two-nearest-neighbour matching of 256-bit descriptors: distances of eight train descriptors at a time
/// in vector registers where the processor has them, hardware popcount otherwise.
/// </summary>
public static class HammingMatcher
{
    private const int Words = FeatureSet.DescriptorWords;

    public static int Distance(ReadOnlySpan<ulong> a, ReadOnlySpan<ulong> b) =>
        BitOperations.PopCount(a[0] ^ b[0]) + BitOperations.PopCount(a[1] ^ b[1])
        + BitOperations.PopCount(a[2] ^ b[2]) + BitOperations.PopCount(a[3] ^ b[3]);

    /// <summary>
    /// For each query descriptor, the index of the nearest train descriptor (or −1), its distance and the distance
    /// of the second nearest (int.MaxValue when there is none). Of equally near ones the first in train order wins.
    /// </summary>
    public static void Knn2(ReadOnlySpan<ulong> q, ReadOnlySpan<ulong> train, Span<int> bestIndex, Span<int> bestDistance, Span<int> secondDistance,
        Span<int> secondIndex = default) =>
        Knn2(q, train, bestIndex, bestDistance, secondDistance, secondIndex, int.MaxValue);

    /// <summary>As the public <see cref="Knn2(ReadOnlySpan{ulong}, ReadOnlySpan{ulong}, Span{int}, Span{int}, Span{int}, Span{int})"/>,
    /// with vector registers of at most <paramref name="maxVectorBits"/> (tests compare the widths).</summary>
    internal static void Knn2(ReadOnlySpan<ulong> q, ReadOnlySpan<ulong> train, Span<int> bestIndex, Span<int> bestDistance, Span<int> secondDistance,
        Span<int> secondIndex, int maxVectorBits)
    {
        var nq = q.Length / Words;
        for (var i = 0; i < nq; i++)
        {
            var query = q.Slice(i * Words, Words);
            var best = new Nearest2();
            var scanned = maxVectorBits >= 512 && Avx512BW.IsSupported ? Scan512(query, train, ref best)
                : maxVectorBits >= 256 && Avx2.IsSupported ? Scan256(query, train, ref best)
                : 0;
            ScanScalar(query, train, scanned, ref best);
            bestIndex[i] = best.Index;
            bestDistance[i] = best.Distance;
            secondDistance[i] = best.SecondDistance;
            if (!secondIndex.IsEmpty) secondIndex[i] = best.SecondIndex;
        }
    }

    private struct Nearest2()
    {
        public int Distance = int.MaxValue, SecondDistance = int.MaxValue, Index = -1, SecondIndex = -1;

        public void Offer(int d, int j)
        {
            if (d >= SecondDistance) return;
            if (d < Distance) { SecondDistance = Distance; SecondIndex = Index; Distance = d; Index = j; }
            else { SecondDistance = d; SecondIndex = j; }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ScanScalar(ReadOnlySpan<ulong> query, ReadOnlySpan<ulong> train, int from, ref Nearest2 best)
    {
        ulong a0 = query[0], a1 = query[1], a2 = query[2], a3 = query[3];
        for (var j = from; j < train.Length / Words; j++)
        {
            var o = j * Words;
            var d = BitOperations.PopCount(a0 ^ train[o]) + BitOperations.PopCount(a1 ^ train[o + 1])
                  + BitOperations.PopCount(a2 ^ train[o + 2]) + BitOperations.PopCount(a3 ^ train[o + 3]);
            best.Offer(d, j);
        }
    }

    // The scans are optimised from their first call: unoptimised, the first few dozen frames would take several times
    // as long.

    // Bit counts of the sixteen nibbles, for a byte-wise table look-up (a constant, not a field, for the optimiser).
    private static Vector128<byte> NibbleBits => Vector128.Create((byte)0, 1, 1, 2, 1, 2, 2, 3, 1, 2, 2, 3, 2, 3, 3, 4);

    // Sixteen-bit fields of four distances (each at most 256) packed in a 64-bit word: a field below the limit
    // clears its top bit in (fields | top bits) − limit, and no field borrows from another.
    private const ulong FieldTops = 0x8000_8000_8000_8000UL, FieldOnes = 0x0001_0001_0001_0001UL;

    private static bool AnyBelow(ulong fields, int limit) =>
        ((fields | FieldTops) - (ulong)Math.Min(limit, 257) * FieldOnes & FieldTops) != FieldTops;

    /// <summary>Scans the train descriptors in blocks of eight; returns how many it scanned (the rest is left to the caller).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Scan512(ReadOnlySpan<ulong> query, ReadOnlySpan<ulong> train, ref Nearest2 best)
    {
        var q = Vector256.Create(query);
        var q2 = Vector512.Create(q, q).AsByte();
        ref var t = ref MemoryMarshal.GetReference(train);
        var blocks = train.Length / (8 * Words);
        for (var b = 0; b < blocks; b++)
        {
            var o = (nuint)(b * 8 * Words);
            // Each register holds two train descriptors, a half each: the lane sums of descriptors 0/1, 2/3, 4/5, 6/7
            // go into four 16-bit fields, then the four lanes of each half are added.
            var u = LaneSums(q2, Vector512.LoadUnsafe(ref t, o)) | LaneSums(q2, Vector512.LoadUnsafe(ref t, o + 8)) << 16
                | LaneSums(q2, Vector512.LoadUnsafe(ref t, o + 16)) << 32 | LaneSums(q2, Vector512.LoadUnsafe(ref t, o + 24)) << 48;
            u += Avx512F.Permute4x64(u, 0b01_00_11_10);
            u += Avx512F.Permute4x64(u, 0b10_11_00_01);
            ulong even = u.GetElement(0), odd = u.GetElement(4);
            if (!AnyBelow(even, best.SecondDistance) && !AnyBelow(odd, best.SecondDistance)) continue;
            for (var k = 0; k < 8; k++)
            {
                var d = (int)((k % 2 == 0 ? even : odd) >> (16 * (k / 2)) & 0xFFFF);
                best.Offer(d, b * 8 + k);
            }
        }
        return blocks * 8;
    }

    // The bit counts of query ^ train in the byte sums of each 64-bit lane.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<ulong> LaneSums(Vector512<byte> query, Vector512<ulong> train)
    {
        var x = query ^ train.AsByte();
        var low = Vector512.Create((byte)0x0F);
        var table = Vector512.Create(Vector256.Create(NibbleBits, NibbleBits), Vector256.Create(NibbleBits, NibbleBits));
        var bits = Avx512BW.Shuffle(table, x & low) + Avx512BW.Shuffle(table, Avx512BW.ShiftRightLogical(x.AsUInt16(), 4).AsByte() & low);
        return Avx512BW.SumAbsoluteDifferences(bits, Vector512<byte>.Zero).AsUInt64();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<ulong> LaneSums(Vector256<byte> query, Vector256<ulong> train)
    {
        var x = query ^ train.AsByte();
        var low = Vector256.Create((byte)0x0F);
        var table = Vector256.Create(NibbleBits, NibbleBits);
        var bits = Avx2.Shuffle(table, x & low) + Avx2.Shuffle(table, Avx2.ShiftRightLogical(x.AsUInt16(), 4).AsByte() & low);
        return Avx2.SumAbsoluteDifferences(bits, Vector256<byte>.Zero).AsUInt64();
    }

    /// <summary>As <see cref="Scan512"/>, one train descriptor a register, in blocks of four.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Scan256(ReadOnlySpan<ulong> query, ReadOnlySpan<ulong> train, ref Nearest2 best)
    {
        var q = Vector256.Create(query).AsByte();
        ref var t = ref MemoryMarshal.GetReference(train);
        var blocks = train.Length / (4 * Words);
        for (var b = 0; b < blocks; b++)
        {
            var o = (nuint)(b * 4 * Words);
            var u = LaneSums(q, Vector256.LoadUnsafe(ref t, o)) | LaneSums(q, Vector256.LoadUnsafe(ref t, o + 4)) << 16
                | LaneSums(q, Vector256.LoadUnsafe(ref t, o + 8)) << 32 | LaneSums(q, Vector256.LoadUnsafe(ref t, o + 12)) << 48;
            u += Avx2.Permute4x64(u, 0b01_00_11_10);
            u += Avx2.Permute4x64(u, 0b10_11_00_01);
            var fields = u.GetElement(0);
            if (!AnyBelow(fields, best.SecondDistance)) continue;
            for (var k = 0; k < 4; k++)
            {
                var d = (int)(fields >> (16 * k) & 0xFFFF);
                best.Offer(d, b * 4 + k);
            }
        }
        return blocks * 4;
    }
}
