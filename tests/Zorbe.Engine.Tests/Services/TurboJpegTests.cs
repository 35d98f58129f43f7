/*
 * Decodes synthetic JPEGs through the TurboJpeg wrapper and compares the outcome with the Skia
 * path of ImageDecoder. PhotoLikeJpeg makes the input, DecodeWithSkia gives the reference picture
 * and Difference measures how far two pictures lie apart. The static switch
 * TurboJpeg.ForceFallback picks the path: while it is true, TurboJpeg reports itself unavailable
 * and answers null, and ImageDecoder has to manage without it. Code that sets the switch clears it
 * in a finally block, because a failed assertion would otherwise leave later tests on the wrong
 * path.
 */
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Services;

namespace Zorbe.Engine.Tests.Services;

public sealed class TurboJpegTests
{
    // Gradients, a hard-edged box and fine stripes: smooth areas and edges, where decoders differ most.
    private static byte[] PhotoLikeJpeg(int width, int height, int quality = 88)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Four bytes a pixel and no padding between rows: at width 640, pixel (2, 1)
                // starts at (640 + 2) * 4 = 2568.
                var i = (y * width + x) * 4;
                // The comparisons are strict and the thirds are whole numbers: at 640 x 480 the
                // box covers x 214 to 425 and y 161 to 319.
                var inBox = x > width / 3 && x < width * 2 / 3 && y > height / 3 && y < height * 2 / 3;
                pixels[i] = (byte)(inBox ? 30 : x * 255 / width);
                pixels[i + 1] = (byte)(inBox ? 200 : y * 255 / height);
                // Stripes three pixels wide, in the bottom quarter only, so they stay clear of the
                // box.
                pixels[i + 2] = (byte)(y > height * 3 / 4 && x % 6 < 3 ? 240 : 90);
                pixels[i + 3] = 255;
            }
        }
        return ImageEncoder.EncodeJpeg(new Texture2D(width, height, pixels), quality);
    }

    /// <summary>
    /// The switch goes back to false, not to its earlier value, so call this only where it is off.
    /// </summary>
    private static Texture2D DecodeWithSkia(byte[] jpeg, int maxSize)
    {
        TurboJpeg.ForceFallback = true;
        try
        {
            return ImageDecoder.Decode(jpeg, maxSize: maxSize);
        }
        finally
        {
            TurboJpeg.ForceFallback = false;
        }
    }

    /// <summary>
    /// Averages over all bytes, alpha included: where both alphas are 255, a colour error of 2 in
    /// each channel gives a mean of (2 + 2 + 2 + 0) / 4 = 1.5.
    /// </summary>
    private static (double Mean, int Max) Difference(Texture2D a, Texture2D b)
    {
        // The loop runs to the length of a's pixels and indexes b with it, so the sizes have to
        // agree first.
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        long sum = 0;
        var max = 0;
        for (var i = 0; i < a.Pixels!.Length; i++)
        {
            var d = Math.Abs(a.Pixels[i] - b.Pixels![i]);
            sum += d;
            max = Math.Max(max, d);
        }
        return (sum / (double)a.Pixels.Length, max);
    }

    /// <summary>
    /// maxSize bounds the longer side and 0 sets no bound: 300 for a 640 x 480 picture gives 480 *
    /// 300 / 640 = 225 rows.
    /// </summary>
    [Theory]
    [InlineData(0, 640, 480)] // full size, fast transform
    [InlineData(560, 560, 420)] // 7/8, straight from the decoder
    [InlineData(320, 320, 240)] // 1/2
    [InlineData(80, 80, 60)] // 1/8
    [InlineData(300, 300, 225)] // 1/2, then resampled
    public void Turbo_decode_has_the_asked_size_and_matches_skia(int maxSize, int width, int height)
    {
        Assert.True(TurboJpeg.IsAvailable, "libturbojpeg.so.0 (Debian package libturbojpeg0) is not installed.");
        var jpeg = PhotoLikeJpeg(640, 480);

        var turbo = TurboJpeg.TryDecode(jpeg, "page", maxSize);

        Assert.NotNull(turbo);
        Assert.Equal(("page", width, height), (turbo.Name, turbo.Width, turbo.Height));
        for (var i = 3; i < turbo.Pixels!.Length; i += 4) Assert.Equal(255, turbo.Pixels[i]);
        var (mean, max) = Difference(turbo, DecodeWithSkia(jpeg, maxSize));
        // Decoders may round differently, so equality is too strict: the mean catches a shift of
        // the whole picture, the maximum a single bad spot.
        Assert.True(mean < 1.5 && max <= 16, $"mean difference {mean:0.000}, largest {max}");
    }

    /// <summary>
    /// Neither side is a multiple of 8, so a size rounded up to whole JPEG blocks would show, as
    /// 128 x 48.
    /// </summary>
    [Fact]
    public void Header_size_comes_from_the_library_and_agrees_with_skia()
    {
        Assert.True(TurboJpeg.IsAvailable);
        var jpeg = PhotoLikeJpeg(123, 45);

        Assert.Equal((123, 45), TurboJpeg.ReadSize(jpeg));
        TurboJpeg.ForceFallback = true;
        try
        {
            Assert.Null(TurboJpeg.ReadSize(jpeg));
            Assert.Equal((123, 45), ImageDecoder.ReadSize(jpeg));
        }
        finally
        {
            TurboJpeg.ForceFallback = false;
        }
    }

    /// <summary>
    /// The texts are also the keys of the switch in the test below; one it does not list falls into
    /// the arm that overwrites the data.
    /// </summary>
    public static TheoryData<string, bool> DamagedCases() => new()
    {
        { "cut in the middle of the picture data", false },
        { "cut in the middle of the picture data", true },
        { "cut inside the header", false },
        { "cut inside the header", true },
        { "picture data overwritten", false },
        { "picture data overwritten", true },
    };

    [Theory]
    [MemberData(nameof(DamagedCases))]
    public void A_damaged_jpeg_is_an_error_with_or_without_the_library(string damage, bool fallback)
    {
        var jpeg = PhotoLikeJpeg(256, 192);
        var damaged = damage switch
        {
            "cut in the middle of the picture data" => jpeg[..(jpeg.Length / 2)],
            "cut inside the header" => jpeg[..40],
            _ => [.. jpeg[..20], .. Enumerable.Repeat((byte)0x5A, jpeg.Length - 20)],
        };
        TurboJpeg.ForceFallback = fallback;
        try
        {
            // Both paths must fail with the same exception type, so that callers need not know
            // which decoder ran.
            var e = Assert.Throws<InvalidDataException>(() => ImageDecoder.Decode(damaged, maxSize: 100));
            Assert.False(string.IsNullOrWhiteSpace(e.Message));
            Assert.False(ImageDecoder.TryDecode(damaged, out var texture, out _));
            Assert.Null(texture);
        }
        finally
        {
            TurboJpeg.ForceFallback = false;
        }
    }

    [Fact]
    public void Without_the_library_jpeg_decodes_through_skia_and_png_never_goes_to_the_library()
    {
        Assert.Null(TurboJpegLibrary.TryLoad(["libzorbe-no-such-library.so.0"]));
        var jpeg = PhotoLikeJpeg(64, 48);
        var png = ImageEncoder.EncodePng(new Texture2D(2, 1, [1, 2, 3, 4, 5, 6, 7, 8]));

        // The switch is still off here, so with the library installed these nulls are due to the
        // PNG input.
        Assert.Null(TurboJpeg.TryDecode(png, "", 0));
        Assert.Null(TurboJpeg.ReadSize(png));
        TurboJpeg.ForceFallback = true;
        try
        {
            Assert.False(TurboJpeg.IsAvailable);
            Assert.Null(TurboJpeg.TryDecode(jpeg, "", 0));
            var decoded = ImageDecoder.Decode(jpeg, maxSize: 32);
            Assert.Equal((32, 24), (decoded.Width, decoded.Height));
        }
        finally
        {
            TurboJpeg.ForceFallback = false;
        }
    }

    [Fact]
    public void Decoding_on_many_threads_at_once_gives_the_same_pixels()
    {
        // The reference is decoded alone, before the parallel run; each iteration then writes only
        // its own element, so the array needs no lock.
        var jpeg = PhotoLikeJpeg(320, 240);
        var expected = ImageDecoder.Decode(jpeg, maxSize: 200).Pixels;

        var results = new byte[]?[64];
        Parallel.For(0, results.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 },
            i => results[i] = ImageDecoder.Decode(jpeg, maxSize: 200).Pixels);

        Assert.All(results, r => Assert.Equal(expected, r));
    }
}
