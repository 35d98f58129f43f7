using Zorbe.Content.Components;
using Zorbe.Content.Format;
using Zorbe.Content.Skeletal2D;

namespace Zorbe.Content.Runtime;

/// <summary>
/// Builds an asset of a type this project does not know (a 2D skeleton); <paramref name="resolve"/> finds other
/// assets by reference.
/// </summary>
public delegate object AssetDecoder(AssetEntry entry, BundleArchive files, Func<AssetReference, Type, object> resolve);

/// <summary>What a reader accepts: the component types content may carry and decoders for extra asset types.</summary>
public sealed class BundleReaderOptions
{
    public ComponentTypes Components { get; init; } = new();

    /// <summary>Decoders by asset type beyond the built-in ones; 2D skeletons from the start.</summary>
    public Dictionary<string, AssetDecoder> AssetDecoders { get; init; } = new(StringComparer.Ordinal)
    {
        [BundleFormat.AssetTypes.Skeleton2D] = SkeletonAssets.Decode,
    };

    /// <summary>Checks every model against the glTF rules as it is read (authoring tools; slower).</summary>
    public bool ValidateModels { get; init; }
}
