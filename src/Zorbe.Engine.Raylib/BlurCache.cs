using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zorbe.Engine.Raylib;

/// <summary>
/// Blurred copies of UI pictures for the "UI/GaussianBlur" material: the picture is blurred once on the GPU with a
/// separable gaussian (across, then down, into two render targets) and redrawn from the copy until the picture or
/// the blur size changes. The material's float "_BlurSize" is the gaussian's sigma in texels of the picture
/// (default 2). A few recent copies are kept.
/// </summary>
internal sealed class BlurCache : IDisposable
{
    private const int Capacity = 6;
    private const int MaxRadius = 48;

    private readonly GpuResources _gpu;
    private readonly List<Entry> _entries = new();
    private Raylib_cs.Shader _shader;
    private int _stepLoc;
    private int _sigmaLoc;
    private int _radiusLoc;
    private bool _loaded;

    public BlurCache(GpuResources gpu) => _gpu = gpu;

    private sealed class Entry
    {
        public required Engine.Graphics.Texture2D Source;
        public required int Version;
        public required float Sigma;
        public RenderTexture2D Across;
        public RenderTexture2D Result;
    }

    public static float SigmaOf(Engine.Graphics.Material? material) => Math.Clamp(material?.GetFloat("_BlurSize", 2f) ?? 2f, 0f, MaxRadius / 3f);

    /// <summary>
    /// Makes the blurred copy if it is missing or stale. Changes the render target, so call it outside other drawing.
    /// </summary>
    public void Prepare(Engine.Graphics.Texture2D source, Engine.Graphics.Material? material)
    {
        DropDisposed();
        var sigma = SigmaOf(material);
        var found = Find(source);
        if (found is not null && found.Version == source.Version && found.Sigma == sigma) return;
        if (found is not null) Free(found);

        var input = _gpu.Texture(source, repeat: false);
        if (input.Id == _gpu.White.Id) return;
        EnsureShader();
        var entry = new Entry
        {
            Source = source,
            Version = source.Version,
            Sigma = sigma,
            Across = RL.LoadRenderTexture(source.Width, source.Height),
            Result = RL.LoadRenderTexture(source.Width, source.Height),
        };
        RL.SetTextureWrap(entry.Across.Texture, TextureWrap.Clamp);
        RL.SetTextureWrap(entry.Result.Texture, TextureWrap.Clamp);
        RL.SetTextureFilter(entry.Result.Texture, Raylib_cs.TextureFilter.Bilinear);

        var radius = Math.Min(MaxRadius, (int)MathF.Ceiling(sigma * 3));
        Pass(input, entry.Across, new Vector2(1f / source.Width, 0), sigma, radius);
        // Each pass turns the picture upside down in the render target, so after two it is upright again.
        Pass(entry.Across.Texture, entry.Result, new Vector2(0, 1f / source.Height), sigma, radius);

        _entries.Add(entry);
        while (_entries.Count > Capacity) Free(_entries[0]);
    }

    /// <summary>The blurred copy made by <see cref="Prepare"/>, or the plain picture when there is none.</summary>
    public Raylib_cs.Texture2D Blurred(Engine.Graphics.Texture2D source, Engine.Graphics.Material? material)
    {
        var found = Find(source);
        if (found is not null && found.Version == source.Version && found.Sigma == SigmaOf(material))
        {
            // Most recently used last.
            _entries.Remove(found);
            _entries.Add(found);
            return found.Result.Texture;
        }
        return _gpu.Texture(source, repeat: false);
    }

    private void Pass(Raylib_cs.Texture2D input, RenderTexture2D target, Vector2 step, float sigma, int radius)
    {
        Rlgl.DrawRenderBatchActive();
        RL.BeginTextureMode(target);
        RL.ClearBackground(Raylib_cs.Color.Blank);
        Rlgl.SetBlendFactors(1, 0, 0x8006); // GL_ONE, GL_ZERO, GL_FUNC_ADD: copy, alpha included
        RL.BeginBlendMode(BlendMode.Custom);
        RL.BeginShaderMode(_shader);
        RL.SetShaderValue(_shader, _stepLoc, step, ShaderUniformDataType.Vec2);
        RL.SetShaderValue(_shader, _sigmaLoc, Math.Max(sigma, 0.01f), ShaderUniformDataType.Float);
        RL.SetShaderValue(_shader, _radiusLoc, radius, ShaderUniformDataType.Int);
        RL.DrawTexturePro(input, new Rectangle(0, 0, input.Width, input.Height),
            new Rectangle(0, 0, input.Width, input.Height), Vector2.Zero, 0, Raylib_cs.Color.White);
        RL.EndShaderMode();
        RL.EndBlendMode();
        RL.EndTextureMode();
    }

    private void EnsureShader()
    {
        if (_loaded) return;
        _loaded = true;
        _shader = RL.LoadShaderFromMemory(Shaders.QuadVertex, Shaders.BlurFragment);
        _stepLoc = RL.GetShaderLocation(_shader, "blurStep");
        _sigmaLoc = RL.GetShaderLocation(_shader, "sigma");
        _radiusLoc = RL.GetShaderLocation(_shader, "radius");
    }

    private Entry? Find(Engine.Graphics.Texture2D source)
    {
        foreach (var e in _entries)
        {
            if (ReferenceEquals(e.Source, source)) return e;
        }
        return null;
    }

    private void DropDisposed()
    {
        foreach (var e in _entries.ToArray())
        {
            if (e.Source.IsDisposed) Free(e);
        }
    }

    private void Free(Entry e)
    {
        _entries.Remove(e);
        RL.UnloadRenderTexture(e.Across);
        RL.UnloadRenderTexture(e.Result);
    }

    public void Dispose()
    {
        foreach (var e in _entries.ToArray()) Free(e);
        if (_loaded) RL.UnloadShader(_shader);
    }
}
