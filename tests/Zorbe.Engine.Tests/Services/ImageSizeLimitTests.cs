/*
 * Builds real 8 x 8 pictures, overwrites the width and height in their headers, and checks that
 * the decoder judges a picture by the announced size. Announcing encodes the small texture and
 * hands it to a PNG or JPEG patcher, which edits the bytes in place. The refusal test then reads
 * the size back, decodes with and without TurboJpeg, and expects an error text in place of an
 * exception. The last test sends an unchanged size down the same path and expects a picture.
 */
using System.Buffers.Binary;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Services;

namespace Zorbe.Engine.Tests.Services;

/// <summary>Small files that announce huge pictures are refused from their header, on every decoding path.</summary>
public sealed class ImageSizeLimitTests
{
    // A real 8 x 8 picture whose header is then made to announce another size: the file stays a few hundred bytes.
    private static byte[] Announcing(string kind, int width, int height)
    {
        var pixels = new byte[8 * 8 * 4];
        Array.Fill(pixels, (byte)200);
        var small = new Texture2D(8, 8, pixels, "small");
        return kind == "png" ? PngAnnouncing(ImageEncoder.EncodePng(small), width, height)
            : JpegAnnouncing(ImageEncoder.EncodeJpeg(small), width, height);
    }

    private static byte[] PngAnnouncing(byte[] png, int width, int height)
    {
        // Signature (8), IHDR length and type (8), then width and height; the chunk's CRC covers type and data.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        // The CRC covers 17 bytes from offset 12: 4 of type and 13 of data. It is stored right
        // after them, at 12 + 17 = 29. With a stale CRC the file could be refused as corrupt and
        // not for its size.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Crc32(png.AsSpan(12, 17)));
        return png;
    }

    private static byte[] JpegAnnouncing(byte[] jpeg, int width, int height)
    {
        // Starts after the two-byte start marker. The bound keeps the last byte written, at i + 8,
        // inside the array.
        for (var i = 2; i + 9 < jpeg.Length; i++)
        {
            // A baseline or progressive frame header: marker, length, precision, height, width.
            if (jpeg[i] != 0xFF || (jpeg[i + 1] != 0xC0 && jpeg[i + 1] != 0xC2)) continue;
            BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(i + 5), (ushort)height);
            BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(i + 7), (ushort)width);
            return jpeg;
        }
        throw new InvalidOperationException("No frame header in the encoded JPEG.");
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            // Bitwise CRC-32 in its reflected form, as PNG uses it: lowest bit first, starting
            // from all ones and inverted at the end.
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>
    /// 16385 x 8 has one long side but only 131,080 pixels, while 9000 x 9000 has shorter sides and
    /// 81,000,000 pixels, so length and area are tried apart.
    /// </summary>
    [Theory]
    [InlineData("png", 30000, 30000, false)]
    [InlineData("png", 16385, 8, false)]
    [InlineData("png", 9000, 9000, false)]
    [InlineData("jpg", 30000, 30000, false)]
    [InlineData("jpg", 30000, 30000, true)]
    [InlineData("jpg", 8, 20000, false)]
    [InlineData("jpg", 9000, 9000, true)]
    public void A_picture_over_the_limits_is_refused_with_its_size_and_nothing_is_thrown(string kind, int width,
        int height, bool withoutTurboJpeg)
    {
        var data = Announcing(kind, width, height);
        Assert.True(data.Length < 4096);
        Assert.Equal((width, height), ImageDecoder.ReadSize(data));

        // The switch is static, so the finally block must reset it or later tests would also
        // decode without TurboJpeg.
        TurboJpeg.ForceFallback = withoutTurboJpeg;
        try
        {
            Assert.False(ImageDecoder.TryDecode(data, out var texture, out var error, "page_1", maxSize: 1024));
            Assert.Null(texture);
            Assert.Contains($"too large ({width} x {height}", error, StringComparison.Ordinal);
        }
        finally
        {
            TurboJpeg.ForceFallback = false;
        }
    }

    [Theory]
    [InlineData("png")]
    [InlineData("jpg")]
    public void A_picture_within_the_limits_still_decodes(string kind)
    {
        // Patching in the true size shows that the patchers leave a decodable file, so the
        // refusals above come from the size.
        var data = Announcing(kind, 8, 8);
        Assert.True(ImageDecoder.TryDecode(data, out var texture, out var error));
        Assert.Null(error);
        Assert.Equal(8, texture!.Width);
    }
}
