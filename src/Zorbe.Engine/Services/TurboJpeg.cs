using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;

namespace Zorbe.Engine.Services;

/// <summary>
/// JPEG decoding through the system's libjpeg-turbo (its TurboJPEG interface), which uses the CPU's vector units and
/// decodes a full page about three times as fast as the codec bundled with SkiaSharp. Loaded on first use; without
/// the library every call answers "not handled" and the caller decodes with SkiaSharp.
/// </summary>
internal static class TurboJpeg
{
    private const int FlagFastDct = 2048; // TJFLAG_FASTDCT
    private const int ColorspaceCmyk = 3; // TJCS_CMYK
    private const int ColorspaceYcck = 4; // TJCS_YCCK
    private const int ErrorWarning = 0; // TJERR_WARNING

    private static readonly Lazy<TurboJpegLibrary?> Shared = new(LoadShared);
    private static readonly AsyncLocal<bool> SkiaOnly = new();

    /// <summary>Makes this flow of execution (and what it starts) decode as if the library were missing.</summary>
    internal static bool ForceFallback
    {
        get => SkiaOnly.Value;
        set => SkiaOnly.Value = value;
    }

    internal static bool IsAvailable => !ForceFallback && Shared.Value is not null;

    internal static bool IsJpeg(ReadOnlySpan<byte> data) =>
        data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    /// <summary>Width and height from a JPEG header; null when the library is missing or cannot read the header.</summary>
    internal static (int Width, int Height)? ReadSize(ReadOnlySpan<byte> data)
    {
        if (!IsJpeg(data) || !IsAvailable) return null;
        var lib = Shared.Value!;
        using var handle = lib.Open();
        return lib.ReadHeader(handle, data, out var width, out var height, out _) && width > 0 && height > 0
            ? (width, height)
            : null;
    }

    /// <summary>
    /// Decodes a JPEG into RGBA, straight at the smallest of the library's reduced sizes that covers the size
    /// <see cref="ImageDecoder.FitInside"/> asks for. Null when this path does not handle the data: the library is
    /// missing, the picture is CMYK (the library cannot turn that into RGB), or the decoder only warned — a cut-short
    /// file, stray bytes — where SkiaSharp's judgement (error, or a whole picture) is kept.
    /// </summary>
    /// <exception cref="InvalidDataException">The data is a damaged JPEG.</exception>
    internal static Texture2D? TryDecode(ReadOnlySpan<byte> data, string name, int maxSize)
    {
        if (!IsJpeg(data) || !IsAvailable) return null;
        var lib = Shared.Value!;
        // One handle per call: a handle is not safe to share between threads, and opening one costs microseconds.
        using var handle = lib.Open();
        if (!lib.ReadHeader(handle, data, out var width, out var height, out var colorspace))
        {
            throw new InvalidDataException($"Unable to decode the picture ({lib.ErrorText(handle)}).");
        }
        if (width <= 0 || height <= 0) throw new InvalidDataException("The picture has no size.");
        ImageDecoder.CheckSize(width, height);
        if (colorspace is ColorspaceCmyk or ColorspaceYcck) return null;

        var full = new SkiaSharp.SKSizeI(width, height);
        var target = ImageDecoder.FitInside(full, maxSize);
        var decodeSize = target == full ? full : lib.SmallestScaledSizeCovering(full, target);
        var bytes = (long)decodeSize.Width * decodeSize.Height * 4;
        if (bytes > Array.MaxLength) throw new InvalidDataException($"The picture is too large ({width} x {height}).");

        // Every byte is written by the decoder, so the buffer need not be cleared first.
        var pixels = GC.AllocateUninitializedArray<byte>((int)bytes);
        // The fast integer transform only exists at full scale. On the book pages (quality 88) it differs from the
        // accurate one by a level or two at edges (50 dB), which no one sees, and saves about 5 % of the decode.
        var flags = decodeSize == full ? FlagFastDct : 0;
        if (!lib.Decompress(handle, data, pixels, decodeSize.Width, decodeSize.Height, flags))
        {
            if (lib.ErrorCode(handle) == ErrorWarning) return null;
            throw new InvalidDataException($"Unable to decode the picture ({lib.ErrorText(handle)}).");
        }
        return decodeSize == target
            ? new Texture2D(target.Width, target.Height, pixels, name)
            : ImageDecoder.Resample(pixels, decodeSize, target, SkiaSharp.SKAlphaType.Opaque, name);
    }

    private static TurboJpegLibrary? LoadShared()
    {
        var lib = TurboJpegLibrary.TryLoad(TurboJpegLibrary.DefaultNames);
        if (lib is null)
        {
            PlatformLog.Info($"libjpeg-turbo ({TurboJpegLibrary.DefaultNames[0]}) is not installed; JPEG pictures are decoded with SkiaSharp.");
        }
        return lib;
    }
}

/// <summary>The TurboJPEG entry points, bound at run time so that a missing library is no load failure.</summary>
internal sealed class TurboJpegLibrary
{
    internal static readonly string[] DefaultNames = ["libturbojpeg.so.0", "turbojpeg"];

    private const int PixelFormatRgba = 7; // TJPF_RGBA

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr InitDecompressFn();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int DestroyFn(IntPtr handle);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int DecompressHeader3Fn(Handle handle, in byte jpeg, CULong jpegSize, out int width, out int height,
        out int subsampling, out int colorspace);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int Decompress2Fn(Handle handle, in byte jpeg, CULong jpegSize, ref byte destination, int width,
        int pitch, int height, int pixelFormat, int flags);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetScalingFactorsFn(out int count);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetErrorStr2Fn(Handle handle);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int GetErrorCodeFn(Handle handle);

    private readonly InitDecompressFn _init;
    private readonly DestroyFn _destroy;
    private readonly DecompressHeader3Fn _header;
    private readonly Decompress2Fn _decompress;
    private readonly GetErrorStr2Fn _errorText;
    private readonly GetErrorCodeFn _errorCode;
    // Reduced scales (numerator, denominator) of at most one, as the library offers them.
    private readonly (int Num, int Denom)[] _reductions;

    private TurboJpegLibrary(IntPtr library)
    {
        _init = Bind<InitDecompressFn>(library, "tjInitDecompress");
        _destroy = Bind<DestroyFn>(library, "tjDestroy");
        _header = Bind<DecompressHeader3Fn>(library, "tjDecompressHeader3");
        _decompress = Bind<Decompress2Fn>(library, "tjDecompress2");
        _errorText = Bind<GetErrorStr2Fn>(library, "tjGetErrorStr2");
        _errorCode = Bind<GetErrorCodeFn>(library, "tjGetErrorCode");
        var factors = Bind<GetScalingFactorsFn>(library, "tjGetScalingFactors")(out var count);
        var reductions = new List<(int, int)>();
        for (var i = 0; factors != IntPtr.Zero && i < count; i++)
        {
            var num = Marshal.ReadInt32(factors, i * 8);
            var denom = Marshal.ReadInt32(factors, i * 8 + 4);
            if (num > 0 && denom > 0 && num <= denom) reductions.Add((num, denom));
        }
        _reductions = [.. reductions];
    }

    /// <summary>The first of the names that loads with every entry point; null when none does.</summary>
    internal static TurboJpegLibrary? TryLoad(IEnumerable<string> names)
    {
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var library)) continue;
            try
            {
                return new TurboJpegLibrary(library);
            }
            catch (EntryPointNotFoundException)
            {
                NativeLibrary.Free(library);
            }
        }
        return null;
    }

    private static T Bind<T>(IntPtr library, string name) where T : Delegate =>
        NativeLibrary.TryGetExport(library, name, out var address)
            ? Marshal.GetDelegateForFunctionPointer<T>(address)
            : throw new EntryPointNotFoundException(name);

    /// <exception cref="InsufficientMemoryException">The library cannot allocate a decoder.</exception>
    internal Handle Open()
    {
        var handle = new Handle(this, _init());
        return handle.IsInvalid ? throw new InsufficientMemoryException("libjpeg-turbo could not create a decoder.") : handle;
    }

    internal bool ReadHeader(Handle handle, ReadOnlySpan<byte> jpeg, out int width, out int height, out int colorspace) =>
        _header(handle, MemoryMarshal.GetReference(jpeg), new CULong((nuint)jpeg.Length), out width, out height, out _,
            out colorspace) == 0;

    /// <summary>Decodes into <paramref name="rgba"/>, which holds width x height RGBA pixels.</summary>
    internal bool Decompress(Handle handle, ReadOnlySpan<byte> jpeg, byte[] rgba, int width, int height, int flags)
    {
        if ((long)width * height * 4 > rgba.Length) throw new ArgumentException("The pixel buffer is too small.", nameof(rgba));
        return _decompress(handle, MemoryMarshal.GetReference(jpeg), new CULong((nuint)jpeg.Length),
            ref MemoryMarshal.GetArrayDataReference(rgba), width, width * 4, height, PixelFormatRgba, flags) == 0;
    }

    internal string ErrorText(Handle handle) => Marshal.PtrToStringUTF8(_errorText(handle))?.Trim() ?? "unknown error";

    internal int ErrorCode(Handle handle) => _errorCode(handle);

    /// <summary>The smallest reduced size the decoder produces that is at least <paramref name="target"/>.</summary>
    internal SkiaSharp.SKSizeI SmallestScaledSizeCovering(SkiaSharp.SKSizeI full, SkiaSharp.SKSizeI target)
    {
        var best = full;
        foreach (var (num, denom) in _reductions)
        {
            // The library rounds scaled sides up (its TJSCALED).
            var size = new SkiaSharp.SKSizeI((int)(((long)full.Width * num + denom - 1) / denom),
                (int)(((long)full.Height * num + denom - 1) / denom));
            if (size.Width >= target.Width && size.Height >= target.Height &&
                (long)size.Width * size.Height < (long)best.Width * best.Height)
            {
                best = size;
            }
        }
        return best;
    }

    /// <summary>A decoder instance; destroyed once, when disposed or finalised, never while a call uses it.</summary>
    internal sealed class Handle : SafeHandleZeroOrMinusOneIsInvalid
    {
        private readonly TurboJpegLibrary? _library;

        public Handle() : base(ownsHandle: true)
        {
        }

        internal Handle(TurboJpegLibrary library, IntPtr handle) : base(ownsHandle: true)
        {
            _library = library;
            SetHandle(handle);
        }

        protected override bool ReleaseHandle()
        {
            return _library is not null && _library._destroy(handle) == 0;
        }
    }
}
