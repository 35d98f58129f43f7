using System.Numerics;

namespace Zorbe.Engine.Graphics;

/// <summary>
/// A shader, named so that content can refer to it, and the values the shader reads. The renderer looks the shader
/// up by name; unknown names draw with the standard shader.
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
        ShaderName = shaderName;
        Name = name;
    }

    public Material(Material other)
    {
        ShaderName = other.ShaderName;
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
    public string ShaderName { get; set; }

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
