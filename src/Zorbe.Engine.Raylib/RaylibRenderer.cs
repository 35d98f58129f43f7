using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zorbe.Engine.Core;
using Zorbe.Engine.Rendering;
using Zorbe.Engine.Scene3D;
using Zorbe.Engine.Ui;
using RL = Raylib_cs.Raylib;

namespace Zorbe.Engine.Raylib;

/// <summary>
/// Draws a runtime's frame into the raylib window: every live camera in depth order (clear, background picture,
/// meshes of its layers with the lit shader), then the UI draw list on top with clipping. Needs the window's GL
/// context; create it after the window and dispose it before the window closes.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{

    private readonly GpuResources _gpu = new();
    private readonly BlurCache _blur;
    private readonly Func<EngineRuntime, UiDrawList?> _uiSource;
    private Raylib_cs.Shader _lit;
    private Raylib_cs.Shader _ui;
    // Raylib keeps the pointer to the active batch between calls, so the batch lives in native memory: a field of
    // this object would be moved by the garbage collector under raylib's feet.
    private readonly unsafe RenderBatch* _uiBatch;
    private Raylib_cs.Material _litMaterial;
    private LitLocations _locs;
    private readonly List<DrawItem> _transparent = new();
    private readonly List<DrawItem> _opaque = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Renderer> _renderers = new();
    private readonly Vector3[] _lightDirections = new Vector3[Shaders.MaxLights];
    private readonly Vector3[] _lightColors = new Vector3[Shaders.MaxLights];
    // What the mesh shader was last given, so that draws of one material after another set nothing again.
    private MaterialValues? _shaderValues;
    private uint _boundTexture;
    // This frame's counts so far (see RenderStats).
    private int _draws, _blendedDraws, _materialChanges, _textureChanges;
    private readonly FrameChanges _changes = new();
    private EngineRuntime? _runtime;
    private bool _disposed;

    /// <param name="uiSource">Where the frame's UI comes from; the UI toolkit's draw list of the runtime by default.</param>
    public unsafe RaylibRenderer(Func<EngineRuntime, UiDrawList?>? uiSource = null)
    {
        _uiSource = uiSource ?? (runtime => runtime.Services.Get<UiSystem>()?.DrawList);
        _gpu.Init();
        _lit = RL.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _litMaterial = RL.LoadMaterialDefault();
        _litMaterial.Shader = _lit;
        _locs = new LitLocations(_lit);
        _blur = new BlurCache(_gpu);
        _ui = RL.LoadShaderFromMemory(Shaders.QuadVertex, Shaders.UiFragment);
        // Several vertex buffers in turn, so that filling the next one does not wait for the GPU to finish the last.
        _uiBatch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *_uiBatch = Rlgl.LoadRenderBatch(UiBatchBuffers, UiBatchQuads);
    }

    private const int UiBatchBuffers = 4;
    private const int UiBatchQuads = 8192;

    /// <summary>What the last frame drawn took.</summary>
    public RenderStats LastFrame { get; private set; }

    /// <summary>Frames drawn so far.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>
    /// Whether the current frame was drawn; false when it would have drawn the picture already on screen. A frame
    /// not drawn must not be shown (the window keeps the last one).
    /// </summary>
    public bool DrewThisFrame { get; private set; }

    public void Render(EngineRuntime runtime)
    {
        _gpu.RunReleases();
        _runtime = runtime;
        DrewThisFrame = false;
        if (_changes.Changed(runtime)) Draw(runtime);
    }

    private void Draw(EngineRuntime runtime)
    {
        DrewThisFrame = true;
        var width = RL.GetScreenWidth();
        var height = RL.GetScreenHeight();
        var graphics = runtime.Services.Get<SceneGraphics>();
        var (builds, updates, uploads) = (_gpu.MeshBuilds, _gpu.MeshUpdates, _gpu.TextureUploads);
        (_draws, _blendedDraws, _materialChanges, _textureChanges) = (0, 0, 0, 0);

        // Black under everything: a camera that clears nothing (drawn over an earlier one) never shows a stale frame.
        RL.ClearBackground(Raylib_cs.Color.Black);
        _cameras.Clear();
        if (graphics is not null) _cameras.AddRange(graphics.Cameras);
        foreach (var camera in _cameras)
        {
            if (!camera.IsActiveAndEnabled) continue;
            DrawCamera(camera, graphics!, width, height);
        }
        LastFrame = new RenderStats(_draws, _materialChanges, _textureChanges, _blendedDraws,
            _gpu.MeshBuilds - builds, _gpu.MeshUpdates - updates, _gpu.TextureUploads - uploads);

        var ui = _uiSource(runtime);
        if (ui is not null) DrawUi(ui, width, height);
        FramesDrawn++;
    }

    private void DrawCamera(Camera camera, SceneGraphics graphics, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                RL.ClearBackground(ToRl(camera.BackgroundColor));
                break;
            case CameraClearFlags.Background:
                RL.ClearBackground(ToRl(camera.BackgroundColor));
                if (camera.BackgroundTexture is { } bg) DrawBackground(bg, width, height);
                break;
            default:
                GlNative.ClearDepth();
                break;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ProjectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.ViewMatrix));
        Rlgl.EnableDepthTest();
        SetLights(graphics, camera.CullingMask);

        var eye = camera.Transform.Position;
        _transparent.Clear();
        _opaque.Clear();
        _renderers.Clear();
        _renderers.AddRange(graphics.Renderers);
        foreach (var renderer in _renderers)
        {
            if (!renderer.IsActiveAndEnabled || (camera.CullingMask & (1 << renderer.Layer)) == 0) continue;
            var mesh = MeshOf(renderer);
            if (mesh is null) continue;
            var materials = renderer.DrawnMaterials;
            var slots = Math.Max(1, materials.Length);
            for (var slot = 0; slot < slots; slot++)
            {
                var material = slot < materials.Length ? materials[slot] : null;
                var item = new DrawItem(renderer, mesh, slot, material, SurfaceSettings.Of(material), 0, _opaque.Count);
                if (item.Surface.Blend) _transparent.Add(item with { Distance = Vector3.DistanceSquared(eye, renderer.Bounds.Center) });
                else _opaque.Add(item);
            }
        }
        _shaderValues = null;
        _boundTexture = uint.MaxValue;
        // Opaque before cut-out, each in the order the renderers came.
        _opaque.Sort((a, b) => a.Surface.Queue != b.Surface.Queue ? a.Surface.Queue.CompareTo(b.Surface.Queue) : a.Order.CompareTo(b.Order));
        foreach (var o in _opaque) DrawMeshSlot(o);
        if (_transparent.Count > 0)
        {
            // Queue by queue, farthest first.
            _transparent.Sort((a, b) => a.Surface.Queue != b.Surface.Queue ? a.Surface.Queue.CompareTo(b.Surface.Queue) : b.Distance.CompareTo(a.Distance));
            Rlgl.DisableDepthMask();
            foreach (var t in _transparent) DrawMeshSlot(t);
            Rlgl.EnableDepthMask();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Set2D(width, height, yUp: false);
    }

    /// <summary>The mesh a renderer draws; a skinned one is deformed first (work it skips when nothing moved).</summary>
    private static Engine.Scene3D.Mesh? MeshOf(Renderer renderer) => renderer switch
    {
        MeshRenderer m => m.DrawnMesh,
        SkinnedMeshRenderer s => s.UpdateDeformation(),
        _ => null,
    };

    private void DrawMeshSlot(in DrawItem item)
    {
        var mesh = _gpu.Mesh(item.Mesh);
        if (mesh is null) return;
        // Sub-meshes beyond the material slots are not drawn; a renderer without materials draws its first.
        var part = mesh.Part(item.Slot);
        if (part is null) return;

        var material = item.Material;
        var surface = item.Surface;
        var missing = surface.Mode == SurfaceMode.Missing;
        var color = missing ? MissingShaderColor : material?.Color ?? Engine.Graphics.Color.White;
        var texture = missing ? null : material?.MainTexture;

        var gpuTexture = _gpu.Texture(texture, repeat: true);
        unsafe
        {
            _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = gpuTexture;
            _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(color);
        }
        if (gpuTexture.Id != _boundTexture)
        {
            _boundTexture = gpuTexture.Id;
            _textureChanges++;
        }
        var values = new MaterialValues(SurfaceSettings.MainTextureTransform(material), surface.AlphaCutoff, surface.Mode);
        if (values != _shaderValues)
        {
            _shaderValues = values;
            RL.SetShaderValue(_lit, _locs.MainTexSt, values.MainTexSt, ShaderUniformDataType.Vec4);
            RL.SetShaderValue(_lit, _locs.AlphaCutoff, values.AlphaCutoff, ShaderUniformDataType.Float);
            RL.SetShaderValue(_lit, _locs.Mode, (int)values.Mode, ShaderUniformDataType.Int);
            _materialChanges++;
        }

        if (surface.Cull == 0) Rlgl.DisableBackfaceCulling();
        else
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(surface.Cull == 1 ? 0 : 1);
        }
        if (surface.Blend) RL.BeginBlendMode(BlendMode.Alpha);
        RL.DrawMesh(part.Value, _litMaterial, Matrix4x4.Transpose(item.Renderer.Transform.WorldMatrix));
        if (surface.Blend) RL.EndBlendMode();
        _draws++;
        if (surface.Blend) _blendedDraws++;
    }

    /// <summary>The colour of a material whose shader the platform lacks.</summary>
    public static readonly Engine.Graphics.Color MissingShaderColor = new(1, 0, 1);

    /// <param name="Distance">For blended items, the squared distance from the eye.</param>
    /// <param name="Order">For the others, the order they came in.</param>
    private readonly record struct DrawItem(Renderer Renderer, Engine.Scene3D.Mesh Mesh, int Slot, Engine.Graphics.Material? Material,
        SurfaceSettings Surface, float Distance, int Order);

    /// <summary>The mesh shader's values that belong to a material rather than to a mesh.</summary>
    private readonly record struct MaterialValues(Vector4 MainTexSt, float AlphaCutoff, SurfaceMode Mode);

    private void SetLights(SceneGraphics graphics, int cullingMask)
    {
        var dirs = _lightDirections;
        var colors = _lightColors;
        Array.Clear(dirs);
        Array.Clear(colors);
        var n = 0;
        var lights = graphics.Lights;
        for (var i = 0; i < lights.Count && n < Shaders.MaxLights; i++)
        {
            var light = lights[i];
            if (!light.IsActiveAndEnabled || (light.CullingMask & cullingMask) == 0) continue;
            dirs[n] = Vector3.Normalize(light.Direction);
            colors[n] = new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
            n++;
        }
        var ambient = graphics.AmbientLight;
        RL.SetShaderValue(_lit, _locs.Ambient, new Vector3(ambient.R, ambient.G, ambient.B), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_lit, _locs.LightCount, n, ShaderUniformDataType.Int);
        RL.SetShaderValueV(_lit, _locs.LightDirection, dirs, ShaderUniformDataType.Vec3, Shaders.MaxLights);
        RL.SetShaderValueV(_lit, _locs.LightColor, colors, ShaderUniformDataType.Vec3, Shaders.MaxLights);
    }

    /// <summary>The picture over the whole screen, aspect kept, cropped in the middle (as the AR projection assumes).</summary>
    private void DrawBackground(Engine.Graphics.Texture2D picture, int width, int height)
    {
        var tex = _gpu.Texture(picture, repeat: false);
        var fill = Camera.AspectFillScale(picture.Width, picture.Height, width, height);
        var visibleW = picture.Width / fill.X;
        var visibleH = picture.Height / fill.Y;
        var src = new Rectangle((picture.Width - visibleW) / 2, (picture.Height - visibleH) / 2, visibleW, visibleH);
        Set2D(width, height, yUp: false);
        RL.DrawTexturePro(tex, src, new Rectangle(0, 0, width, height), Vector2.Zero, 0, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
    }

    private unsafe void DrawUi(UiDrawList list, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        // Blurred copies first: making them switches render targets.
        for (var i = 0; i < list.Count; i++)
        {
            var q = list[i];
            if (q.Texture is not null && q.Material?.ShaderName == Engine.Graphics.Shader.UiBlurName) _blur.Prepare(q.Texture, q.Material);
        }

        Rlgl.SetRenderBatchActive(_uiBatch);
        Set2D(width, height, yUp: true);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        RL.BeginBlendMode(BlendMode.Alpha);
        RL.BeginShaderMode(_ui);

        Rect? currentClip = null;
        var clipping = false;
        var currentTexture = uint.MaxValue;
        var drawing = false;
        for (var i = 0; i < list.Count; i++)
        {
            var q = list[i];
            if (q.ScreenRect.Width <= 0 || q.ScreenRect.Height <= 0 || q.Color.A <= 0) continue;

            if (q.Clip != currentClip)
            {
                if (drawing) { Rlgl.End(); drawing = false; }
                Rlgl.DrawRenderBatchActive();
                currentClip = q.Clip;
                if (q.Clip is { } c)
                {
                    if (!clipping) { Rlgl.EnableScissorTest(); clipping = true; }
                    var x0 = (int)MathF.Floor(c.X);
                    var y0 = (int)MathF.Floor(c.Y);
                    var x1 = (int)MathF.Ceiling(c.XMax);
                    var y1 = (int)MathF.Ceiling(c.YMax);
                    Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                }
                else if (clipping)
                {
                    Rlgl.DisableScissorTest();
                    clipping = false;
                }
            }

            var plain = q.Texture is null;
            var texture = plain ? _gpu.White
                : q.Material?.ShaderName == Engine.Graphics.Shader.UiBlurName ? _blur.Blurred(q.Texture!, q.Material)
                : _gpu.Texture(q.Texture, repeat: false);
            if (!drawing || (!plain && texture.Id != currentTexture))
            {
                if (drawing) Rlgl.End();
                Rlgl.SetTexture(texture.Id);
                Rlgl.Begin(DrawMode.Quads);
                drawing = true;
                currentTexture = texture.Id;
            }

            var r = q.ScreenRect;
            var uv = plain ? new Rect(Shaders.PlainColourU, Shaders.PlainColourU, 0, 0) : q.Uv;
            Rlgl.Color4ub(q.Color.RByte, q.Color.GByte, q.Color.BByte, q.Color.AByte);
            // Counter-clockwise in y-up pixels: top left, bottom left, bottom right, top right.
            Rlgl.TexCoord2f(uv.X, uv.Y);
            Rlgl.Vertex2f(r.X, r.YMax);
            Rlgl.TexCoord2f(uv.X, uv.YMax);
            Rlgl.Vertex2f(r.X, r.Y);
            Rlgl.TexCoord2f(uv.XMax, uv.YMax);
            Rlgl.Vertex2f(r.XMax, r.Y);
            Rlgl.TexCoord2f(uv.XMax, uv.Y);
            Rlgl.Vertex2f(r.XMax, r.YMax);
        }
        if (drawing) Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        RL.EndShaderMode();
        Rlgl.SetRenderBatchActive(null);
        if (clipping) Rlgl.DisableScissorTest();
        RL.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Set2D(width, height, yUp: false);
    }

    /// <summary>Pixel projection: y up (the engine's screen space) or raylib's y down.</summary>
    private static void Set2D(int width, int height, bool yUp)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        if (yUp) Rlgl.Ortho(0, width, 0, height, -1, 1);
        else Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>
    /// The picture drawn so far this frame as RGBA bytes, rows from the top. Call after the runtime's frame and before
    /// the window shows it.
    /// </summary>
    public unsafe byte[] CaptureFrame(out int width, out int height)
    {
        // A frame left undrawn because the picture stood still has nothing in its buffer yet.
        if (!DrewThisFrame && _runtime is not null)
        {
            _changes.Changed(_runtime);
            Draw(_runtime);
        }
        Rlgl.DrawRenderBatchActive();
        width = RL.GetRenderWidth();
        height = RL.GetRenderHeight();
        var pixels = Rlgl.ReadScreenPixels(width, height);
        try
        {
            return new ReadOnlySpan<byte>(pixels, width * height * 4).ToArray();
        }
        finally
        {
            RL.MemFree(pixels);
        }
    }

    internal static Raylib_cs.Color ToRl(Engine.Graphics.Color c) => new(c.RByte, c.GByte, c.BByte, c.AByte);

    public unsafe void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _blur.Dispose();
        _gpu.Dispose();
        Rlgl.UnloadRenderBatch(*_uiBatch);
        NativeMemory.Free(_uiBatch);
        RL.UnloadShader(_lit);
        RL.UnloadShader(_ui);
    }

    private readonly struct LitLocations
    {
        public LitLocations(Raylib_cs.Shader s)
        {
            MainTexSt = RL.GetShaderLocation(s, "mainTexST");
            AlphaCutoff = RL.GetShaderLocation(s, "alphaCutoff");
            Mode = RL.GetShaderLocation(s, "mode");
            Ambient = RL.GetShaderLocation(s, "ambient");
            LightCount = RL.GetShaderLocation(s, "lightCount");
            LightDirection = RL.GetShaderLocation(s, "lightDirection");
            LightColor = RL.GetShaderLocation(s, "lightColor");
        }

        public int MainTexSt { get; }
        public int AlphaCutoff { get; }
        public int Mode { get; }
        public int Ambient { get; }
        public int LightCount { get; }
        public int LightDirection { get; }
        public int LightColor { get; }
    }
}
