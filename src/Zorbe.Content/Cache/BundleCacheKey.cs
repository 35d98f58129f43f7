using System.IO.Hashing;
using System.Text;

namespace Zorbe.Content.Cache;

/// <summary>
/// A cache entry's identity: a name (a bundle URL exactly as given: case, query and trailing characters count) and
/// a 128-bit version.
/// </summary>
public readonly record struct BundleCacheKey(string Name, UInt128 Version)
{
    /// <summary>The URL as name and the XxHash128 of its UTF-8 text as version.</summary>
    public static BundleCacheKey ForUrl(string url) => new(url, Hash(url));

    public static BundleCacheKey ForUrl(string url, UInt128 hash) => new(url, hash);

    /// <summary>The integer-version form older content uses.</summary>
    public static BundleCacheKey ForVersion(string url, int version) => new(url, (UInt128)(uint)version);

    public static UInt128 Hash(string text) => XxHash128.HashToUInt128(Encoding.UTF8.GetBytes(text));

    /// <summary>A file name for the entry: the hash of the name and the version, in hexadecimal.</summary>
    internal string FileId => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Hash(Name):x32}-{Version:x32}");

    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Name} (version {Version:x32})");
}
