/*
 * Checks that a bundle of textures, materials, sounds, clips, controllers, templates and scenes
 * survives writing and reading, and that bad input is refused with the file, the asset and the
 * cause named. Full and Files build one valid manifest and its payloads. The round-trip test
 * compares these with what BundleReader.Read returns, while the refusal tests damage one thing
 * first and then read. Some faults must surface from Read and others only from LoadAsset, so the
 * call placed inside each Assert.Throws is part of what is checked. The remaining tests hand-build
 * zip archives or patch model bytes to get input that the normal writer path does not give.
 */
using System.Text.Json;
using Zorbe.Animations;
using Zorbe.Content.Format;
using Zorbe.Content.Runtime;
using Zorbe.Content.Sound;
using Zorbe.Engine.Animation;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Scene3D;
using Zorbe.Engine.Services;
using static Zorbe.Content.Tests.TestBundles;

namespace Zorbe.Content.Tests;

public class BundleFormatTests
{
    /// <summary>
    /// Every dictionary from Files() holds this same array, so a test must replace the "m.glb"
    /// entry rather than write into the bytes. The test that patches a model calls SmallModel() for
    /// its own data instead.
    /// </summary>
    private static readonly byte[] Model = SmallModel();

    /// <summary>
    /// Objects is keyed by path below the node "Root": "" is the template root itself and "Arm" is
    /// a child of it. The asset name "Thing" differs from the node name on purpose of the checks,
    /// which expect the template to carry the asset name.
    /// </summary>
    private static AssetEntry Template(Dictionary<string, ObjectEntry>? objects = null) => new()
    {
        Type = BundleFormat.AssetTypes.Template, Name = "Thing", File = "m.glb", Node = "Root", Objects = objects,
    };

    /// <summary>
    /// Builds new entries on every call, so a test can change the result without affecting another.
    /// The order is relied on: Refusals and other tests reach entries by position, with 1 the
    /// material, 3 the clip, 4 the controller and 5 the template, and the ShapeKeyDriver must stay
    /// the first component of "Skin". Append new assets at the end, and extend the expected name
    /// list with them.
    /// </summary>
    private static BundleManifest Full() => Manifest("full",
        new AssetEntry { Type = "texture", Name = "Dots", File = "dots.png" },
        new AssetEntry
        {
            Type = "material", Name = "Cut", Shader = "Standard", Keywords = ["_ALPHATEST_ON"], RenderQueue = 2450,
            Tags = new() { ["RenderType"] = "TransparentCutout" }, Floats = new() { ["_Cutoff"] = 0.4f },
            Colors = new() { ["_Color"] = [0.5f, 0.25f, 1f] }, Textures = new() { ["_MainTex"] = new AssetReference("Dots") },
            TextureTransforms = new() { ["_MainTex"] = [0.1f, 0.2f, 2f, 3f] },
        },
        new AssetEntry { Type = "sound", Name = "Beep", File = "beep.wav" },
        new AssetEntry { Type = "clip", Name = "Swing", File = "m.glb", Animation = "Swing", Root = "Root", Events = [new EventEntry { Time = 0.5f, Function = "SetOn", IntParameter = 2 }] },
        new AssetEntry
        {
            Type = "controller", Name = "Ctl", Parameters = [new ParameterEntry { Name = "Go", Kind = "trigger" }],
            States = [new StateEntry { Name = "Rest" }, new StateEntry { Name = "Swing", Clip = new AssetReference("Swing") }],
            Transitions = [new TransitionEntry { From = "Rest", To = "Swing", Conditions = [new ConditionEntry { Parameter = "Go" }] }],
        },
        Template(new()
        {
            [""] = new ObjectEntry { Layer = "RootObject", Components = [Component("Animator", ("Controller", AssetRef("Ctl")))] },
            ["Box"] = new ObjectEntry { Active = false, Materials = [new AssetReference("Cut")] },
            ["Arm"] = new ObjectEntry { Scale = 0.5f, Components = [Component("Restart")] },
            ["Skin"] = new ObjectEntry
            {
                Components =
                [
                    Component("ShapeKeyDriver", ("skinnedMeshRenderer", ComponentRef("SkinnedMeshRenderer", "Skin")),
                        ("drivers", new[] { Object("Arm"), Object("") }), ("_offsetValue", 0.25f), ("ScaleMultiplier", 100)),
                    Component("ConnectToCamera", ("_TransformOffsetXYZ", new[] { 1f, 2f, 3f }), ("JustifyHorizontal", "Right"), ("JustifyVertical", 2)),
                ],
            },
        }),
        new AssetEntry { Type = "scene", Name = "Meadow", Path = "Scenes/Meadow", Template = "Thing" });

    /// <summary>
    /// Returns a new dictionary each time, so removing or replacing a file stays within one test.
    /// The keys must match the File values in Full(). The picture is 2 by 2 pixels at four bytes
    /// each, hence sixteen numbers, and the sound is four mono samples at 8000 per second.
    /// </summary>
    private static Dictionary<string, byte[]> Files() => new()
    {
        ["m.glb"] = Model,
        ["dots.png"] = ImageEncoder.EncodePng(new Texture2D(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255])),
        ["beep.wav"] = WavReader.Write16([0f, 0.5f, -0.5f, 0.25f], 1, 8000),
    };

    [Fact]
    public void A_written_bundle_reads_back_with_every_asset_in_its_order_and_value()
    {
        var data = Bundle(Full(), Files());
        // The options must know the component types the manifest names, such as ShapeKeyDriver; a
        // name that is not registered makes the read fail, as the "unknown component type" row
        // expects.
        var bundle = BundleReader.Read(data, "full.bundle", ContractTypes.Options());

        Assert.Equal("full", bundle.Name);
        Assert.Equal(["Dots", "Cut", "Beep", "Swing", "Ctl", "Thing", "Meadow"], bundle.AssetNames);
        // Comparing the serialized text of both manifests covers values that no assertion below
        // looks at, such as the event time and the transition's condition, without needing
        // equality on the entry types.
        Assert.Equal(JsonSerializer.Serialize(Full(), BundleManifest.JsonOptions), JsonSerializer.Serialize(bundle.Manifest, BundleManifest.JsonOptions));

        // The indexes used below rely on the assets coming back in manifest order.
        var assets = bundle.LoadAllAssets();
        var texture = Assert.IsType<Texture2D>(assets[0]);
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        var material = Assert.IsType<Material>(assets[1]);
        Assert.Equal(("Standard", 2450, "TransparentCutout", 0.4f), (material.ShaderName, material.RenderQueue, material.GetTag("RenderType"), material.GetFloat("_Cutoff")));
        Assert.True(material.IsKeywordEnabled("_ALPHATEST_ON"));
        Assert.Equal(new Color(0.5f, 0.25f, 1f), material.Color);
        Assert.Same(texture, material.MainTexture);
        // The four numbers of a texture transform are offset first, then scale: [0.1, 0.2, 2, 3]
        // gives the offset (0.1, 0.2) and the scale (2, 3).
        Assert.Equal((new System.Numerics.Vector2(0.1f, 0.2f), new System.Numerics.Vector2(2, 3)), (material.MainTextureOffset, material.MainTextureScale));
        var sound = Assert.IsType<AudioClip>(assets[2]);
        Assert.Equal((1, 8000, 4), (sound.Channels, sound.SampleRate, sound.Samples.Length));
        // Compared to three decimals because a 16-bit sample is rounded to steps of about 0.00003,
        // so 0.5 need not come back exactly.
        Assert.Equal(0.5f, sound.Samples[1], 3);
        var clip = Assert.IsType<AnimationClip>(assets[3]);
        // Paths are relative to the clip's Root, so the arm is "Arm" and not "Root/Arm". Sorting
        // keeps the check independent of the order of the tracks.
        Assert.Equal(["Arm", "Box"], clip.Tracks.Select(t => t.Path).Order());
        Assert.Equal(("SetOn", 2), (clip.Events[0].FunctionName, clip.Events[0].IntParameter));
        var controller = Assert.IsType<AnimatorController>(assets[4]);
        // Same, not Equal: a reference inside the bundle must lead to the very object that
        // LoadAllAssets returned, not to a second decoded copy. The checks on the texture,
        // controller and material rest on the same rule.
        Assert.Same(clip, controller.FindState("Swing")!.Clip);
        // The entry names no default state, and the first one listed is expected to take that
        // role.
        Assert.Equal("Rest", controller.DefaultState);

        var template = Assert.IsType<SceneObject>(assets[5]);
        Assert.True(template.IsTemplate);
        Assert.Equal("Thing", template.Name);
        Assert.Equal("RootObject", Layers.LayerToName(template.Layer));
        Assert.Same(controller, template.GetComponent<Animator>()!.Controller);
        // The single number 0.5 applies to all three axes.
        Assert.Equal(new System.Numerics.Vector3(0.5f), template.Find("Arm")!.Transform.LocalScale);
        var box = template.Find("Box")!;
        Assert.False(box.ActiveSelf);
        Assert.Same(material, box.GetComponent<MeshRenderer>()!.SharedMaterial);
        var driver = template.Find("Skin")!.GetComponent<ShapeKeyDriver>()!;
        Assert.Same(template.Find("Skin")!.GetComponent<SkinnedMeshRenderer>(), driver.skinnedMeshRenderer);
        // Object("") stands for the template root, so the list holds the arm and then the template
        // itself, in manifest order.
        Assert.Equal([template.Find("Arm")!, template], driver.drivers);
        // ScaleMultiplier is written as the whole number 100 and must still land in a float field.
        Assert.Equal((0.25f, 100f), (driver._offsetValue, driver.ScaleMultiplier));
        var pin = template.Find("Skin")!.GetComponent<ConnectToCamera>()!;
        // One enum value is given by name ("Right") and the other by number (2, which is Bottom),
        // so both spellings are covered. _DistanceFromCamera is absent from the manifest, so the 3
        // is the field's own initial value left untouched.
        Assert.Equal((new System.Numerics.Vector3(1, 2, 3), _Horizontals.Right, _Verticals.Bottom, 3f),
            (pin._TransformOffsetXYZ, pin.JustifyHorizontal, pin.JustifyVertical, pin._DistanceFromCamera));
        Assert.Equal(["Scenes/Meadow"], bundle.GetAllScenePaths());
        // A scene entry has no content of its own here: loading it by path yields the template it
        // names.
        Assert.Same(template, bundle.LoadScene("Scenes/Meadow"));
        Assert.Equal([material], bundle.LoadAllAssets<Material>());
    }

    /// <summary>
    /// Each row holds a label for the failure message, an action that spoils a valid manifest or
    /// its files, a fragment expected in the refusal's Asset and one expected in its Cause. A row
    /// should break one thing, otherwise another check may answer first with a different cause. For
    /// example, "asset of another type" points the box's material at "Dots", which exists but is a
    /// texture, so the lookup succeeds and the type check has to refuse it. The indexes follow the
    /// asset order in Full().
    /// </summary>
    public static TheoryData<string, Action<BundleManifest, Dictionary<string, byte[]>>, string, string> Refusals => new()
    {
        { "format version", (m, _) => m.Format = 99, "manifest.json", "unknown format version 99" },
        { "no name", (m, _) => m.Name = "", "manifest.json", "no internal name" },
        { "unknown component type", (m, _) => m.Assets[5].Objects!["Arm"].Components!.Add(Component("Wobbler")), "template \"Thing\"", "unknown component type Wobbler" },
        { "unknown field", (m, _) => m.Assets[5].Objects!["Arm"].Components!.Add(Component("Restart", ("Speed", 2))), "template \"Thing\"", "Restart has no field Speed" },
        { "object reference", (m, _) => m.Assets[5].Objects!["Skin"].Components![0].Fields!["drivers"] = JsonSerializer.SerializeToElement(new[] { Object("Leg") }), "template \"Thing\"", "the object \"Leg\" is not in the template" },
        { "component reference", (m, _) => m.Assets[5].Objects!["Skin"].Components![0].Fields!["skinnedMeshRenderer"] = JsonSerializer.SerializeToElement(ComponentRef("SkinnedMeshRenderer", "Box")), "template \"Thing\"", "has no component SkinnedMeshRenderer" },
        { "asset reference", (m, _) => m.Assets[1].Textures!["_MainTex"] = new AssetReference("Stripes"), "material \"Cut\"", "the asset \"Stripes\" is not in the bundle" },
        { "asset of another type", (m, _) => m.Assets[5].Objects!["Box"].Materials = [new AssetReference("Dots")], "template \"Thing\"", "is a texture, not a material" },
        { "bundle not a dependency", (m, _) => m.Assets[5].Objects!["Box"].Materials = [new AssetReference("Skin", "common")], "template \"Thing\"", "which is not a dependency" },
        { "scale", (m, _) => m.Assets[5].Objects!["Arm"].Scale = 0, "template \"Thing\"", "the object \"Arm\" has a scale of 0" },
        { "node path", (m, _) => m.Assets[5].Objects!["Arm/Hand"] = new ObjectEntry(), "template \"Thing\"", "the object \"Arm/Hand\" is not in m.glb" },
        { "missing file", (_, f) => f.Remove("beep.wav"), "sound \"Beep\"", "the file \"beep.wav\" is not in the bundle" },
        { "unknown asset type", (m, _) => m.Assets.Add(new AssetEntry { Type = "hologram", Name = "Bones" }), "hologram \"Bones\"", "unknown asset type \"hologram\"" },
        { "duplicate asset", (m, _) => m.Assets.Add(new AssetEntry { Type = "sound", Name = "Beep", File = "beep.wav" }), "sound \"Beep\"", "two assets have this name" },
        { "animation", (m, _) => m.Assets[3].Animation = "Dance", "clip \"Swing\"", "the animation \"Dance\" is not in m.glb" },
        { "controller parameter", (m, _) => m.Assets[4].Transitions![0].Conditions[0].Parameter = "Jump", "controller \"Ctl\"", "unknown parameter Jump" },
        { "not a model", (_, f) => f["m.glb"] = [1, 2, 3, 4], "m.glb", "not a readable glTF 2.0 model" },
        { "not a picture", (_, f) => f["dots.png"] = [1, 2, 3], "texture \"Dots\"", "is not a PNG or JPEG picture" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_bundle_that_cannot_be_read_is_refused_naming_file_asset_and_cause(
        string what, Action<BundleManifest, Dictionary<string, byte[]>> spoil, string asset, string cause)
    {
        var manifest = Full();
        var files = Files();
        // The damage is done before the bundle is written, so it travels through the archive and
        // meets the reader as it would in a stored file.
        spoil(manifest, files);
        // No asset is loaded here, so Read itself has to find each of these faults, including
        // unresolved references and undecodable pictures.
        var e = Assert.Throws<BundleRefusedException>(() => BundleReader.Read(Bundle(manifest, files), "page_4.bundle", ContractTypes.Options()));
        // The label goes into the message so that a failing row can be told apart. The prefix is
        // the name passed to Read, not the manifest's internal name "full".
        Assert.True(e.Message.StartsWith("page_4.bundle: ", StringComparison.Ordinal), what + ": " + e.Message);
        Assert.Contains(asset, e.Asset);
        Assert.Contains(cause, e.Cause);
    }

    [Fact]
    public void An_asset_type_of_a_later_runtime_is_built_by_its_registered_decoder()
    {
        var manifest = Full();
        var skeleton = new AssetEntry { Type = BundleFormat.AssetTypes.Skeleton2D, Name = "Bones", File = "bones.json" };
        // Extra carries keys that the entry type has no property for. The decoder below reads
        // "material" from it, and the last assertion expects the key to survive writing the
        // manifest back.
        skeleton.Extra = new() { ["material"] = JsonSerializer.SerializeToElement("Cut") };
        manifest.Assets.Add(skeleton);
        var files = Files();
        files["bones.json"] = "{\"bones\": 3}"u8.ToArray();
        var options = ContractTypes.Options();
        // The decoder gets the entry, the archive for its payload and a resolver that turns a
        // reference into a loaded asset of the wanted type. It returns a plain tuple, which shows
        // that the result need not be an engine type.
        options.AssetDecoders[BundleFormat.AssetTypes.Skeleton2D] = (entry, archive, resolve) =>
            (entry.Name, archive.Get(entry.File!, entry.Name).Length, resolve(new AssetReference(entry.Extra!["material"].GetString()!), typeof(Material)));
        var bundle = BundleReader.Read(Bundle(manifest, files), "b.bundle", options);
        // Unboxing demands the exact tuple type, so a change to the element types in the decoder
        // must be repeated in this cast.
        var (name, length, material) = ((string, int, object))bundle.LoadAsset("Bones")!;
        // The 12 is the byte length of {"bones": 3}, which shows that the decoder received the
        // whole file.
        Assert.Equal(("Bones", 12), (name, length));
        Assert.Same(bundle.LoadAsset("Cut"), material);
        // Written back, the keys the format does not know stay as they were.
        Assert.Contains("\"material\": \"Cut\"", System.Text.Encoding.UTF8.GetString(bundle.Manifest.ToJson()));
    }

    [Fact]
    public void A_field_value_of_the_wrong_type_fails_the_asset_load_with_the_path_of_the_field()
    {
        var manifest = Full();
        manifest.Assets[5].Objects!["Skin"].Components![0].Fields!["ScaleMultiplier"] = JsonSerializer.SerializeToElement("big");
        // Read is expected to succeed although the value is wrong, because field values are
        // converted when the template is loaded. This differs from the rows in Refusals, which
        // fail during Read.
        var bundle = BundleReader.Read(Bundle(manifest, Files()), "page_4.bundle", ContractTypes.Options());
        var e = Assert.Throws<BundleRefusedException>(() => bundle.LoadAsset("Thing"));
        Assert.Contains("object \"Skin\" component ShapeKeyDriver field ScaleMultiplier", e.Message);
        // Single is the .NET name of the float type, so the message shows both the rejected JSON
        // value and the type of the field.
        Assert.Contains("\"big\" does not fit a field of type Single", e.Message);
    }

    [Fact]
    public void A_model_whose_accessors_run_past_their_data_is_refused_not_crashed_on()
    {
        var model = SmallModel();
        // Latin-1 maps each byte to exactly one character, so a position in the text is also a
        // byte offset, even with binary data in the file. A UTF-8 decode could merge or replace
        // bytes and shift it.
        var text = System.Text.Encoding.Latin1.GetString(model);
        // The skinned strip's five positions claimed as nine: the JSON keeps its length, the data stays as it was.
        var at = text.IndexOf("\"count\":5,", StringComparison.Ordinal);
        // If the model stops containing this text, IndexOf gives -1 and the patch would hit byte 7
        // instead. This stops the test before that happens.
        Assert.True(at > 0);
        // The digit is the ninth character of "count":5, and so sits at offset 8: seven for the
        // quoted word and one for the colon.
        model[at + 8] = (byte)'9';
        var manifest = Manifest("bad", new AssetEntry { Type = "template", Name = "Small", File = "m.glb", Node = "Root" });
        // Read and LoadAsset share one lambda because either step may refuse the model when
        // validation is not asked for. ThrowsAny also accepts a type derived from
        // BundleRefusedException.
        var e = Assert.ThrowsAny<BundleRefusedException>(() =>
            BundleReader.Read(Bundle(manifest, new() { ["m.glb"] = model }), "bad.bundle", new()).LoadAsset("Small"));
        Assert.Equal("bad.bundle", e.File);

        // With validation switched on the refusal must come from Read alone, before an asset is
        // requested, and must name the model file.
        var strict = new BundleReaderOptions { ValidateModels = true };
        Assert.Contains("m.glb", Assert.Throws<BundleRefusedException>(() => BundleReader.Read(Bundle(manifest, new() { ["m.glb"] = model }), "bad.bundle", strict)).Asset);
    }

    /// <summary>
    /// Empty input is covered next to garbage, and both must end in the same refusal rather than in
    /// an exception from the zip library.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, "not a bundle")]
    [InlineData(new byte[0], "not a bundle")]
    public void Data_that_is_no_bundle_is_refused(byte[] data, string cause)
    {
        var e = Assert.Throws<BundleRefusedException>(() => BundleReader.Read(data, "x.bundle", new BundleReaderOptions()));
        Assert.Contains(cause, e.Cause);
    }

    [Fact]
    public void A_bundle_without_a_manifest_or_with_a_broken_one_is_refused()
    {
        var noManifest = BundleArchive.Write(Manifest("x"), new Dictionary<string, byte[]>());
        using (var ms = new MemoryStream())
        {
            // The zip directory is written when the ZipArchive is disposed, so this using has to
            // end before ToArray. The final argument leaves the memory stream open for that call.
            using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, true)) zip.CreateEntry("other.txt");
            noManifest = ms.ToArray();
        }
        Assert.Contains("no manifest", Assert.Throws<BundleRefusedException>(() => BundleReader.Read(noManifest, "x", new())).Cause);

        var broken = BundleArchive.Write(Manifest("x"), new Dictionary<string, byte[]>());
        using (var ms = new MemoryStream())
        {
            using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, true))
            {
                // Declared inside the block so that the entry's stream closes before the archive
                // does, which completes the entry.
                using var s = zip.CreateEntry("manifest.json").Open();
                // Well-formed JSON with a number where a string belongs, so it is the conversion
                // that fails and not the parsing.
                s.Write("{\"format\": 1, \"assets\": [{\"type\": 3}]}"u8);
            }
            broken = ms.ToArray();
        }
        var e = Assert.Throws<BundleRefusedException>(() => BundleReader.Read(broken, "x", new()));
        // The cause carries the JSON path of the bad value, here the type of the first asset.
        Assert.Contains("$.assets[0].type", e.Cause);

        // Nulls where lists belong read as nothing; a null where an asset belongs is refused.
        var nulls = BundleArchive.Write(Manifest("x"), new Dictionary<string, byte[]>());
        using (var ms = new MemoryStream())
        {
            using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, true))
            {
                using var s = zip.CreateEntry("manifest.json").Open();
                // A written-out null differs from a missing key: System.Text.Json by default
                // assigns it over a property's initial value, so the reader has to cope with null
                // lists.
                s.Write("{\"format\": 1, \"name\": \"x\", \"dependencies\": null, \"assets\": null}"u8);
            }
            nulls = ms.ToArray();
        }
        var empty = BundleReader.Read(nulls, "x", new());
        Assert.Empty(empty.Dependencies);
        Assert.Empty(empty.AssetNames);
    }

    /// <summary>
    /// The cases cover a leading "..", a rooted path, a drive letter and a path that climbs out
    /// midway: in "a/../../b" the first ".." returns to the root and the second leaves it.
    /// </summary>
    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../b")]
    [InlineData("C:/x")]
    public void Entry_names_that_leave_the_bundle_are_refused(string name)
    {
        using var ms = new MemoryStream();
        using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, true)) zip.CreateEntry(name);
        // The archive holds no manifest either, yet the expected cause is the entry name. The call
        // goes straight to BundleArchive.Read, so the check belongs to opening the archive and not
        // to decoding assets.
        var e = Assert.Throws<BundleRefusedException>(() => BundleArchive.Read(ms.ToArray(), "x.bundle"));
        Assert.Contains("points outside the bundle", e.Cause);
    }

    [Fact]
    public void Draco_compressed_models_are_refused_naming_the_extension()
    {
        var manifest = Manifest("draco", new AssetEntry { Type = "template", Name = "Box", File = "box.glb" });
        // The model is a real file from the test data, so this test depends on it still using the
        // compression extension.
        var data = Bundle(manifest, new() { ["box.glb"] = File.ReadAllBytes(TestPaths.Gltf("BoxTextured.glb")) });
        var e = Assert.Throws<BundleRefusedException>(() => BundleReader.Read(data, "draco.bundle", new()));
        // Asset is the model file "box.glb" and not the template "Box", because the fault lies in
        // the file, whichever entries use it. Read refuses it without ValidateModels being set.
        Assert.Equal(("draco.bundle", "box.glb"), (e.File, e.Asset));
        Assert.Contains("KHR_draco_mesh_compression", e.Cause);
    }
}
