using System.Numerics;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;

namespace Zorbe.UI.Navigation;

/// <summary>
/// Loads the page picture the navigator shows and owns it: a new picture or <see cref="Release"/> frees the one
/// before, so only one page's texture is alive at a time.
/// </summary>
public sealed class PagePictureLoader(EngineRuntime runtime)
{
    public Sprite? Current { get; private set; }

    /// <summary>
    /// Frees the current picture and loads the file at <paramref name="path"/>, decoded no larger than it will be
    /// drawn (<paramref name="drawnLongSidePixels"/> gives the drawn long side for an aspect ratio). Null, with the
    /// reason logged, when the file cannot be read or decoded.
    /// </summary>
    public Sprite? Load(string path, Func<float, float>? drawnLongSidePixels = null)
    {
        Release();
        var name = Path.GetFileName(path);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLogWrapper.DebugErrorMessage("Cannot read the page picture " + path + ": " + e.Message);
            return null;
        }
        var texture = PageImageDecoding.Decode(runtime, bytes, name, drawnLongSidePixels);
        if (texture is null)
        {
            DebugLogWrapper.DebugErrorMessage("Cannot decode the page picture " + path);
            return null;
        }
        Current = new Sprite(texture, pivot: new Vector2(0.5f, 0.5f), name: name);
        return Current;
    }

    public void Release()
    {
        Current?.Texture.Dispose();
        Current = null;
    }
}
