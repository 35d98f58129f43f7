using System.Runtime.InteropServices;
using SkiaSharp;
using Zorbe.Engine.Graphics;

namespace Zorbe.Engine.Services;

/// <summary>
/// Decodes PNG and JPEG (and the other formats the codec knows) into RGBA32 textures, rows from the top. JPEG goes
/// through the system's libjpeg-turbo when it is installed, everything else (and JPEG without it) through SkiaSharp.
/// Safe to call from any thread.
/// </summary>
public static class ImageDecoder
{
    /// <summary>The longest side of a picture that is decoded at all.</summary>
    public const int MaxSide = 16384;

    /// <summary>The most pixels of a picture that is decoded at all (64 megapixels, 256 MB as RGBA).</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    /// <summary>
    /// Decodes a picture. With <paramref name="maxSize"/> &gt; 0 the longer side of the result is at most that many
    /// pixels: the codec decodes at the smallest reduced size it supports that is still large enough (JPEG scales
    /// by eighths while decoding), and only the rest is resampled. Halves, quarters and eighths decode faster than
    /// the full size; the other eighths (3/8, 5/8, 3/4, 7/8) take two to three times as long as the full size, and
    /// resampling costs more than the decode — where speed matters, ask for the full size or a power-of-two fraction.
    /// Pictures over <see cref="MaxSide"/> or <see cref="MaxPixels"/> are refused from their header, before
    /// anything is allocated for their pixels: a small file can announce gigabytes.
    /// </summary>
    /// <exception cref="InvalidDataException">The data is not a picture, it is cut short, or it is too large.</exception>
    public static Texture2D Decode(ReadOnlySpan<byte> data, string name = "", int maxSize = 0)
    {
        if (TurboJpeg.TryDecode(data, name, maxSize) is { } texture) return texture;
        using var skData = SKData.CreateCopy(data);
        return Decode(skData, name, maxSize);
    }

    /// <exception cref="InvalidDataException">The size is over the limits.</exception>
    internal static void CheckSize(int width, int height)
    {
        if (width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
        {
            throw new InvalidDataException(
                $"The picture is too large ({width} x {height}; at most {MaxSide} on a side and {MaxPixels / (1024 * 1024)} megapixels).");
        }
    }

    /// <inheritdoc cref="Decode(ReadOnlySpan{byte}, string, int)"/>
    public static Texture2D Decode(byte[] data, string name = "", int maxSize = 0) =>
        Decode((ReadOnlySpan<byte>)data, name, maxSize);

    /// <summary>Decodes a picture file; the texture is named after the file without its extension.</summary>
    /// <exception cref="InvalidDataException">The file is not a picture.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static Texture2D DecodeFile(string path, int maxSize = 0) =>
        Decode(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path), maxSize);

    /// <summary>Like <see cref="Decode(ReadOnlySpan{byte}, string, int)"/>, reporting failure as text.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out Texture2D? texture, out string? error, string name = "",
        int maxSize = 0)
    {
        try
        {
            texture = Decode(data, name, maxSize);
            error = null;
            return true;
        }
        catch (InvalidDataException e)
        {
            texture = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>The picture's size from its header, without decoding; null when it is not a picture.</summary>
    public static (int Width, int Height)? ReadSize(ReadOnlySpan<byte> data)
    {
        if (TurboJpeg.ReadSize(data) is { } size) return size;
        using var skData = SKData.CreateCopy(data);
        using var codec = SKCodec.Create(skData);
        return codec is null ? null : (codec.Info.Width, codec.Info.Height);
    }

    private static Texture2D Decode(SKData data, string name, int maxSize)
    {
        using var codec = SKCodec.Create(data) ??
                          throw new InvalidDataException("Unable to decode the picture (not a known picture format, or damaged).");
        var full = codec.Info.Size;
        if (full.Width <= 0 || full.Height <= 0) throw new InvalidDataException("The picture has no size.");
        CheckSize(full.Width, full.Height);
        var target = FitInside(full, maxSize);
        var decodeSize = target == full ? full : SmallestScaledSizeCovering(codec, full, target);

        if (decodeSize == target)
        {
            var info = new SKImageInfo(target.Width, target.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var pixels = new byte[info.BytesSize];
            DecodeInto(codec, info, pixels);
            return new Texture2D(target.Width, target.Height, pixels, name);
        }

        var decodeInfo = new SKImageInfo(decodeSize.Width, decodeSize.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var decoded = new byte[decodeInfo.BytesSize];
        DecodeInto(codec, decodeInfo, decoded);
        return Resample(decoded, decodeSize, target, SKAlphaType.Premul, name);
    }

    // Resampling blends neighbours, so it works on premultiplied (or opaque) pixels and converts back at the end. The
    // decoded size is under twice the target, where bilinear filtering loses nothing visible and costs a fraction of
    // cubic.
    internal static Texture2D Resample(byte[] pixels, SKSizeI size, SKSizeI target, SKAlphaType alpha, string name)
    {
        var inInfo = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, alpha);
        var outInfo = new SKImageInfo(target.Width, target.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var outPixels = new byte[outInfo.BytesSize];
        var inHandle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        var outHandle = GCHandle.Alloc(outPixels, GCHandleType.Pinned);
        try
        {
            using var src = new SKPixmap(inInfo, inHandle.AddrOfPinnedObject(), inInfo.RowBytes);
            using var dst = new SKPixmap(outInfo, outHandle.AddrOfPinnedObject(), outInfo.RowBytes);
            if (!src.ScalePixels(dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None)))
            {
                throw new InvalidDataException("Unable to scale the picture.");
            }
        }
        finally
        {
            outHandle.Free();
            inHandle.Free();
        }
        return new Texture2D(target.Width, target.Height, outPixels, name);
    }

    private static void DecodeInto(SKCodec codec, SKImageInfo info, byte[] pixels)
    {
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            CheckResult(codec.GetPixels(info, handle.AddrOfPinnedObject()));
        }
        finally
        {
            handle.Free();
        }
    }

    private static void CheckResult(SKCodecResult result)
    {
        if (result == SKCodecResult.Success) return;
        throw new InvalidDataException(result == SKCodecResult.IncompleteInput
            ? "The picture data is cut short."
            : $"Unable to decode the picture ({Describe(result)}).");
    }

    private static string Describe(SKCodecResult result) => result switch
    {
        SKCodecResult.Unimplemented => "unknown format",
        SKCodecResult.IncompleteInput => "data cut short",
        SKCodecResult.InvalidInput or SKCodecResult.ErrorInInput => "damaged data",
        _ => result.ToString(),
    };

    internal static SKSizeI FitInside(SKSizeI size, int maxSize)
    {
        var longer = Math.Max(size.Width, size.Height);
        if (maxSize <= 0 || longer <= maxSize) return size;
        var scale = maxSize / (double)longer;
        return new SKSizeI(
            Math.Clamp((int)Math.Round(size.Width * scale), 1, maxSize),
            Math.Clamp((int)Math.Round(size.Height * scale), 1, maxSize));
    }

    // The codec rounds a wanted scale to one it supports (eighths for JPEG, none for PNG); take the smallest that
    // does not go below the target, so quality never comes from upscaling.
    private static SKSizeI SmallestScaledSizeCovering(SKCodec codec, SKSizeI full, SKSizeI target)
    {
        var best = full;
        for (var eighths = 1; eighths < 8; eighths++)
        {
            var size = codec.GetScaledDimensions(eighths / 8f);
            if (size.Width >= target.Width && size.Height >= target.Height &&
                (long)size.Width * size.Height < (long)best.Width * best.Height)
            {
                best = size;
            }
        }
        return best;
    }
}

/// <summary>Encodes textures as PNG or JPEG files (screenshots, photos).</summary>
public static class ImageEncoder
{
    public static byte[] EncodePng(Texture2D texture) => Encode(texture, SKEncodedImageFormat.Png, 100);

    public static byte[] EncodeJpeg(Texture2D texture, int quality = 90) =>
        Encode(texture, SKEncodedImageFormat.Jpeg, Math.Clamp(quality, 1, 100));

    /// <summary>Encodes by file type: "png", or "jpg"/"jpeg".</summary>
    /// <exception cref="ArgumentException">Another file type.</exception>
    public static byte[] Encode(Texture2D texture, string fileType, int jpegQuality = 90) =>
        NormalizeFileType(fileType) switch
        {
            "png" => EncodePng(texture),
            "jpg" => EncodeJpeg(texture, jpegQuality),
            _ => throw new ArgumentException($"Unsupported image file type \"{fileType}\".", nameof(fileType)),
        };

    /// <summary>"png" or "jpg" for the names the file types go by; null for any other.</summary>
    public static string? NormalizeFileType(string? fileType) => fileType?.Trim().TrimStart('.').ToLowerInvariant() switch
    {
        "png" => "png",
        "jpg" or "jpeg" => "jpg",
        _ => null,
    };

    private static byte[] Encode(Texture2D texture, SKEncodedImageFormat format, int quality)
    {
        var pixels = texture.Pixels ??
                     throw new InvalidOperationException($"The texture {texture.Name} no longer has its pixels.");
        var info = new SKImageInfo(texture.Width, texture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject(), info.RowBytes);
            using var data = pixmap.Encode(format, quality) ??
                             throw new InvalidOperationException($"Unable to encode the texture as {format}.");
            return data.ToArray();
        }
        finally
        {
            handle.Free();
        }
    }
}
