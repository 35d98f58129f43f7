namespace Zorbe.Engine.Graphics;

/// <summary>
/// A shader by name. The platform has a fixed set (<see cref="Known"/>); a material may still name any other shader
/// (content made for another platform does), and the renderer then draws it in flat magenta, the usual sign of a
/// missing shader.
/// </summary>
public sealed class Shader
{
    public const string StandardName = "Standard";
    public const string UnlitTextureName = "Unlit/Texture";
    public const string UnlitColorName = "Unlit/Color";
    public const string UnlitTransparentName = "Unlit/Transparent";

    /// <summary>The eye shader: lit, its texture moved by offset and scale and clamped at the edges.</summary>
    public const string EyeName = "Custom/EyeCWM";

    /// <summary>Unlit, vertex colours, straight alpha, both faces: the material of 2D skeletons.</summary>
    public const string SkeletonName = "Zorbe/Skeleton";

    public const string UiBlurName = "UI/GaussianBlur";

    private static readonly Dictionary<string, Shader> KnownByName = new(StringComparer.Ordinal)
    {
        [StandardName] = new(StandardName, ShaderFamily.Lit, 2000),
        [UnlitTextureName] = new(UnlitTextureName, ShaderFamily.Unlit, 2000),
        [UnlitColorName] = new(UnlitColorName, ShaderFamily.Unlit, 2000),
        [UnlitTransparentName] = new(UnlitTransparentName, ShaderFamily.Unlit, 3000),
        [EyeName] = new(EyeName, ShaderFamily.Eye, 2000),
        [SkeletonName] = new(SkeletonName, ShaderFamily.Skeleton, 3000),
        [UiBlurName] = new(UiBlurName, ShaderFamily.Unlit, 3000),
    };

    private Shader(string name, ShaderFamily family, int renderQueue)
    {
        Name = name;
        Family = family;
        RenderQueue = renderQueue;
    }

    public string Name { get; }

    /// <summary>How the renderer draws it; <see cref="ShaderFamily.Missing"/> for a name the platform lacks.</summary>
    public ShaderFamily Family { get; }

    public bool IsSupported => Family != ShaderFamily.Missing;

    /// <summary>The queue a material with this shader draws in unless it sets its own.</summary>
    public int RenderQueue { get; }

    /// <summary>Every shader the platform has.</summary>
    public static IReadOnlyCollection<Shader> Known => KnownByName.Values;

    /// <summary>The platform's shader of that exact name, or null when there is none.</summary>
    public static Shader? Find(string name) => KnownByName.GetValueOrDefault(name);

    /// <summary>The platform's shader of that name, or a missing one that keeps the name.</summary>
    public static Shader Named(string name) => Find(name) ?? new Shader(name, ShaderFamily.Missing, 2000);

    public override string ToString() => Name;
}

public enum ShaderFamily
{
    Missing,
    Lit,
    Unlit,
    Eye,
    Skeleton,
}
