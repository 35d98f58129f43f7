using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Zorbe.Tracking.Datasets;

namespace Zorbe.Tracking.Tests;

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
            Assert.True(b.Features.Count > 200, $"{b.Name} has only {b.Features.Count} features");
            Assert.Equal(a.Features.Descriptors.ToArray(), b.Features.Descriptors.ToArray());
            Assert.Equal(a.Features.Points, b.Features.Points);
        }
        Assert.Equal(_data.Dataset.IndexBits.SelectMany(x => x), loaded.IndexBits.SelectMany(x => x));
    }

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

    // Books cached by earlier builds hold version-1 files: points without the look-alike flag.
    [Fact]
    public void A_dat_file_of_the_first_format_version_still_loads()
    {
        var path = Path.Combine(_data.Dir, "first-version.dat");
        File.WriteAllBytes(path, AsFirstFormatVersion(File.ReadAllBytes(_data.Base + ".dat")));

        var loaded = TrackingDataset.Load(path);

        Assert.Equal(_data.Dataset.Targets.Select(t => t.Name), loaded.Targets.Select(t => t.Name));
        for (var i = 0; i < loaded.Targets.Count; i++)
        {
            Assert.Equal(_data.Dataset.Targets[i].Features.Descriptors.ToArray(), loaded.Targets[i].Features.Descriptors.ToArray());
            Assert.Equal(_data.Dataset.Targets[i].Features.Points.Select(k => (k.X, k.Y, k.Octave)),
                loaded.Targets[i].Features.Points.Select(k => (k.X, k.Y, k.Octave)));
            Assert.All(loaded.Targets[i].Features.Points, k => Assert.False(k.Common));
        }
    }

    // The same file without the per-point look-alike word, under format version 1.
    private static byte[] AsFirstFormatVersion(byte[] current)
    {
        const int header = 8 + 4 + 4 + 8 + 32;
        var body = current[header..];
        var output = new List<byte>();
        var pos = 0;
        int Int() { var v = BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(pos)); pos += 4; return v; }
        void Copy(int bytes) { output.AddRange(body.AsSpan(pos, bytes).ToArray()); pos += bytes; }
        var count = Int();
        var tables = Int();
        var bits = Int();
        output.AddRange(current.AsSpan(header, 12).ToArray());
        Copy(tables * bits * 2);
        for (var t = 0; t < count; t++)
        {
            var nameStart = pos;
            var name = Int();
            pos += name;
            pos += 8;
            var n = Int();
            pos = nameStart;
            Copy(4 + name + 12);
            for (var k = 0; k < n; k++)
            {
                Copy(24);
                pos += 4;
            }
            Copy(n * 32);
        }
        var payload = output.ToArray();
        var file = new byte[header + payload.Length];
        current.AsSpan(0, 16).CopyTo(file);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(8), 1);
        BinaryPrimitives.WriteInt64LittleEndian(file.AsSpan(16), payload.Length);
        SHA256.HashData(payload, file.AsSpan(24, 32));
        payload.CopyTo(file, header);
        return file;
    }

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
        Assert.All(lines, l => Assert.Matches("^\\s*<ImageTarget name=\"x_\\d+\" size=\"0\\.210000 0\\.297048\" />$", l));
    }

    // The book loader rewrites target sizes in the saved XML text (three replacements, the last a greedy pattern
    // up to the last quote of a line); the reader must still see every target with the rewritten size.
    [Fact]
    public void Xml_reader_reads_the_sizes_after_the_loaders_rewrite()
    {
        var xml = DatasetXml.Write(
        [
            new("x_1", 5f, 6.306795f), new("x_2", 5f, 7.066747f), new("x_3", 5f, 8f), new("x_4", 210f, 297f),
            new("x_5", 0.21f, 0.297f),
        ]);
        var rewritten = xml.Replace("5.000000 6.306795", "0.207 0.260", StringComparison.Ordinal)
            .Replace("5.000000 7.066747", "0.21 0.3", StringComparison.Ordinal);
        rewritten = Regex.Replace(rewritten, "(?<=size=\")5.+(?=\")", "0.21 0.297");

        var read = DatasetXml.Read(rewritten);
        Assert.Equal(
        [
            new("x_1", 0.207f, 0.26f), new("x_2", 0.21f, 0.3f), new("x_3", 0.21f, 0.297f), new("x_4", 210f, 297f),
            new TargetDescription("x_5", 0.21f, 0.297f),
        ], read);
    }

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
