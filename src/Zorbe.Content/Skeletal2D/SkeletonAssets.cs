/*
 * Decodes a 2D skeleton asset for the reader's decoder table. Decode parses the skeleton file,
 * resolves the material the entry names through the callback, compares the picture's size with the
 * atlas, and returns the data with its material set. Bad content is reported as a FormatException.
 */
using System.Text.Json;
using Zorbe.Content.Components;
using Zorbe.Content.Format;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Skeletal2D;

namespace Zorbe.Content.Skeletal2D;

/// <summary>
/// Builds <c>skeleton2d</c> assets: the skeleton data of the entry's <c>file</c>, drawn with the <c>material</c>
/// asset the entry names (its main texture the atlas picture). Every reader has it unless its options replace it.
/// </summary>
public static class SkeletonAssets
{
    public const string MaterialKey = "material";

    public static object Decode(AssetEntry entry, BundleArchive files, Func<AssetReference, Type, object> resolve)
    {
        ArgumentNullException.ThrowIfNull(entry);
        ArgumentNullException.ThrowIfNull(files);
        ArgumentNullException.ThrowIfNull(resolve);
        if (entry.File is null) throw new FormatException("a 2D skeleton names its data in \"file\"");
        SkeletonData data;
        try
        {
            data = SkeletonJson.Read(files.Get(entry.File, entry.Name), entry.Name);
        }
        catch (FormatException e)
        {
            // Wrapped to put the file name before the parser's message.
            throw new FormatException($"{entry.File}: {e.Message}", e);
        }
        // A missing Extra gives null, which is also not true, so it is refused like a missing key.
        if (entry.Extra?.TryGetValue(MaterialKey, out var value) != true) throw new FormatException($"a 2D skeleton names its \"{MaterialKey}\"");
        // A plain string is taken as the asset's name; any other value must read as an asset
        // reference.
        var reference = value.ValueKind == JsonValueKind.String ? new AssetReference(value.GetString()!) : FieldValues.ReadAssetReference(value)
            ?? throw new FormatException($"\"{MaterialKey}\" is a material's name or {{\"asset\": name, \"bundle\": name}}");
        var material = (Material)resolve(reference, typeof(Material));
        // A material without a main texture skips this comparison.
        if (material.MainTexture is { } atlas && (atlas.Width != data.Atlas.Width || atlas.Height != data.Atlas.Height))
        {
            throw new FormatException($"the material \"{reference}\" has a {atlas.Width} × {atlas.Height} picture for a {data.Atlas.Width} × {data.Atlas.Height} atlas");
        }
        data.Material = material;
        return data;
    }
}
