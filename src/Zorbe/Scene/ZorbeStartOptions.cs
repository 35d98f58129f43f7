namespace Zorbe.Scene;

/// <summary>What the desktop (or any) host decides before the system's scene is built.</summary>
public sealed record ZorbeStartOptions
{
    /// <summary>The production book API base, of the form &lt;base&gt;/api/books/.</summary>
    public string ApiBase { get; init; } = UrlManager.DefaultApiBase;

    /// <summary>Use the host bridge with fixed answers instead of the host activity.</summary>
    public bool MockHost { get; init; }

    /// <summary>A language code or name that replaces the system language ("fi", "sv", "en").</summary>
    public string? Language { get; init; }
}
