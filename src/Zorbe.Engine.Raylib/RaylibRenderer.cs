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
    public const string BlurShaderName = "UI/GaussianBlur";

    private readonly GpuResources _gpu = new();
    private readonly BlurCache _blur;
    private readonly Func<EngineRuntime, UiDrawList?> _uiSource;
    private Shader _lit;
    private Shader _ui;
    // Raylib keeps the pointer to the active batch between calls, so the batch lives in native memory: a field of
    // this object would be moved by the garbage collector under raylib's feet.
    private readonly unsafe RenderBatch* _uiBatch;
    private Raylib_cs.Material _litMaterial;
    private LitLocations _locs;
    private readonly List<(Renderer Renderer, int Slot, float Distance, int Queue)> _transparent = new();
    private readonly List<(MeshRenderer Renderer, int Slot, Engine.Graphics.Material? Material, int Queue)> _opaque = new();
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
        var cameras = graphics?.Cameras ?? [];

        if (cameras.Count == 0) RL.ClearBackground(Raylib_cs.Color.Black);
        foreach (var camera in cameras.ToArray())
        {
            if (!camera.IsActiveAndEnabled) continue;
            DrawCamera(camera, graphics!, width, height);
        }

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
        foreach (var renderer in graphics.Renderers.ToArray())
        {
            if (!renderer.IsActiveAndEnabled || (camera.CullingMask & (1 << renderer.Layer)) == 0) continue;
            if (renderer is not MeshRenderer mr) continue;
            var materials = mr.DrawnMaterials;
            var slots = Math.Max(1, materials.Length);
            for (var slot = 0; slot < slots; slot++)
            {
                var material = slot < materials.Length ? materials[slot] : null;
                var queue = RenderQueueOf(material);
                if (queue > 2500)
                {
                    var d = Vector3.DistanceSquared(eye, renderer.Bounds.Center);
                    _transparent.Add((renderer, slot, d, queue));
                }
                else
                {
                    _opaque.Add((mr, slot, material, queue));
                }
            }
        }
        // Opaque before cut-out, each in the order the renderers came (a stable sort).
        foreach (var o in _opaque.OrderBy(o => o.Queue)) DrawMeshSlot(o.Renderer, o.Slot, o.Material, o.Queue);
        if (_transparent.Count > 0)
        {
            _transparent.Sort((a, b) => a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : b.Distance.CompareTo(a.Distance));
            Rlgl.DisableDepthMask();
            foreach (var t in _transparent)
            {
                var mats = t.Renderer.DrawnMaterials;
                DrawMeshSlot((MeshRenderer)t.Renderer, t.Slot, t.Slot < mats.Length ? mats[t.Slot] : null, t.Queue);
            }
            Rlgl.EnableDepthMask();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Set2D(width, height, yUp: false);
    }

    private void DrawMeshSlot(MeshRenderer renderer, int slot, Engine.Graphics.Material? material, int queue)
    {
        var mesh = _gpu.Mesh(renderer.DrawnMesh);
        if (mesh is null) return;
        // Sub-meshes beyond the material slots are not drawn; a renderer without materials draws its first.
        var part = mesh.Part(slot);
        if (part is null) return;

        var color = material?.Color ?? Engine.Graphics.Color.White;
        var st = material?.GetVector("_MainTex_ST") ?? Vector4.Zero;
        if (st == Vector4.Zero) st = new Vector4(1, 1, 0, 0);
        var cutoff = queue is >= 2450 and <= 2500 ? material!.GetFloat("_Cutoff", 0.5f) : 0.004f;
        var unlit = material is not null && material.ShaderName.Contains("Unlit", StringComparison.OrdinalIgnoreCase) ? 1 : 0;
        var cull = material?.GetFloat("_Cull", 2f) ?? 2f;

        unsafe
        {
            _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = _gpu.Texture(material?.MainTexture, repeat: true);
            _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(color);
        }
        RL.SetShaderValue(_lit, _locs.MainTexSt, st, ShaderUniformDataType.Vec4);
        RL.SetShaderValue(_lit, _locs.AlphaCutoff, cutoff, ShaderUniformDataType.Float);
        RL.SetShaderValue(_lit, _locs.Unlit, unlit, ShaderUniformDataType.Int);

        if (cull < 0.5f) Rlgl.DisableBackfaceCulling();
        else
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(cull < 1.5f ? 0 : 1);
        }
        if (queue > 2500) RL.BeginBlendMode(BlendMode.Alpha);
        RL.DrawMesh(part.Value, _litMaterial, Matrix4x4.Transpose(renderer.Transform.WorldMatrix));
        if (queue > 2500) RL.EndBlendMode();
    }

    private static int RenderQueueOf(Engine.Graphics.Material? material)
    {
        if (material is null) return 2000;
        if (material.RenderQueue >= 0) return material.RenderQueue;
        return material.GetTag("RenderType") switch
        {
            "Transparent" => 3000,
            "TransparentCutout" => 2450,
            _ => material.Color.A < 1f ? 3000 : 2000,
        };
    }

    private void SetLights(SceneGraphics graphics, int cullingMask)
    {
        var dirs = new Vector3[Shaders.MaxLights];
        var colors = new Vector3[Shaders.MaxLights];
        var n = 0;
        foreach (var light in graphics.Lights)
        {
            if (n == Shaders.MaxLights) break;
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
            if (q.Texture is not null && q.Material?.ShaderName == BlurShaderName) _blur.Prepare(q.Texture, q.Material);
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
                : q.Material?.ShaderName == BlurShaderName ? _blur.Blurred(q.Texture!, q.Material)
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
        public LitLocations(Shader s)
        {
            MainTexSt = RL.GetShaderLocation(s, "mainTexST");
            AlphaCutoff = RL.GetShaderLocation(s, "alphaCutoff");
            Unlit = RL.GetShaderLocation(s, "unlit");
            Ambient = RL.GetShaderLocation(s, "ambient");
            LightCount = RL.GetShaderLocation(s, "lightCount");
            LightDirection = RL.GetShaderLocation(s, "lightDirection");
            LightColor = RL.GetShaderLocation(s, "lightColor");
        }

        public int MainTexSt { get; }
        public int AlphaCutoff { get; }
        public int Unlit { get; }
        public int Ambient { get; }
        public int LightCount { get; }
        public int LightDirection { get; }
        public int LightColor { get; }
    }
}
