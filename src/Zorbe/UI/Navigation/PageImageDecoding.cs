using Zorbe.Engine;

namespace Zorbe.UI;

/// <summary>
/// Decodes a page picture file's bytes into a texture. A picture larger than it will be drawn is decoded at the
/// smallest of the decoder's reduced sizes (JPEG decodes at eighths of its size for a fraction of the work) that
/// still covers the drawn size, so nothing is lost on screen and the texture is no bigger than needed.
/// </summary>
internal static class PageImageDecoding
{
    public static Texture2D? Decode(EngineRuntime runtime, byte[] bytes, string name, Func<float, float>? drawnLongSidePixels = null)
    {
        var maxSize = 0;
        if (drawnLongSidePixels is not null && ImageDecoder.ReadSize(bytes) is { } size && size.Height > 0)
        {
            var needed = drawnLongSidePixels(size.Width / (float)size.Height);
            var longer = Math.Max(size.Width, size.Height);
            for (var eighths = 1; eighths < 8; eighths++)
            {
                var scaled = (int)Math.Ceiling(longer * eighths / 8.0);
                if (scaled >= needed)
                {
                    maxSize = scaled;
                    break;
                }
            }
        }
        if (!ImageDecoder.TryDecode(bytes, out var texture, out var error, name, maxSize))
        {
            DebugLogWrapper.DebugErrorMessage("Cannot decode the page picture " + name + ": " + error);
            return null;
        }
        // A page is drawn from the GPU copy only; headless runs never upload, so they keep the pixels.
        texture!.KeepPixelsAfterUpload = runtime.Renderer is null;
        return texture;
    }
}
