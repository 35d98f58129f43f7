using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Scene3D;
using Zorbe.Engine.Ui;

namespace Zorbe.Engine.Rendering;

/// <summary>
/// Tells a renderer whether this frame would draw the same picture as the frame it drew last, so that a still
/// screen costs no drawing. The picture is the screen's size, the UI draw list (quads with their textures' pixel
/// versions) and what each live camera clears to (colour, background picture and its version). Live 3D renderers
/// count as a change in every frame: content moves and animates, and comparing it is not worth it. The picture is
/// also redrawn every <see cref="RefreshSeconds"/> of real time, so that a window uncovered on a desktop without a
/// compositor gets its picture back, and so does anything drawn that the comparison does not see (material values
/// changed in place).
/// </summary>
public sealed class FrameChanges
{
    public const double RefreshSeconds = 1.0;

    private readonly List<UiQuad> _quads = new();
    private readonly List<int> _textureVersions = new();
    private readonly List<CameraLook> _cameras = new();
    private readonly List<CameraLook> _camerasNow = new();
    private int _width = -1;
    private int _height = -1;
    private double _drawnAt = double.NegativeInfinity;

    private readonly record struct CameraLook(Camera Camera, CameraClearFlags ClearFlags, Color Background,
        Texture2D? Picture, int PictureVersion, float Depth);

    /// <summary>
    /// True when the runtime's picture differs from the one recorded last (or nothing was recorded, or the refresh is
    /// due); the runtime's picture is then recorded as drawn.
    /// </summary>
    public bool Changed(EngineRuntime runtime)
    {
        var now = runtime.Time.RealtimeSinceStartup;
        var changed = now - _drawnAt >= RefreshSeconds
            | RecordScreen(runtime.Screen)
            | RecordUi(runtime.Services.Get<UiSystem>()?.DrawList)
            | RecordCameras(runtime.Services.Get<SceneGraphics>());
        if (changed) _drawnAt = now;
        return changed;
    }

    /// <summary>Makes the next <see cref="Changed"/> true (the drawn picture was lost, or another picture was drawn).</summary>
    public void Forget() => _drawnAt = double.NegativeInfinity;

    private bool RecordScreen(ScreenInfo screen)
    {
        if (screen.Width == _width && screen.Height == _height) return false;
        _width = screen.Width;
        _height = screen.Height;
        return true;
    }

    private bool RecordUi(UiDrawList? list)
    {
        var quads = list?.Quads ?? [];
        var same = quads.Count == _quads.Count;
        for (var i = 0; same && i < quads.Count; i++)
        {
            same = quads[i] == _quads[i] && (quads[i].Texture?.Version ?? 0) == _textureVersions[i];
        }
        if (same) return false;
        _quads.Clear();
        _textureVersions.Clear();
        foreach (var q in quads)
        {
            _quads.Add(q);
            _textureVersions.Add(q.Texture?.Version ?? 0);
        }
        return true;
    }

    private bool RecordCameras(SceneGraphics? graphics)
    {
        _camerasNow.Clear();
        if (graphics is not null)
        {
            foreach (var renderer in graphics.Renderers)
            {
                if (renderer.IsActiveAndEnabled) return true;
            }
            foreach (var c in graphics.Cameras)
            {
                if (!c.IsActiveAndEnabled) continue;
                _camerasNow.Add(new CameraLook(c, c.ClearFlags, c.BackgroundColor, c.BackgroundTexture,
                    c.BackgroundTexture?.Version ?? 0, c.Depth));
            }
        }
        if (_cameras.SequenceEqual(_camerasNow)) return false;
        _cameras.Clear();
        _cameras.AddRange(_camerasNow);
        return true;
    }
}
