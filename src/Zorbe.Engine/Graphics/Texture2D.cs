namespace Zorbe.Engine.Graphics;

public enum TextureFilter
{
    Point,
    Bilinear,
    Trilinear,
}

/// <summary>
/// A picture in memory as RGBA32 pixels, rows from the top. The renderer uploads it on first use and again when
/// <see cref="Version"/> changes; <see cref="Dispose"/> releases the upload too.
/// </summary>
public sealed class Texture2D : IDisposable
{
    private byte[]? _pixels;

    public Texture2D(int width, int height, byte[]? rgbaPixels = null, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a size.");
        if (rgbaPixels is not null && rgbaPixels.Length != width * height * 4)
        {
            throw new ArgumentException("The pixel data does not match the size.", nameof(rgbaPixels));
        }
        Width = width;
        Height = height;
        _pixels = rgbaPixels ?? new byte[width * height * 4];
        Name = name;
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    public bool GenerateMipmaps { get; set; }

    /// <summary>Set by the renderer when it has uploaded the texture; disposed with it.</summary>
    public IDisposable? RendererHandle { get; set; }

    public int Version { get; private set; }
    public bool IsDisposed { get; private set; }

    /// <summary>The pixels; null once the renderer took them and the texture was marked GPU-only.</summary>
    public byte[]? Pixels => _pixels;

    /// <summary>Frees the CPU copy after upload, for big pictures that are never read back.</summary>
    public bool KeepPixelsAfterUpload { get; set; } = true;

    public void SetPixels(byte[] rgbaPixels)
    {
        if (rgbaPixels.Length != Width * Height * 4) throw new ArgumentException("The pixel data does not match the size.");
        _pixels = rgbaPixels;
        Version++;
    }

    /// <summary>Tells the renderer that the pixel array was changed in place.</summary>
    public void MarkChanged() => Version++;

    internal void DropPixels() => _pixels = null;

    /// <summary>Called by a renderer once uploaded.</summary>
    public void OnUploaded()
    {
        if (!KeepPixelsAfterUpload) DropPixels();
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        RendererHandle?.Dispose();
        RendererHandle = null;
        _pixels = null;
    }
}
