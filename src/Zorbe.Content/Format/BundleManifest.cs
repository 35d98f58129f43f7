using System.Text.Json;
using System.Text.Json.Serialization;
using Zorbe.Content.Components;

namespace Zorbe.Content.Format;

/// <summary>The manifest of a bundle, as stored in its "manifest.json".</summary>
public sealed class BundleManifest
{
    [JsonPropertyName("format")] public int Format { get; set; }

    /// <summary>The bundle's internal name; two loaded bundles never share one.</summary>
    [JsonPropertyName("name")] public string Name { get; set; } = "";

    /// <summary>Internal names of bundles whose assets this one refers to (a page bundle names the common one).</summary>
    [JsonPropertyName("dependencies")] public List<string> Dependencies { get; set; } = [];

    /// <summary>Every asset in the order callers see them.</summary>
    [JsonPropertyName("assets")] public List<AssetEntry> Assets { get; set; } = [];

    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static BundleManifest Parse(ReadOnlySpan<byte> json)
    {
        var manifest = JsonSerializer.Deserialize<BundleManifest>(json, JsonOptions) ?? throw new JsonException("The manifest is empty.");
        // Lists written as null read as empty, so no reader of a loaded bundle meets a null list.
        manifest.Dependencies ??= [];
        manifest.Assets ??= [];
        if (manifest.Assets.Any(a => a is null)) throw new JsonException("An asset of the manifest is null.");
        return manifest;
    }

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, JsonOptions);
}

/// <summary>
/// One asset. <see cref="Type"/> says which of the other properties apply (see <see cref="BundleFormat.AssetTypes"/>);
/// the rest stay null.
/// </summary>
public sealed class AssetEntry
{
    [JsonPropertyName("type")] public string Type { get; set; } = "";
    [JsonPropertyName("name")] public string Name { get; set; } = "";

    /// <summary>The file inside the bundle: a .glb/.gltf for templates and clips, a picture, a sound.</summary>
    [JsonPropertyName("file")] public string? File { get; set; }

    // template
    /// <summary>The node that becomes the template's root; null takes the default scene's roots under one new object.</summary>
    [JsonPropertyName("node")] public string? Node { get; set; }

    /// <summary>Settings of the template's objects by path below the root ("" is the root itself).</summary>
    [JsonPropertyName("objects")] public Dictionary<string, ObjectEntry>? Objects { get; set; }

    // material
    [JsonPropertyName("shader")] public string? Shader { get; set; }
    [JsonPropertyName("keywords")] public List<string>? Keywords { get; set; }
    [JsonPropertyName("tags")] public Dictionary<string, string>? Tags { get; set; }
    [JsonPropertyName("renderQueue")] public int? RenderQueue { get; set; }
    [JsonPropertyName("floats")] public Dictionary<string, float>? Floats { get; set; }
    [JsonPropertyName("colors")] public Dictionary<string, float[]>? Colors { get; set; }
    [JsonPropertyName("vectors")] public Dictionary<string, float[]>? Vectors { get; set; }
    [JsonPropertyName("textures")] public Dictionary<string, AssetReference>? Textures { get; set; }

    /// <summary>Offset and scale of textures by property name: [offset x, offset y, scale x, scale y].</summary>
    [JsonPropertyName("textureTransforms")] public Dictionary<string, float[]>? TextureTransforms { get; set; }

    // texture
    [JsonPropertyName("filter")] public string? Filter { get; set; }

    /// <summary>Whether smaller copies of the picture are made for distant surfaces; true unless the filter is "point".</summary>
    [JsonPropertyName("mipmaps")] public bool? Mipmaps { get; set; }

    // clip
    /// <summary>The glTF animation by name (or index as text) that the clip takes its curves from.</summary>
    [JsonPropertyName("animation")] public string? Animation { get; set; }

    /// <summary>The node the curve paths are relative to (the template's root node); null is the scene root.</summary>
    [JsonPropertyName("root")] public string? Root { get; set; }
    [JsonPropertyName("loop")] public bool? Loop { get; set; }
    [JsonPropertyName("activeCurves")] public List<ActiveCurveEntry>? ActiveCurves { get; set; }
    [JsonPropertyName("events")] public List<EventEntry>? Events { get; set; }

    // controller
    [JsonPropertyName("parameters")] public List<ParameterEntry>? Parameters { get; set; }
    [JsonPropertyName("defaultState")] public string? DefaultState { get; set; }
    [JsonPropertyName("states")] public List<StateEntry>? States { get; set; }
    [JsonPropertyName("transitions")] public List<TransitionEntry>? Transitions { get; set; }

    // scene
    /// <summary>The scene path older content loads by (a text that content matches against).</summary>
    [JsonPropertyName("path")] public string? Path { get; set; }

    /// <summary>The template (an asset of this bundle) that is the scene's content.</summary>
    [JsonPropertyName("template")] public string? Template { get; set; }

    /// <summary>Anything an asset type of a later runtime (2D skeletons) needs; kept as read.</summary>
    [JsonExtensionData] public Dictionary<string, JsonElement>? Extra { get; set; }
}

/// <summary>Settings of one object of a template; each left null keeps what the glTF gives.</summary>
public sealed class ObjectEntry
{
    [JsonPropertyName("layer")] public string? Layer { get; set; }
    [JsonPropertyName("active")] public bool? Active { get; set; }

    /// <summary>Multiplies the object's own scale from the model on all three axes (a model made in other units).</summary>
    [JsonPropertyName("scale")] public float? Scale { get; set; }

    /// <summary>Material per slot (sub-mesh) of the object's renderer.</summary>
    [JsonPropertyName("materials")] public List<AssetReference>? Materials { get; set; }

    [JsonPropertyName("components")] public List<ComponentEntry>? Components { get; set; }
}

/// <summary>A component by its type name, with stored fields by their exact names.</summary>
public sealed class ComponentEntry
{
    [JsonPropertyName("type")] public string Type { get; set; } = "";
    [JsonPropertyName("enabled")] public bool? Enabled { get; set; }

    /// <summary>Values: numbers, texts, booleans, lists, vectors as number lists, and references (see <see cref="FieldValues"/>).</summary>
    [JsonPropertyName("fields")] public Dictionary<string, JsonElement>? Fields { get; set; }
}

/// <summary>An asset by name, in this bundle or (with <see cref="Bundle"/>) in a dependency. Written as a plain name or an object.</summary>
[JsonConverter(typeof(AssetReferenceConverter))]
public sealed record AssetReference(string Asset, string? Bundle = null)
{
    public override string ToString() => Bundle is null ? Asset : $"{Bundle}/{Asset}";
}

/// <summary>Switches an object on and off over a clip: keys of time and state, held until the next key.</summary>
public sealed class ActiveCurveEntry
{
    [JsonPropertyName("path")] public string Path { get; set; } = "";
    [JsonPropertyName("keys")] public List<ActiveKey> Keys { get; set; } = [];
}

public sealed record ActiveKey([property: JsonPropertyName("time")] float Time, [property: JsonPropertyName("active")] bool Active);

/// <summary>An event at a time of a clip: an operation by name with at most one argument.</summary>
public sealed class EventEntry
{
    [JsonPropertyName("time")] public float Time { get; set; }
    [JsonPropertyName("function")] public string Function { get; set; } = "";
    [JsonPropertyName("int")] public int? IntParameter { get; set; }
    [JsonPropertyName("float")] public float? FloatParameter { get; set; }
    [JsonPropertyName("string")] public string? StringParameter { get; set; }
    [JsonPropertyName("asset")] public AssetReference? Asset { get; set; }
}

public sealed class ParameterEntry
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";

    /// <summary>"bool", "int", "float" or "trigger".</summary>
    [JsonPropertyName("kind")] public string Kind { get; set; } = "";
    [JsonPropertyName("default")] public float Default { get; set; }
}

public sealed class StateEntry
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("clip")] public AssetReference? Clip { get; set; }
    [JsonPropertyName("speed")] public float Speed { get; set; } = 1f;
}

public sealed class TransitionEntry
{
    /// <summary>The state the transition leaves; "*" is any state.</summary>
    [JsonPropertyName("from")] public string From { get; set; } = "";
    [JsonPropertyName("to")] public string To { get; set; } = "";
    [JsonPropertyName("conditions")] public List<ConditionEntry> Conditions { get; set; } = [];

    /// <summary>Normalised time of the source state after which the transition may start; null waits for no time.</summary>
    [JsonPropertyName("exitTime")] public float? ExitTime { get; set; }

    /// <summary>Cross-fade length in seconds.</summary>
    [JsonPropertyName("duration")] public float Duration { get; set; }
}

public sealed class ConditionEntry
{
    [JsonPropertyName("parameter")] public string Parameter { get; set; } = "";

    /// <summary>"if", "ifNot", "greater", "less", "equals", "notEqual".</summary>
    [JsonPropertyName("mode")] public string Mode { get; set; } = "if";
    [JsonPropertyName("threshold")] public float Threshold { get; set; }
}

internal sealed class AssetReferenceConverter : JsonConverter<AssetReference>
{
    public override AssetReference? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String) return new AssetReference(reader.GetString()!);
        using var doc = JsonDocument.ParseValue(ref reader);
        return FieldValues.ReadAssetReference(doc.RootElement)
               ?? throw new JsonException("An asset reference is a name or {\"asset\": name, \"bundle\": name}.");
    }

    public override void Write(Utf8JsonWriter writer, AssetReference value, JsonSerializerOptions options)
    {
        if (value.Bundle is null)
        {
            writer.WriteStringValue(value.Asset);
            return;
        }
        writer.WriteStartObject();
        writer.WriteString("asset", value.Asset);
        writer.WriteString("bundle", value.Bundle);
        writer.WriteEndObject();
    }
}
