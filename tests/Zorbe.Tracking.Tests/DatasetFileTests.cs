/*
 * Checks the two dataset files, the binary DAT and its XML, by writing, damaging and reading them.
 * The reference is one small dataset from the class fixture, held in memory and also saved on
 * disk. DAT tests load that file, a broken copy, or a copy that AsOlderFormatVersion rewrites in
 * an earlier layout, and compare the result with the dataset in memory. XML tests check the line
 * format, the reader after sizes were rewritten in the text, and the messages for invalid input.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Zorbe.Tracking.Datasets;
using Zorbe.Tracking.Recognition;

namespace Zorbe.Tracking.Tests;

/// <summary>
/// The fixture is built once and shared by the tests of this class, so they must leave its dataset
/// and files unchanged; altered copies go to the same directory under names of their own.
/// </summary>
public sealed class DatasetFileTests : IClassFixture<SmallDataset>
{
    private readonly SmallDataset _data;

    public DatasetFileTests(SmallDataset data) => _data = data;

    [Fact]
    public void Dat_round_trip_keeps_every_target_feature_and_the_index()
    {
        var loaded = TrackingDataset.Load(_data.Base + ".dat");
        Assert.Equal(_data.Dataset.Targets.Select(t => t.Name), loaded.Targets.Select(t => t.Name));
        Assert.Equal(Enumerable.Range(1, SmallDataset.Pages).Select(i => $"x_{i}"), loaded.Targets.Select(t => t.Name));
        for (var i = 0; i < loaded.Targets.Count; i++)
        {
            var a = _data.Dataset.Targets[i];
            var b = loaded.Targets[i];
            Assert.Equal((620, 877), (b.PictureWidth, b.PictureHeight));
            // Guards the comparisons below, which two empty feature lists would also pass.
            Assert.True(b.Features.Count > 200, $"{b.Name} has only {b.Features.Count} features");
            Assert.Equal(a.Features.Descriptors.ToArray(), b.Features.Descriptors.ToArray());
            Assert.Equal(a.Features.Points, b.Features.Points);
        }
        Assert.Equal(_data.Dataset.IndexBits.SelectMany(x => x), loaded.IndexBits.SelectMany(x => x));
        var words = _data.Dataset.Vocabulary!;
        Assert.Equal(words.Nodes, loaded.Vocabulary!.Nodes);
        var all = loaded.DescriptorWords;
        // The words lie flat, four 64-bit words to a 32-byte descriptor, so this step visits one
        // descriptor in eleven. The saved and the loaded vocabulary must assign it the same word.
        for (var i = 0; i < all.Length; i += 4 * 11) Assert.Equal(words.Word(all.AsSpan(i, 4)), loaded.Vocabulary.Word(all.AsSpan(i, 4)));
    }

    /// <summary>
    /// Pairs the name of a damage with a piece of the message it must cause. The names are matched
    /// in the switch of the test below and also become part of the file name.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "flipped payload byte", "damaged" },
        { "cut short", "truncated" },
        { "bytes appended", "damaged" },
        { "other format", "not a dataset DAT file" },
        { "empty", "not a dataset DAT file" },
        { "newer version", "format version" },
        { "header only", "truncated" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Damaged_truncated_or_foreign_dat_files_are_rejected_with_a_clear_message(string damage, string expected)
    {
        var good = File.ReadAllBytes(_data.Base + ".dat");
        // The header holds the format version at byte 8, the payload length at 16 and a SHA-256 at
        // 24, which is how the loader can tell these cases apart. Flip at 8 changes the low byte
        // of the version: a 4 there would read as 94. Twenty bytes are less than the 56 of a full
        // header.
        var bad = damage switch
        {
            "flipped payload byte" => Flip(good, good.Length / 2),
            "cut short" => good[..(good.Length - 1000)],
            "bytes appended" => [.. good, 0, 1, 2],
            "other format" => File.ReadAllBytes(_data.PagePath(1)),
            "empty" => [],
            "newer version" => Flip(good, 8),
            "header only" => good[..20],
            _ => throw new ArgumentException(damage),
        };
        var path = Path.Combine(_data.Dir, $"bad-{damage.Replace(' ', '-')}.dat");
        File.WriteAllBytes(path, bad);
        var ex = Assert.Throws<DatasetFormatException>(() => TrackingDataset.Load(path));
        Assert.Contains(expected, ex.Message);
    }

    // Books cached by earlier builds hold older files: version 1 without the look-alike flag, versions 1 and 2
    // without a vocabulary, versions 1 to 3 with wide keypoints. Their index still finds every distinctive point.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_dat_file_of_an_older_format_version_still_loads_and_is_searchable(int version)
    {
        var path = Path.Combine(_data.Dir, $"version-{version}.dat");
        // The file is derived from the current one, so apart from its layout it holds the same
        // targets and the comparisons below can be exact.
        File.WriteAllBytes(path, AsOlderFormatVersion(File.ReadAllBytes(_data.Base + ".dat"), version));

        var loaded = TrackingDataset.Load(path);

        Assert.Equal(version >= 3, loaded.Vocabulary is not null);
        Assert.Equal(_data.Dataset.Targets.Select(t => t.Name), loaded.Targets.Select(t => t.Name));
        var nearest = new DescriptorIndex.Neighbour[SmallDataset.Pages];
        int tried = 0, hits = 0;
        for (var i = 0; i < loaded.Targets.Count; i++)
        {
            var features = loaded.Targets[i].Features;
            Assert.Equal(_data.Dataset.Targets[i].Features.Descriptors.ToArray(), features.Descriptors.ToArray());
            // Version 1 has no look-alike flag, so its points must load with Common false whatever
            // the current file says.
            Assert.Equal(_data.Dataset.Targets[i].Features.Points.Select(k => (k.X, k.Y, k.Size, k.Angle, version > 1 && k.Common)),
                features.Points.Select(k => (k.X, k.Y, k.Size, k.Angle, k.Common)));
            // Samples one point in seven to keep the number of queries down.
            for (var j = 0; j < features.Count; j += 7)
            {
                // Look-alike points are left out, as the index is expected to find the distinctive
                // ones.
                if (features.Points[j].Common) continue;
                tried++;
                var found = loaded.Index.Query(features.Words.Span.Slice(j * 4, 4), null, nearest, 0);
                // The query is a descriptor the index itself holds, so its own entry must come
                // back at distance 0. The entry's number counts through the descriptors of the
                // whole dataset: the target's offset plus the point's place within the target.
                if (nearest.AsSpan(0, found).Contains(new DescriptorIndex.Neighbour(i, loaded.DescriptorOffsets[i] + j, 0))) hits++;
            }
        }
        // Only points whose every bucket is one of the crowded ones that are skipped stay unfound.
        Assert.True(hits > 0.9 * tried, $"{hits} of {tried} points found");
    }

    // Older files kept points of pictures of any size; such a target loads as its picture scaled to the size a
    // point can address, its points where they were on the page.
    [Fact]
    public void An_older_dat_file_with_a_picture_too_big_for_its_points_loads_scaled_down()
    {
        // Large enough to pass the range of a current point, which is a 16-bit number of eighths
        // of a pixel: that ends at 32767 / 8 = 4095.875, while the height becomes 877 * 8 = 7016.
        const int enlarge = 8;
        var path = Path.Combine(_data.Dir, "version-3-big.dat");
        File.WriteAllBytes(path, AsOlderFormatVersion(File.ReadAllBytes(_data.Base + ".dat"), 3, enlarge));

        var loaded = TrackingDataset.Load(path);

        for (var i = 0; i < loaded.Targets.Count; i++)
        {
            var small = _data.Dataset.Targets[i];
            var big = loaded.Targets[i];
            Assert.Equal(TargetKeypoint.MaxPictureSide, Math.Max(big.PictureWidth, big.PictureHeight));
            // Width and height are rounded to whole pixels when scaled, so the proportions agree
            // only within a small tolerance.
            Assert.Equal(small.PictureWidth / (double)small.PictureHeight, big.PictureWidth / (double)big.PictureHeight, 0.002);
            var scale = big.PictureHeight / (double)small.PictureHeight;
            for (var j = 0; j < big.Features.Count; j++)
            {
                // Scaling is done about pixel centres, hence the half pixel added before and taken
                // off after. At scale 2 a point at 10 moves to 10.5 * 2 - 0.5 = 20.5.
                Assert.Equal((small.Features.Points[j].X + 0.5) * scale - 0.5, big.Features.Points[j].X, 0.5);
                Assert.Equal((small.Features.Points[j].Y + 0.5) * scale - 0.5, big.Features.Points[j].Y, 0.5);
                // Sizes are stored as 16-bit floats, so they are compared with a relative
                // tolerance of 5 %.
                Assert.Equal(small.Features.Points[j].Size * scale, big.Features.Points[j].Size, 0.05 * big.Features.Points[j].Size);
            }
        }
    }

    // A picture bigger than a point can address (a scan at 600 dpi) becomes its target scaled down, its features taken
    // as from the picture itself.
    [Fact]
    public void A_page_picture_too_big_for_its_points_is_built_scaled_down()
    {
        // Page 3 is the fixture's target and description at index 2, used for comparison below.
        using var small = OpenCvSharp.Cv2.ImRead(_data.PagePath(3), OpenCvSharp.ImreadModes.Grayscale);
        using var big = new OpenCvSharp.Mat();
        OpenCvSharp.Cv2.Resize(small, big, new OpenCvSharp.Size(small.Width * 6, small.Height * 6), 0, 0, OpenCvSharp.InterpolationFlags.Cubic);

        var (dataset, descriptions) = DatasetBuilder.BuildInMemory([PagePicture.FromBytes("big", big.ImEncode(".png"))]);

        var target = dataset.Targets[0];
        Assert.Equal(TargetKeypoint.MaxPictureSide, target.PictureHeight);
        Assert.Equal(small.Width / (double)small.Height, target.PictureWidth / (double)target.PictureHeight, 0.002);
        // The size in metres describes the paper, so it must not change with the number of pixels.
        Assert.Equal(_data.Descriptions[2].HeightMetres, descriptions[0].HeightMetres, 0.001);
        Assert.True(target.Features.Count > 0.9 * _data.Dataset.Targets[2].Features.Count, $"{target.Features.Count} features");
        Assert.All(target.Features.Points, p => Assert.True(p.X >= 0 && p.X < target.PictureWidth && p.Y >= 0 && p.Y < target.PictureHeight));
    }

    // The same file with wide keypoints (f32 x, y, size, angle, response; i32 octave; for versions 2 and 3 an i32
    // look-alike word), without the vocabulary before version 3.
    private static byte[] AsOlderFormatVersion(byte[] current, int version, int enlarge = 1)
    {
        // Comes to 56 bytes: eight leading bytes, the version, four more bytes, the payload length
        // and the SHA-256 of the payload.
        const int header = 8 + 4 + 4 + 8 + 32;
        var body = current[header..];
        var output = new List<byte>();
        var pos = 0;
        // Int and Copy share pos. Int reads a number and writes nothing, while Copy moves bytes on
        // to the output, so whatever Int has read must be written separately or copied after
        // setting pos back.
        int Int() { var v = BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(pos)); pos += 4; return v; }
        void Copy(int bytes) { output.AddRange(body.AsSpan(pos, bytes).ToArray()); pos += bytes; }
        var count = Int();
        var tables = Int();
        var bits = Int();
        // These are the three counts just read with Int, which would otherwise be missing from the
        // output.
        output.AddRange(current.AsSpan(header, 12).ToArray());
        Copy(tables * bits * 2);
        var vocabularyStart = pos;
        var nodes = Int();
        // Passes over the vocabulary, 33 bytes for each node. Version 3 has one too, so there pos
        // goes back to its start and the block is copied with its count.
        pos += nodes * (1 + 32);
        if (version >= 3)
        {
            pos = vocabularyStart;
            Copy(4 + nodes * (1 + 32));
        }
        for (var t = 0; t < count; t++)
        {
            // Reads ahead over the name, the width and the height to learn the feature count n,
            // then goes back to write the same fields in order. A target is laid out as name
            // length, name, width, height, n, the n points of 8 bytes and the n descriptors of 32
            // bytes.
            var nameStart = pos;
            var name = Int();
            pos += name;
            pos += 8;
            var n = Int();
            pos = nameStart;
            Copy(4 + name);
            for (var side = 0; side < 2; side++)
            {
                // Width and height grow by the same factor as the points below, so the picture and
                // its points stay in step.
                output.AddRange(BitConverter.GetBytes(Int() * enlarge));
            }
            Copy(4);
            for (var k = 0; k < n; k++)
            {
                // Positions are stored in eighths of a pixel and enlarged about pixel centres. A
                // stored 84 is 10.5; with enlarge 8 it becomes 11 * 8 - 0.5 = 87.5, and with
                // enlarge 1 it stays 10.5.
                var x = (BinaryPrimitives.ReadInt16LittleEndian(body.AsSpan(pos)) / 8f + 0.5f) * enlarge - 0.5f;
                var y = (BinaryPrimitives.ReadInt16LittleEndian(body.AsSpan(pos + 2)) / 8f + 0.5f) * enlarge - 0.5f;
                var size = (float)BinaryPrimitives.ReadHalfLittleEndian(body.AsSpan(pos + 4)) * enlarge;
                // The low 15 bits hold the angle as a part of a full turn and the top bit holds
                // the look-alike flag. 0xC000 therefore means 0x4000 * 360 / 0x8000 = 180 degrees
                // with the flag set.
                var angle = BinaryPrimitives.ReadUInt16LittleEndian(body.AsSpan(pos + 6));
                pos += 8;
                var wide = new byte[version == 1 ? 24 : 28];
                BinaryPrimitives.WriteSingleLittleEndian(wide, x);
                BinaryPrimitives.WriteSingleLittleEndian(wide.AsSpan(4), y);
                BinaryPrimitives.WriteSingleLittleEndian(wide.AsSpan(8), size);
                BinaryPrimitives.WriteSingleLittleEndian(wide.AsSpan(12), (angle & 0x7FFF) * 360f / 0x8000);
                // Response and octave are fixed values, because the current 8-byte point has
                // neither to take over.
                BinaryPrimitives.WriteSingleLittleEndian(wide.AsSpan(16), 0.01f);
                BinaryPrimitives.WriteInt32LittleEndian(wide.AsSpan(20), 3);
                if (version > 1) BinaryPrimitives.WriteInt32LittleEndian(wide.AsSpan(24), angle >> 15);
                output.AddRange(wide);
            }
            Copy(n * 32);
        }
        var payload = output.ToArray();
        var file = new byte[header + payload.Length];
        // Copied first, because the version inside these 16 bytes is then overwritten.
        current.AsSpan(0, 16).CopyTo(file);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(8), (uint)version);
        BinaryPrimitives.WriteInt64LittleEndian(file.AsSpan(16), payload.Length);
        // Length and hash are computed again for the new payload; with the old ones the loader
        // would reject the file before reading its layout.
        SHA256.HashData(payload, file.AsSpan(24, 32));
        payload.CopyTo(file, header);
        return file;
    }

    /// <summary>
    /// Works on a copy so that the good bytes stay as they are. XOR with a value other than zero is
    /// sure to change the byte, whatever it was.
    /// </summary>
    private static byte[] Flip(byte[] data, int at)
    {
        var copy = (byte[])data.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    [Fact]
    public void Xml_has_one_target_per_line_with_size_last_in_metres()
    {
        var lines = File.ReadAllLines(_data.Base + ".xml").Where(l => l.Contains("<ImageTarget", StringComparison.Ordinal)).ToList();
        Assert.Equal(SmallDataset.Pages, lines.Count);
        // The pattern fixes six decimals, the order of the attributes and the line's end. The
        // height follows from the picture's proportions: 0.21 * 877 / 620 = 0.297048.
        Assert.All(lines, l => Assert.Matches("^\\s*<ImageTarget name=\"x_\\d+\" size=\"0\\.210000 0\\.297048\" />$", l));
    }

    // The book loader rewrites target sizes in the saved XML text (three replacements, the last a greedy pattern
    // up to the last quote of a line); the reader must still see every target with the rewritten size.
    [Fact]
    public void Xml_reader_reads_the_sizes_after_the_loaders_rewrite()
    {
        // The first three targets have sizes beginning with 5, one for each replacement. The last
        // two begin with other digits and must come through unchanged.
        var xml = DatasetXml.Write(
        [
            new("x_1", 5f, 6.306795f), new("x_2", 5f, 7.066747f), new("x_3", 5f, 8f), new("x_4", 210f, 297f),
            new("x_5", 0.21f, 0.297f),
        ]);
        var rewritten = xml.Replace("5.000000 6.306795", "0.207 0.260", StringComparison.Ordinal)
            .Replace("5.000000 7.066747", "0.21 0.3", StringComparison.Ordinal);
        // The first two sizes now begin with 0, so this pattern meets x_3 alone. A dot does not
        // match a line break, so the greedy part ends at the last quote of its own line; that
        // works because size is the last attribute and each target has its own line.
        rewritten = Regex.Replace(rewritten, "(?<=size=\")5.+(?=\")", "0.21 0.297");

        var read = DatasetXml.Read(rewritten);
        Assert.Equal(
        [
            new("x_1", 0.207f, 0.26f), new("x_2", 0.21f, 0.3f), new("x_3", 0.21f, 0.297f), new("x_4", 210f, 297f),
            new TargetDescription("x_5", 0.21f, 0.297f),
        ], read);
    }

    /// <summary>
    /// Each case has a single fault and the piece of the message that names it. A size needs two
    /// numbers and a name may occur once; the last case is not XML at all and must still give a
    /// DatasetFormatException.
    /// </summary>
    [Theory]
    [InlineData("<ZorbeDataset>\n<ImageTarget name=\"a\" />\n</ZorbeDataset>", "no size")]
    [InlineData("<ZorbeDataset>\n<ImageTarget name=\"a\" size=\"0.21\" />\n</ZorbeDataset>", "invalid size")]
    [InlineData("<ZorbeDataset>\n<ImageTarget size=\"0.21 0.3\" />\n</ZorbeDataset>", "no name")]
    [InlineData("<ZorbeDataset>\n<ImageTarget name=\"a\" size=\"1 1\" />\n<ImageTarget name=\"a\" size=\"1 1\" />\n</ZorbeDataset>", "twice")]
    [InlineData("{\"json\": true}", "not a dataset XML")]
    public void Invalid_xml_is_rejected(string xml, string expected)
    {
        var ex = Assert.Throws<DatasetFormatException>(() => DatasetXml.Read(xml));
        Assert.Contains(expected, ex.Message);
    }
}
