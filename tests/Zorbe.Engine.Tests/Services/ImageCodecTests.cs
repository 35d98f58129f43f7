/*
 * Checks that ImageEncoder and ImageDecoder agree on pixels, row order and size, and that bad data
 * ends in an error and not in a partial picture. Pictures with four coloured quadrants are
 * encoded, decoded again and sampled near the corners, so a flipped or wrongly scaled result shows
 * up at once. PNG is compared exactly, JPEG within a tolerance.
 */
using SkiaSharp;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Services;

namespace Zorbe.Engine.Tests.Services;

public sealed class ImageCodecTests
{
    // Four flat quadrants, so JPEG's loss and scaling still leave each colour recognisable in its corner.
    private static Texture2D Quadrants(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Row 0 is the top: red is top left, green top right, blue bottom left and white
                // bottom right. No two corners match, so a flip along either axis is caught.
                var (r, g, b) = (x < width / 2, y < height / 2) switch
                {
                    (true, true) => (255, 0, 0),
                    (false, true) => (0, 255, 0),
                    (true, false) => (0, 0, 255),
                    _ => (255, 255, 255),
                };
                // Four bytes per pixel, rows stored without gaps: in a picture 64 wide, pixel (1,
                // 1) starts at (64 + 1) * 4 = 260.
                var i = (y * width + x) * 4;
                pixels[i] = (byte)r;
                pixels[i + 1] = (byte)g;
                pixels[i + 2] = (byte)b;
                pixels[i + 3] = 255;
            }
        }
        return new Texture2D(width, height, pixels, "quadrants");
    }

    private static (int R, int G, int B, int A) Pixel(Texture2D t, int x, int y)
    {
        var i = (y * t.Width + x) * 4;
        var p = t.Pixels!;
        return (p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    /// <summary>
    /// Compares each channel by itself and leaves alpha out, since the quadrants are opaque. The
    /// tolerance absorbs JPEG loss and the blur of scaling.
    /// </summary>
    private static void AssertNear((int R, int G, int B, int A) actual, (int R, int G, int B) expected, int tolerance = 24)
    {
        Assert.InRange(actual.R, expected.R - tolerance, expected.R + tolerance);
        Assert.InRange(actual.G, expected.G - tolerance, expected.G + tolerance);
        Assert.InRange(actual.B, expected.B - tolerance, expected.B + tolerance);
    }

    [Fact]
    public void Png_round_trip_keeps_every_pixel_including_alpha()
    {
        // The pixel (1, 2, 3) with alpha 4 is the hard case: if colours were multiplied by alpha
        // on the way, such small values would be rounded away.
        var original = new Texture2D(2, 2, [1, 2, 3, 4, 250, 128, 0, 255, 0, 0, 0, 0, 200, 100, 50, 128]);

        var decoded = ImageDecoder.Decode(ImageEncoder.EncodePng(original), "page_1");

        Assert.Equal(original.Pixels, decoded.Pixels);
        Assert.Equal("page_1", decoded.Name);
    }

    /// <summary>
    /// The size limit applies to the longer side and keeps the shape: 64 x 48 at 20 gives 48 * 20 /
    /// 64 = 15 rows. Zero means no limit, and a limit above the picture's size does not enlarge it.
    /// </summary>
    [Theory]
    [InlineData("png", 0, 64, 48)]
    [InlineData("jpg", 0, 64, 48)]
    [InlineData("jpg", 16, 16, 12)]
    [InlineData("png", 20, 20, 15)]
    [InlineData("jpg", 20, 20, 15)]
    [InlineData("jpg", 1000, 64, 48)]
    public void Decoding_keeps_rows_from_the_top_and_fits_max_size(string type, int maxSize, int width, int height)
    {
        var bytes = ImageEncoder.Encode(Quadrants(64, 48), type);

        var decoded = ImageDecoder.Decode(bytes, maxSize: maxSize);

        Assert.Equal((width, height), (decoded.Width, decoded.Height));
        // Sampled one pixel in from the edges, which still lies inside the right quadrant at the
        // smallest size, 16 x 12.
        AssertNear(Pixel(decoded, 1, 1), (255, 0, 0));
        AssertNear(Pixel(decoded, width - 2, 1), (0, 255, 0));
        AssertNear(Pixel(decoded, 1, height - 2), (0, 0, 255));
        AssertNear(Pixel(decoded, width - 2, height - 2), (255, 255, 255));
    }

    [Fact]
    public void Scaled_jpeg_decode_is_used_when_the_codec_can_reach_the_size()
    {
        // 1/4 of 800 x 600 is a size the JPEG decoder produces directly; the result must be exactly that size.
        var bytes = ImageEncoder.EncodeJpeg(Quadrants(800, 600));

        var decoded = ImageDecoder.Decode(bytes, maxSize: 200);

        Assert.Equal((200, 150), (decoded.Width, decoded.Height));
        AssertNear(Pixel(decoded, 199, 149), (255, 255, 255));
    }

    /// <summary>
    /// Nothing at all, bytes of no known format, and a PNG signature with no usable content after
    /// it. The last shows that a recognised start is not enough.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0 })]
    public void Data_that_is_no_picture_throws_invalid_data(byte[] data)
    {
        Assert.Throws<InvalidDataException>(() => ImageDecoder.Decode(data));
        // The same data must fail here without an exception, leaving the texture null and a reason
        // in error.
        Assert.False(ImageDecoder.TryDecode(data, out var texture, out var error));
        Assert.Null(texture);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void A_truncated_picture_is_an_error_not_a_half_picture()
    {
        var bytes = ImageEncoder.EncodePng(Quadrants(64, 48));

        // The first half still holds a valid header, so the size is known, but the pixel data
        // stops early. Decode must throw and not return a texture with its lower rows missing.
        Assert.Throws<InvalidDataException>(() => ImageDecoder.Decode(bytes.AsSpan(0, bytes.Length / 2)));
    }

    [Fact]
    public void DecodeFile_names_the_texture_after_the_file()
    {
        // The file name is what is being tested, so it is fixed; the folder carries the unique
        // part that keeps runs from colliding.
        var path = Path.Combine(Path.GetTempPath(), $"zorbe-test-{Guid.NewGuid():N}", "page_12.jpg");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        try
        {
            File.WriteAllBytes(path, ImageEncoder.EncodeJpeg(Quadrants(32, 16)));
            var decoded = ImageDecoder.DecodeFile(path);
            // The name drops both folder and extension.
            Assert.Equal(("page_12", 32, 16), (decoded.Name, decoded.Width, decoded.Height));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }

    [Fact]
    public void Jpeg_encoding_writes_a_jpeg()
    {
        var bytes = ImageEncoder.EncodeJpeg(Quadrants(16, 16));
        // Asks Skia directly what the bytes are, so the check does not depend on ImageDecoder.
        using var codec = SKCodec.Create(SKData.CreateCopy(bytes));
        Assert.Equal(SKEncodedImageFormat.Jpeg, codec.EncodedFormat);
        // ReadSize takes the encoded bytes and gives width and height without the caller decoding
        // a texture first.
        Assert.Equal((16, 16), ImageDecoder.ReadSize(bytes));
    }
}
