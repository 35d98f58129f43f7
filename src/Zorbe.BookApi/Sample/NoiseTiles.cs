using SkiaSharp;

namespace Zorbe.BookApi.Sample;

/// <summary>
/// Grey Perlin noise rendered once per process into repeating tiles; drawing noise per figure from scratch
/// costs far more than the rest of a page.
/// </summary>
internal static class NoiseTiles
{
    private const int Size = 512;
    private static readonly float[] Frequencies = [0.004f, 0.016f, 0.06f, 0.5f];
    private static readonly Lazy<SKImage>[] Tiles = Enumerable.Range(0, Frequencies.Length * 2 * 2)
        .Select(i => new Lazy<SKImage>(() => Render(i), LazyThreadSafetyMode.ExecutionAndPublication)).ToArray();

    /// <summary>The tile nearest to the asked frequency (log scale) and the frequency it was made with.</summary>
    public static (SKImage Tile, float Frequency) Get(bool turbulence, float frequency, int octaves)
    {
        var f = 0;
        for (var i = 1; i < Frequencies.Length; i++)
            if (Math.Abs(Math.Log(Frequencies[i] / frequency)) < Math.Abs(Math.Log(Frequencies[f] / frequency)))
                f = i;
        var index = (f * 2 + (turbulence ? 1 : 0)) * 2 + (octaves > 2 ? 1 : 0);
        return (Tiles[index].Value, Frequencies[f]);
    }

    private static SKImage Render(int index)
    {
        var octaves = index % 2 == 1 ? 4 : 2;
        var turbulence = index / 2 % 2 == 1;
        var frequency = Frequencies[index / 4];
        SKSizeI stitch = new(Size, Size);
        using var noise = turbulence
            ? SKShader.CreatePerlinNoiseTurbulence(frequency, frequency, octaves, index, stitch)
            : SKShader.CreatePerlinNoiseFractalNoise(frequency, frequency, octaves, index, stitch);
        // Grey noise: the pattern should vary brightness, not colour.
        using var grey = SKColorFilter.CreateColorMatrix(
        [
            0.6f, 0.3f, 0.1f, 0, 0,
            0.6f, 0.3f, 0.1f, 0, 0,
            0.6f, 0.3f, 0.1f, 0, 0,
            0, 0, 0, 0, 1,
        ]);
        using var surface = SKSurface.Create(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using SKPaint paint = new() { Shader = noise, ColorFilter = grey };
        surface.Canvas.DrawRect(0, 0, Size, Size, paint);
        return surface.Snapshot();
    }
}

internal static class SkColorExtensions
{
    public static float ToHsvHue(this SKColor color)
    {
        color.ToHsv(out var h, out _, out _);
        return h;
    }
}
