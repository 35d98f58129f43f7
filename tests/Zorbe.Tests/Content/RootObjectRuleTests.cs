/*
 * Checks which asset BundleLoader.GetBestRootObject picks and which log line it writes. Each row
 * describes a bundle as a short string, which Asset turns into textures, materials and templates
 * in the same order. The order matters, because the last resort is the first remaining candidate.
 */
using Zorbe.AssetBundles;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Tests.Harness;

namespace Zorbe.Tests.Content;

/// <summary>Which template of a bundle's assets becomes the content's root, and what is said about the choice.</summary>
[Collection(ContentServerCollection.Name)]
public sealed class RootObjectRuleTests
{
    // A template described as name, on the root layer, number of direct children.
    public static TheoryData<string, string?, string, bool> Cases => new()
    {
        { "A:n:2 tex", "A", "Determining asset bundle root object: Using single prefab found in asset bundle: A", false },
        { "tex mat", null, "Determining root object from asset bundle: ", true },
        { "A:n:0 B:r:3 C:n:1", "B", "Determining asset bundle root object: Using single RootObject-layered prefab found in asset bundle: B", false },
        { "A:r:2 B:r:1 C:n:1", "B", "Determining asset bundle root object: Multiple objects with layer RootObject found: 2.", false },
        { "A:n:0 B:n:1 C:n:2", "B", "Determining asset bundle root object: Multiple possible root candidates found, assuming only object with 1 child: B", false },
        { "A:n:0 B:n:2 C:n:3", "A", "Determining root object from asset bundle: There's multiple root object candidates (3. Guessing correct one is A.", true },
        { "A:n:0 B:n:1 C:n:1", "B", "Determining asset bundle root object: Multiple root object candidates with single child: 2.", true },
        { "A:n:0 B:n:1 C:n:1 tex", "B", "Determining root object from asset bundle: There's multiple root object candidates (2. Guessing correct one is B.", true },
        { "A:r:0 B:r:2 C:n:1", "A", "Determining root object from asset bundle: There's multiple root object candidates (2. Guessing correct one is A.", true },
    };

    /// <summary>
    /// Worked rows: in "A:n:0 B:r:3 C:n:1" B wins as the only one on the root layer, although C has
    /// a single child. In "A:r:2 B:r:1 C:n:1" the layer leaves A and B, and the single child
    /// decides for B. In "A:r:0 B:r:2 C:n:1" neither A nor B has exactly one child, so A wins by
    /// order and an error is logged.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_root_rule_picks_by_count_then_layer_then_single_child_then_order(string assets, string? chosen, string message, bool isError)
    {
        using var log = new LogCapture();
        // Registered before the assets are built, since the templates need the layer's number.
        var rootLayer = Layers.Register(BundleLoader.RootLayerName);
        var list = assets.Split(' ').Select(a => Asset(a, rootLayer)).ToList();

        var root = BundleLoader.GetBestRootObject(list);

        Assert.Equal(chosen, root?.Name);
        // Rows marked as errors must find their message among the errors; the others are looked up
        // in all captured lines.
        var lines = isError ? log.Errors : log.Lines.Select(l => l.Text);
        Assert.Contains(lines, l => l.StartsWith(message, StringComparison.Ordinal));
        // The count covers all assets and not just templates: "tex mat" ends in 2.
        if (chosen is null) Assert.Contains(log.Errors, l => l.EndsWith("Assets in bundle: " + list.Count, StringComparison.Ordinal));
    }

    private static object Asset(string description, int rootLayer)
    {
        if (description == "tex") return new Texture2D(2, 2, null, "tex");
        if (description == "mat") return new Material(Shader.StandardName, "mat");
        var parts = description.Split(':');
        var template = new SceneObject(parts[0]) { Layer = parts[1] == "r" ? rootLayer : 0 };
        // "A:n:2" gives template A with direct children A0 and A1; the children get none of their
        // own.
        for (var i = 0; i < int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture); i++)
        {
            new SceneObject(parts[0] + i).SetParent(template, worldPositionStays: false);
        }
        return Templates.MakeTemplate(template);
    }
}
