using Zorbe.Engine;

namespace Zorbe.UI;

/// <summary>Decodes a page picture file's bytes into a texture the renderer uploads once and then drops.</summary>
internal static class PageImageDecoding
{
    public static Texture2D? Decode(EngineRuntime runtime, byte[] bytes, string name)
    {
        if (!ImageDecoder.TryDecode(bytes, out var texture, out var error, name))
        {
            DebugLogWrapper.DebugErrorMessage("Cannot decode the page picture " + name + ": " + error);
            return null;
        }
        // A page is drawn from the GPU copy only; headless runs never upload, so they keep the pixels.
        texture!.KeepPixelsAfterUpload = runtime.Renderer is null;
        return texture;
    }
}
