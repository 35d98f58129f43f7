namespace Zorbe.Content.Format;

/// <summary>The constants of the bundle file: a ZIP with a manifest at its root (see docs/CONTENT-FORMAT.md).</summary>
public static class BundleFormat
{
    /// <summary>The manifest version this build reads and writes.</summary>
    public const int Version = 1;

    public const string ManifestEntry = "manifest.json";

    public const string FileExtension = ".bundle";

    /// <summary>Asset types of the manifest's ordered asset list.</summary>
    public static class AssetTypes
    {
        public const string Template = "template";
        public const string Material = "material";
        public const string Texture = "texture";
        public const string Sound = "sound";
        public const string Clip = "clip";
        public const string Controller = "controller";
        public const string Scene = "scene";

        /// <summary>2D skeletons (see <see cref="Zorbe.Content.Skeletal2D.SkeletonAssets"/>).</summary>
        public const string Skeleton2D = "skeleton2d";
    }
}

/// <summary>
/// A bundle that cannot be read: <see cref="File"/> is the bundle (or a file inside it), <see cref="Asset"/> the
/// asset or manifest path concerned, <see cref="Cause"/> what is wrong.
/// </summary>
public sealed class BundleRefusedException : Exception
{
    public BundleRefusedException(string file, string asset, string cause, Exception? inner = null)
        : base($"{file}: {asset}: {cause}", inner)
    {
        File = file;
        Asset = asset;
        Cause = cause;
    }

    public string File { get; }
    public string Asset { get; }
    public string Cause { get; }
}
