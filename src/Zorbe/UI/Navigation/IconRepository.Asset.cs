/*
 * Builds the icon repository from a JSON index embedded in the assembly and loads the pictures it
 * names. LoadEmbedded turns each index entry into a ContentIcon and keeps the index order, on
 * which lookups by position and the last-entry fallback rely. NavigationAssets reads and decodes
 * the resources; its sprites are shared between callers through a static cache, and a missing
 * resource throws.
 */
using System.Text.Json;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Services;

namespace Zorbe.UI.Navigation;

public sealed partial class IconRepository
{
    internal const string ResourcePrefix = "Zorbe.Assets.Icons/";

    private sealed record IndexFile(List<IndexEntry> icons);

    private sealed record IndexEntry(string iconType, Dictionary<string, string> overlay, string blackWhite, string orange);

    /// <summary>
    /// The built-in repository: the icons listed by Assets/Icons/icons.json, in its order ("fallback" last, so
    /// unknown icon types get it). The fallback icon is that last entry too.
    /// </summary>
    public static IconRepository LoadEmbedded()
    {
        var json = NavigationAssets.ReadText(ResourcePrefix + "icons.json");
        // Deserialize gives null for the JSON literal null; malformed JSON throws on its own, and
        // an empty icon list passes, leaving a repository with only its initial fallback icon.
        var index = JsonSerializer.Deserialize<IndexFile>(json) ?? throw new InvalidDataException("The icon index is empty.");
        var repository = new IconRepository();
        foreach (var entry in index.icons)
        {
            // A flavour the entry does not list gives null and so has no overlay sprite; a listed
            // file that is not embedded throws.
            Sprite? Overlay(string flavour) =>
                entry.overlay.TryGetValue(flavour, out var file) ? NavigationAssets.LoadSprite(ResourcePrefix + file) : null;
            repository._contentIcons.Add(new ContentIcon
            {
                IconType = entry.iconType,
                IconForBookPageOverlay = new MapSpriteToAppFlavor
                {
                    spriteZorbe = Overlay("zorbe"),
                    spriteKivo = Overlay("kivo"),
                    spriteDunek = Overlay("dunek"),
                    spriteBrantoleCapture = Overlay("brantole"),
                },
                BlackWhiteIcon = NavigationAssets.LoadSprite(ResourcePrefix + entry.blackWhite),
                OrangeIcon = NavigationAssets.LoadSprite(ResourcePrefix + entry.orange),
            });
        }
        // The fallback is the same instance as the last entry, not a copy.
        if (repository._contentIcons.Count > 0) repository._fallbackIcon = repository._contentIcons[^1];
        return repository;
    }
}

/// <summary>The navigation screens' embedded pictures, decoded once per process.</summary>
internal static class NavigationAssets
{
    private static readonly Dictionary<string, Sprite> Cache = new();

    public static string ReadText(string resourceName)
    {
        using var stream = typeof(NavigationAssets).Assembly.GetManifestResourceStream(resourceName)
                           ?? throw new FileNotFoundException("Missing embedded asset " + resourceName);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public static Sprite LoadSprite(string resourceName, System.Numerics.Vector4 border = default)
    {
        // The border belongs to the sprite, so it is part of the key: one file asked for with
        // borders 0 and 12 is decoded twice and gives two cached sprites.
        var key = resourceName + "|" + border;
        // The lock is held across the decoding, so two threads asking for the same picture cannot
        // both decode it; other loads wait meanwhile.
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var cached)) return cached;
            using var stream = typeof(NavigationAssets).Assembly.GetManifestResourceStream(resourceName)
                               ?? throw new FileNotFoundException("Missing embedded asset " + resourceName);
            using var memory = new MemoryStream();
            stream.CopyTo(memory);
            var name = Path.GetFileNameWithoutExtension(resourceName);
            var texture = ImageDecoder.Decode(memory.ToArray(), name);
            var sprite = new Sprite(texture, border: border, name: name);
            Cache[key] = sprite;
            return sprite;
        }
    }

    /// <summary>A picture of the Ui folder (white shapes the screens tint).</summary>
    public static Sprite Ui(string file, float border = 0) =>
        LoadSprite(IconRepository.ResourcePrefix + "Ui/" + file, new System.Numerics.Vector4(border, border, border, border));
}
