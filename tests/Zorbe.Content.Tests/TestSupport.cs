using System.Numerics;
using System.Text.Json;
using Zorbe.BookApi.Sample.Content;
using Zorbe.Content.Format;
using Zorbe.Engine.Core;

namespace Zorbe.Content.Tests;

internal static class TestPaths
{
    public static string RepoRoot { get; } = FindRoot();

    /// <summary>Public glTF files, read where they lie (beside the repository), never copied in.</summary>
    public static string GltfData { get; } = Path.GetFullPath(Path.Combine(RepoRoot, "..", "shared", "testdata", "gltf"));

    public static string Gltf(string name) => Path.Combine(GltfData, name);

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Zorbe.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("The repository root (Zorbe.slnx) is not above the test folder.");
    }
}

/// <summary>A temporary folder removed at the end of a test.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "zorbe-content-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A headless runtime whose clock moves only when a test steps it.</summary>
internal sealed class TestRuntime
{
    public ManualClock Clock { get; } = new();
    public EngineRuntime Runtime { get; }

    public TestRuntime() => Runtime = new EngineRuntime(Clock, new ScriptedInput());

    public Engine.Core.Scene Scene => Runtime.Scene;

    public void Step(double seconds = 1.0 / 30)
    {
        Clock.Advance(seconds);
        Runtime.Frame();
    }

    public void Steps(int frames, double seconds = 1.0 / 30)
    {
        for (var i = 0; i < frames; i++) Step(seconds);
    }
}

/// <summary>Small bundles made in code: a manifest and the files it names.</summary>
internal static class TestBundles
{
    /// <summary>
    /// A model: "Root" with a child "Arm" (a joint) and a skinned triangle strip "Skin" bound to Root and Arm, a box
    /// "Box" with a red material, and an animation "Swing" that turns Arm and moves Box.
    /// </summary>
    public static byte[] SmallModel()
    {
        var g = new GlbBuilder();
        var red = g.AddMaterial("Red", new Vector4(1, 0, 0, 1));
        var root = g.AddNode("Root", null, Vector3.Zero);
        var arm = g.AddNode("Arm", root, new Vector3(1, 0, 0));
        var skinNode = g.AddNode("Skin", root, Vector3.Zero);
        var part = new MeshPart();
        // Two vertices at the root (x = 0) and two at the arm (x = 2), one at half weight in between.
        Vector3[] positions = [new(0, 0, 0), new(0, 1, 0), new(2, 0, 0), new(2, 1, 0), new(1, 0, 0)];
        part.Positions.AddRange(positions);
        part.Normals.AddRange(positions.Select(_ => Vector3.UnitZ));
        part.Uvs.AddRange(positions.Select(_ => Vector2.Zero));
        part.Indices.AddRange([0, 2, 3, 0, 3, 1, 0, 4, 2]);
        part.Skin.AddRange([(new(0, 0, 0, 0), new(1, 0, 0, 0)), (new(0, 0, 0, 0), new(1, 0, 0, 0)),
            (new(1, 0, 0, 0), new(1, 0, 0, 0)), (new(1, 0, 0, 0), new(1, 0, 0, 0)), (new(0, 1, 0, 0), new(0.5f, 0.5f, 0, 0))]);
        part.Shapes.Add(("Lift", positions.Select(_ => new Vector3(0, 0, 1)).ToArray()));
        skinNode.Mesh = g.AddMesh("Skin", (part, red));
        skinNode.Skin = g.AddSkin("Skeleton", [root, arm], skinNode);
        var box = g.AddNode("Box", root, new Vector3(0, 0, 3));
        box.Mesh = g.AddMesh("Box", (Shapes.Ellipsoid(Vector3.Zero, new Vector3(0.5f), 4, 6), red));
        var swing = g.AddAnimation("Swing");
        swing.CreateRotationChannel(arm, new Dictionary<float, Quaternion> { [0] = Quaternion.Identity, [1] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2) }, true);
        swing.CreateTranslationChannel(box, new Dictionary<float, Vector3> { [0] = new(0, 0, 3), [1] = new(0, 2, 3) }, false);
        return g.ToGlb();
    }

    public static byte[] Bundle(BundleManifest manifest, Dictionary<string, byte[]>? files = null) =>
        BundleArchive.Write(manifest, files ?? new Dictionary<string, byte[]>());

    public static BundleManifest Manifest(string name, params AssetEntry[] assets) =>
        new() { Format = BundleFormat.Version, Name = name, Assets = [.. assets] };

    public static ComponentEntry Component(string type, params (string Field, object Value)[] fields) => new()
    {
        Type = type,
        Fields = fields.ToDictionary(f => f.Field, f => JsonSerializer.SerializeToElement(f.Value)),
    };

    public static Dictionary<string, string> Object(string path) => new() { ["object"] = path };
    public static Dictionary<string, string> ComponentRef(string type, string path) => new() { ["component"] = type, ["object"] = path };
    public static Dictionary<string, string> AssetRef(string name, string? bundle = null) =>
        bundle is null ? new() { ["asset"] = name } : new() { ["asset"] = name, ["bundle"] = bundle };
}
