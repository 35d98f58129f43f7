/*
 * Holds a dataset's targets with all their descriptors merged into one array, and moves the whole
 * to and from a checksummed binary file. The constructor is the meeting point: it merges the
 * descriptors, settles the key bits and starts a background task that builds the search index,
 * whose first reader may have to wait. Load reads the bytes, Parse checks the header and hash, and
 * ParsePayload decodes the records and calls that same constructor. Save writes the key bits but
 * not the buckets, so a loaded dataset hashes with the stored bits and rebuilds the rest. Save and
 * ParsePayload must agree field by field.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Zorbe.Tracking.Recognition;

namespace Zorbe.Tracking.Datasets;

/// <summary>One target of the DAT file: its name, its picture's size in pixels and its features.</summary>
public sealed class DatasetTarget
{
    public DatasetTarget(string name, int pictureWidth, int pictureHeight, FeatureSet features)
    {
        Name = name;
        PictureWidth = pictureWidth;
        PictureHeight = pictureHeight;
        Features = features;
    }

    public string Name { get; }
    public int PictureWidth { get; }
    public int PictureHeight { get; }
    public FeatureSet Features { get; }
}

/// <summary>
/// The features of every target of a dataset and the search index over all of them (the DAT file).
/// </summary>
/// <remarks>
/// DAT layout, little-endian: "ZORBEDAT" magic, u32 format version, u32 descriptor bytes, i64 payload length,
/// SHA-256 of the payload (32 bytes), payload. Payload: i32 target count, i32 hash tables, i32 key bits, the key bit
/// positions (u16 each), then per target: i32 name length + UTF-8 name, i32 picture width, i32 picture height,
/// i32 keypoint count, keypoints (f32 x, y, size, angle, response; i32 octave; i32 1 when
/// another target has a look-alike of the point, else 0) and descriptors.
/// </remarks>
public sealed class TrackingDataset
{
    /// <summary>
    /// Parse accepts exactly this number, so a change to the payload layout has to raise it;
    /// otherwise older files would pass the header checks and be decoded wrongly.
    /// </summary>
    public const int FormatVersion = 2;
    private static readonly byte[] Magic = "ZORBEDAT"u8.ToArray();
    /// <summary>
    /// Magic, version, descriptor size, payload length and hash add up to 56 bytes, so they sit at
    /// offsets 0, 8, 12, 16 and 24. Save and Parse use these offsets as literals.
    /// </summary>
    private const int HeaderSize = 8 + 4 + 4 + 8 + 32;
    /// <summary>
    /// Five floats and two ints of 4 bytes each, as Save writes them; ParsePayload steps through
    /// the points by this stride.
    /// </summary>
    private const int KeypointBytes = 28;

    private readonly Dictionary<string, int> _byName;

    /// <summary>
    /// Without indexBits the key bits are chosen from the descriptors themselves; ParsePayload
    /// passes the stored ones, which skips that sampling.
    /// </summary>
    public TrackingDataset(IReadOnlyList<DatasetTarget> targets, ushort[][]? indexBits = null)
    {
        _byName = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < targets.Count; i++)
        {
            // Names are compared ordinally, so two that differ only in case are separate targets.
            // For a file, ParsePayload turns this exception into a DatasetFormatException.
            if (!_byName.TryAdd(targets[i].Name, i)) throw new ArgumentException($"Duplicate target name '{targets[i].Name}'.");
        }
        var total = targets.Sum(t => t.Features.Count);
        var words = new ulong[total * FeatureSet.DescriptorWords];
        var owner = new int[total];
        var offsets = new int[targets.Count];
        var shared = new DatasetTarget[targets.Count];
        var pos = 0;
        for (var t = 0; t < targets.Count; t++)
        {
            // Counted in descriptors, not words. Targets with 3, 0 and 2 features get offsets 0, 3
            // and 3, and the owner array becomes 0, 0, 0, 2, 2.
            offsets[t] = pos;
            var f = targets[t].Features;
            // A view into the merged array rather than a copy: the shared target built from it
            // sees the same memory as the index.
            var slice = words.AsMemory(pos * FeatureSet.DescriptorWords, f.Count * FeatureSet.DescriptorWords);
            f.Words.Span.CopyTo(slice.Span);
            owner.AsSpan(pos, f.Count).Fill(t);
            // Every target's descriptors live in the one array the index reads: no second copy per target.
            shared[t] = new DatasetTarget(targets[t].Name, targets[t].PictureWidth, targets[t].PictureHeight, new FeatureSet(f.Points, slice));
            pos += f.Count;
        }
        Targets = shared;
        // The fixed seed makes the choice repeatable for the same descriptors.
        IndexBits = indexBits ?? BinaryLshIndex.ChooseBits(words, seed: 0x5A0B);
        DescriptorWords = words;
        DescriptorOffsets = offsets;
        DescriptorOwner = owner;
        // The index is only needed by recognition, which runs on the tracking worker: build it there, in the
        // background, so that opening a book does not wait for it.
        var bits = IndexBits;
        // The build reads words and owner without a lock while the constructor returns, so neither
        // array may be changed afterwards, not even through the public properties that expose
        // them.
        _index = Task.Run(() => new BinaryLshIndex(words, owner, bits));
    }

    /// <summary>
    /// If the build throws, the task keeps the exception and Index rethrows it itself, not wrapped
    /// in an AggregateException.
    /// </summary>
    private readonly Task<BinaryLshIndex> _index;

    public IReadOnlyList<DatasetTarget> Targets { get; }
    /// <summary>The hashing index over every descriptor; waits for its background build on first use.</summary>
    public BinaryLshIndex Index => _index.GetAwaiter().GetResult();
    internal ushort[][] IndexBits { get; }

    /// <summary>Target index of each descriptor.</summary>
    public int[] DescriptorOwner { get; }

    /// <summary>All descriptors as 64-bit words, target after target.</summary>
    public ulong[] DescriptorWords { get; }

    /// <summary>Index of each target's first descriptor in <see cref="DescriptorWords"/> (in descriptors).</summary>
    public int[] DescriptorOffsets { get; }

    /// <summary>
    /// Gives the position in Targets, which is also the value DescriptorOwner holds, or -1 for an
    /// unknown name.
    /// </summary>
    public int IndexOf(string name) => _byName.TryGetValue(name, out var i) ? i : -1;

    public void Save(string path)
    {
        // The payload is assembled in memory first because the header before it needs its length
        // and hash.
        using var payload = new MemoryStream();
        using (var w = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Targets.Count);
            w.Write(IndexBits.Length);
            // One length stands for all tables, so every row of IndexBits must be as long as the
            // first.
            w.Write(IndexBits.Length == 0 ? 0 : IndexBits[0].Length);
            // The elements are ushort, so each takes two bytes, which is what ParsePayload reads
            // back.
            foreach (var table in IndexBits) foreach (var b in table) w.Write(b);
            foreach (var t in Targets)
            {
                var name = Encoding.UTF8.GetBytes(t.Name);
                w.Write(name.Length);
                w.Write(name);
                w.Write(t.PictureWidth);
                w.Write(t.PictureHeight);
                w.Write(t.Features.Count);
                foreach (var k in t.Features.Points)
                {
                    // Order and widths must match the offsets 0, 4, 8, 12, 16, 20 and 24 that
                    // ParsePayload reads from.
                    w.Write(k.X); w.Write(k.Y); w.Write(k.Size); w.Write(k.Angle); w.Write(k.Response); w.Write(k.Octave); w.Write(k.Common ? 1 : 0);
                }
                w.Write(t.Features.Descriptors);
            }
        }
        // GetBuffer returns the stream's whole capacity, so it is cut to the bytes really written.
        var body = payload.GetBuffer().AsSpan(0, (int)payload.Length);
        var header = new byte[HeaderSize];
        Magic.CopyTo(header, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(8), FormatVersion);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(12), FeatureSet.DescriptorBytes);
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(16), body.Length);
        SHA256.HashData(body, header.AsSpan(24, 32));
        // Writing beside the destination and moving at the end means that a failure while writing
        // leaves an existing file at path as it was. The stream has to be closed before the move.
        var tmp = path + ".tmp";
        using (var f = File.Create(tmp))
        {
            f.Write(header);
            f.Write(body);
        }
        File.Move(tmp, path, overwrite: true);
    }

    public static TrackingDataset Load(string path)
    {
        if (!File.Exists(path)) throw new DatasetFormatException($"The dataset DAT file '{path}' does not exist.");
        return Parse(File.ReadAllBytes(path), path);
    }

    public static TrackingDataset Parse(byte[] data, string source = "DAT")
    {
        // The signature comes before the header length, so a short file of another kind is
        // reported as foreign, while a 20-byte file that starts with the magic is reported as
        // truncated.
        if (data.Length < Magic.Length || !data.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new DatasetFormatException($"'{source}' is not a dataset DAT file (unknown file signature).");
        if (data.Length < HeaderSize)
            throw new DatasetFormatException($"The dataset DAT file '{source}' is truncated (incomplete header).");
        var version = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(8));
        if (version != FormatVersion)
            throw new DatasetFormatException($"The dataset DAT file '{source}' has format version {version}; this build reads version {FormatVersion}.");
        var descBytes = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(12));
        if (descBytes != FeatureSet.DescriptorBytes)
            throw new DatasetFormatException($"The dataset DAT file '{source}' has {descBytes}-byte descriptors; expected {FeatureSet.DescriptorBytes}.");
        var length = BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(16));
        // The length must match exactly. A 100-byte file has 44 payload bytes: a header saying 60
        // gives "truncated", one saying 40 gives "damaged".
        if (length != data.Length - HeaderSize)
            throw new DatasetFormatException(
                $"The dataset DAT file '{source}' is {(length > data.Length - HeaderSize ? "truncated" : "damaged")}: its payload is {data.Length - HeaderSize} bytes, the header says {length}.");
        var body = data.AsSpan(HeaderSize);
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(body, hash);
        if (!hash.SequenceEqual(data.AsSpan(24, 32)))
            throw new DatasetFormatException($"The dataset DAT file '{source}' is damaged (checksum mismatch).");
        try
        {
            return ParsePayload(body);
        }
        catch (Exception ex) when (ex is ArgumentException or IndexOutOfRangeException or ArgumentOutOfRangeException or OverflowException)
        {
            throw new DatasetFormatException($"The dataset DAT file '{source}' is damaged: {ex.Message}", ex);
        }
    }

    private static TrackingDataset ParsePayload(ReadOnlySpan<byte> p)
    {
        var pos = 0;
        // The span is passed in because a local function cannot capture a span parameter; pos is
        // captured and moves on by four with each read.
        int ReadInt(ReadOnlySpan<byte> s)
        {
            if (pos + 4 > s.Length) throw new DatasetFormatException("The dataset DAT file ends inside a record.");
            var v = BinaryPrimitives.ReadInt32LittleEndian(s.Slice(pos));
            pos += 4;
            return v;
        }
        // Checks only and leaves pos alone. The size is a long so that a large count cannot wrap:
        // 100,000,000 points of 28 bytes already exceed an int.
        void Need(ReadOnlySpan<byte> s, long bytes)
        {
            if (bytes < 0 || pos + bytes > s.Length) throw new DatasetFormatException("The dataset DAT file ends inside a record.");
        }

        var count = ReadInt(p);
        var tables = ReadInt(p);
        var keyBits = ReadInt(p);
        // The index allocates 2^keyBits buckets per table, so the upper limits bound its memory:
        // 24 bits already mean 16,777,216 buckets.
        if (count < 0 || tables is < 1 or > 64 || keyBits is < 1 or > 24)
            throw new DatasetFormatException("The dataset DAT file has an invalid index description.");
        Need(p, (long)tables * keyBits * 2);
        var bits = new ushort[tables][];
        for (var t = 0; t < tables; t++)
        {
            bits[t] = new ushort[keyBits];
            for (var b = 0; b < keyBits; b++)
            {
                var v = BinaryPrimitives.ReadUInt16LittleEndian(p.Slice(pos));
                pos += 2;
                // A descriptor has 256 bits in four words, and the index takes the word as
                // position >> 6; 256 would give word 4, past the end.
                if (v >= 256) throw new DatasetFormatException("The dataset DAT file has an invalid index description.");
                bits[t][b] = v;
            }
        }
        // The count is not yet backed by data, so it reserves room for at most 100,000 targets;
        // the list still grows beyond that.
        var targets = new List<DatasetTarget>(Math.Min(count, 100_000));
        for (var i = 0; i < count; i++)
        {
            var nameLength = ReadInt(p);
            if (nameLength is <= 0 or > 4096) throw new DatasetFormatException($"The dataset DAT file has an invalid name length for target {i}.");
            Need(p, nameLength);
            var name = Encoding.UTF8.GetString(p.Slice(pos, nameLength));
            pos += nameLength;
            var w = ReadInt(p);
            var h = ReadInt(p);
            var n = ReadInt(p);
            if (w <= 0 || h <= 0 || n < 0) throw new DatasetFormatException($"The dataset DAT file has invalid sizes for target '{name}'.");
            // Done before the arrays are allocated, so an excessive count fails here, and the int
            // products below stay within the payload's length.
            Need(p, (long)n * (KeypointBytes + FeatureSet.DescriptorBytes));
            var points = new TargetKeypoint[n];
            for (var k = 0; k < n; k++)
            {
                var s = p.Slice(pos + k * KeypointBytes);
                points[k] = new TargetKeypoint
                {
                    X = BinaryPrimitives.ReadSingleLittleEndian(s),
                    Y = BinaryPrimitives.ReadSingleLittleEndian(s[4..]),
                    Size = BinaryPrimitives.ReadSingleLittleEndian(s[8..]),
                    Angle = BinaryPrimitives.ReadSingleLittleEndian(s[12..]),
                    Response = BinaryPrimitives.ReadSingleLittleEndian(s[16..]),
                    Octave = BinaryPrimitives.ReadInt32LittleEndian(s[20..]),
                    Common = BinaryPrimitives.ReadInt32LittleEndian(s[24..]) != 0,
                };
            }
            pos += n * KeypointBytes;
            var desc = new ulong[n * FeatureSet.DescriptorWords];
            // Copies the bytes as they stand, with no swapping, so the words take the machine's
            // byte order.
            p.Slice(pos, n * FeatureSet.DescriptorBytes).CopyTo(MemoryMarshal.AsBytes(desc.AsSpan()));
            pos += n * FeatureSet.DescriptorBytes;
            targets.Add(new DatasetTarget(name, w, h, new FeatureSet(points, desc)));
        }
        if (pos != p.Length) throw new DatasetFormatException("The dataset DAT file has unexpected data after its last target.");
        try
        {
            return new TrackingDataset(targets, bits);
        }
        catch (ArgumentException ex)
        {
            throw new DatasetFormatException($"The dataset DAT file is invalid: {ex.Message}", ex);
        }
    }
}
