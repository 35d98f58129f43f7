using System.Numerics;

namespace Zorbe.Engine.Graphics;

/// <summary>
/// A shader and the values it reads. Content names its shader; a name the platform lacks stays on the material and
/// draws in flat magenta (see <see cref="Engine.Shader"/>).
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Color> _colors = new();
    private readonly Dictionary<string, Texture2D?> _textures = new();
    private readonly Dictionary<string, Vector4> _vectors = new();
    private readonly HashSet<string> _keywords = new();
    private readonly Dictionary<string, string> _tags = new();

    public Material(string shaderName, string name = "")
    {
        Shader = Shader.Named(shaderName);
        Name = name;
    }

    public Material(Shader shader, string name = "")
    {
        Shader = shader;
        Name = name;
    }

    public Material(Material other)
    {
        Shader = other.Shader;
        Name = other.Name;
        RenderQueue = other.RenderQueue;
        foreach (var kv in other._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in other._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in other._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in other._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var k in other._keywords) _keywords.Add(k);
        foreach (var kv in other._tags) _tags[kv.Key] = kv.Value;
    }

    public string Name { get; set; }

    public Shader Shader { get; set; }

    /// <summary>The shader's name; setting it looks the shader up (an unknown name keeps a missing shader).</summary>
    public string ShaderName
    {
        get => Shader.Name;
        set => Shader = Shader.Named(value);
    }

    /// <summary>Drawing order class: 2000 opaque, 2450 cutout, 3000 transparent; −1 takes the shader's own.</summary>
    public int RenderQueue { get; set; } = -1;

    public Color Color
    {
        get => GetColor("_Color", Color.White);
        set => SetColor("_Color", value);
    }

    public Texture2D? MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    /// <summary>Where the main texture starts, in texture units (the "_MainTex" offset).</summary>
    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset("_MainTex");
        set => SetTextureOffset("_MainTex", value);
    }

    /// <summary>How often the main texture repeats across the surface (the "_MainTex" scale).</summary>
    public Vector2 MainTextureScale
    {
        get => GetTextureScale("_MainTex");
        set => SetTextureScale("_MainTex", value);
    }

    /// <summary>Scale and offset of a texture property live in the vector "{name}_ST" as (scale x, y, offset x, y).</summary>
    public Vector2 GetTextureOffset(string name)
    {
        var st = TextureTransform(name);
        return new Vector2(st.Z, st.W);
    }

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var st = TextureTransform(name);
        _vectors[TransformKey(name)] = new Vector4(st.X, st.Y, offset.X, offset.Y);
    }

    public Vector2 GetTextureScale(string name)
    {
        var st = TextureTransform(name);
        return new Vector2(st.X, st.Y);
    }

    public void SetTextureScale(string name, Vector2 scale)
    {
        var st = TextureTransform(name);
        _vectors[TransformKey(name)] = new Vector4(scale.X, scale.Y, st.Z, st.W);
    }

    /// <summary>The "{name}_ST" vector, (1, 1, 0, 0) when none was set.</summary>
    public Vector4 TextureTransform(string name) =>
        _vectors.TryGetValue(TransformKey(name), out var st) ? st : new Vector4(1, 1, 0, 0);

    // The renderer asks for the main texture's every frame for every draw: its key is made once.
    private static string TransformKey(string name) => name == "_MainTex" ? "_MainTex_ST" : name + "_ST";

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name, float fallback = 0) => _floats.TryGetValue(name, out var v) ? v : fallback;
    public bool HasFloat(string name) => _floats.ContainsKey(name);

    public void SetColor(string name, Color value) => _colors[name] = value;
    public Color GetColor(string name, Color fallback = default) => _colors.TryGetValue(name, out var v) ? v : fallback;
    public bool HasColor(string name) => _colors.ContainsKey(name);

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : default;

    public void SetTexture(string name, Texture2D? value) => _textures[name] = value;
    public Texture2D? GetTexture(string name) => _textures.TryGetValue(name, out var v) ? v : null;
    public bool HasTexture(string name) => _textures.ContainsKey(name);
    public IEnumerable<string> TextureNames => _textures.Keys;

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);
    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
    public IReadOnlyCollection<string> Keywords => _keywords;

    public void SetOverrideTag(string tag, string value) => _tags[tag] = value;
    public string GetTag(string tag, string fallback = "") => _tags.TryGetValue(tag, out var v) ? v : fallback;

    public override string ToString() => $"{Name} ({ShaderName})";
}
