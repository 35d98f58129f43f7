using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;

namespace Zorbe.Engine.Scene3D;

/// <summary>
/// The cameras, lights and renderers that are live in one runtime's scene (enabled, in an active hierarchy), kept
/// as they enable and disable so that drawing a frame does not walk the whole scene. One per runtime, found through
/// <see cref="For"/>.
/// </summary>
public sealed class SceneGraphics
{
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<Renderer> _renderers = new();

    public static SceneGraphics For(EngineRuntime runtime)
    {
        var existing = runtime.Services.Get<SceneGraphics>();
        if (existing is not null) return existing;
        var created = new SceneGraphics();
        runtime.Services.Set(created);
        return created;
    }

    /// <summary>Live cameras in drawing order: by <see cref="Camera.Depth"/>, then by the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<Light> Lights => _lights;

    /// <summary>Live renderers in the order they were enabled.</summary>
    public IReadOnlyList<Renderer> Renderers => _renderers;

    /// <summary>The light every lit surface gets besides the lights; a soft grey by default.</summary>
    public Color AmbientLight { get; set; } = new(0.4f, 0.4f, 0.42f);

    /// <summary>
    /// The main camera: the first live camera marked <see cref="Camera.IsMain"/> in drawing order, else null.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
            {
                if (c.IsMain) return c;
            }
            return null;
        }
    }

    internal void Add(SceneGraphicsComponent component)
    {
        switch (component)
        {
            case Camera camera:
                Add(camera);
                break;
            case Light light:
                if (!_lights.Contains(light)) _lights.Add(light);
                break;
            case Renderer renderer:
                if (!_renderers.Contains(renderer)) _renderers.Add(renderer);
                break;
        }
    }

    internal void Remove(SceneGraphicsComponent component)
    {
        switch (component)
        {
            case Camera camera:
                _cameras.Remove(camera);
                break;
            case Light light:
                _lights.Remove(light);
                break;
            case Renderer renderer:
                _renderers.Remove(renderer);
                break;
        }
    }

    private void Add(Camera camera)
    {
        if (_cameras.Contains(camera)) return;
        _cameras.Add(camera);
        SortCameras();
    }

    // A stable sort keeps enable order among equal depths.
    internal void SortCameras()
    {
        var sorted = _cameras.OrderBy(c => c.Depth).ToList();
        _cameras.Clear();
        _cameras.AddRange(sorted);
    }
}

public static class SceneGraphicsExtensions
{
    /// <summary>The runtime's main camera (see <see cref="SceneGraphics.MainCamera"/>).</summary>
    public static Camera? MainCamera(this EngineRuntime runtime) => SceneGraphics.For(runtime).MainCamera;
}
