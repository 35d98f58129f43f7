using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Services;

namespace Zorbe.UI.Navigation;

/// <summary>
/// Decodes a page picture file's bytes into a texture. A picture larger than it will be drawn is decoded at the
/// smallest of the decoder's cheap reduced sizes (a half, a quarter or an eighth: JPEG skips most of the work there)
/// that still covers the drawn size, so nothing is lost on screen. The other eighths cost more than the whole
/// picture, so a size between the cheap ones decodes in full.
/// </summary>
internal static class PageImageDecoding
{
    private static readonly int[] CheapEighths = [1, 2, 4];

    public static Texture2D? Decode(EngineRuntime runtime, byte[] bytes, string name, Func<float, float>? drawnLongSidePixels = null)
    {
        var maxSize = 0;
        if (drawnLongSidePixels is not null && ImageDecoder.ReadSize(bytes) is { } size && size.Height > 0)
        {
            var needed = drawnLongSidePixels(size.Width / (float)size.Height);
            var longer = Math.Max(size.Width, size.Height);
            foreach (var eighths in CheapEighths)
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
