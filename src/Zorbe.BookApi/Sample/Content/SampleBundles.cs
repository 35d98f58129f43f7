/*
 * Builds the content bundles of a sample book as bytes, each one a manifest and its files handed
 * to BundleArchive.Write. Common holds the shared pictures and materials; Page and Scenes name it
 * as a dependency and refer to its assets by name, so all three must be given the same book id.
 * Page takes its object entries from PageObjects and may add to them before they are written with
 * the template, while Scenes wraps the model in two smaller templates. Asset names, file keys,
 * object paths and field names are matched as text, so a mismatch gives no compile error.
 */
using System.Text.Json;
using SkiaSharp;
using Zorbe.Content.Format;
using Zorbe.Content.Sound;

namespace Zorbe.BookApi.Sample.Content;

/// <summary>
/// The content bundles of a sample book: a common bundle (shared pictures and materials), a page bundle per 3D link
/// with the character scene, and one bundle of named scenes for the older-content link. The manifests use the
/// content contract's component types and stored field names.
/// </summary>
internal static class SampleBundles
{
    /// <summary>
    /// Key of the model in the file dictionaries of Page and Scenes, and also the File of their
    /// model clips and templates, so both sides follow one constant.
    /// </summary>
    public const string ModelFile = "models/pelmiko.glb";

    /// <summary>
    /// NoOffset and FullScale are typed arrays because a collection expression such as [0, 0]
    /// cannot convert to the object value that Component takes. Both eyes share them, and they are
    /// only serialised, not changed.
    /// </summary>
    private static readonly float[] NoOffset = [0, 0];
    private static readonly float[] FullScale = [1, 1];

    // Seconds into the flash before it lights; the frame the flash fires in plays it at time 0.
    private const float FlashAfterPhoto = 0.001f;
    public const string ScenesBundleFile = "scenes.bundle";

    /// <summary>
    /// Gives book1466-common for the id 1466. The same text serves as the bundle's Name, as the
    /// dependency of the other bundles and inside their asset references, so it has to be built in
    /// one place.
    /// </summary>
    public static string CommonName(string bookId) => $"book{bookId}-common";
    public static string ScenesName(string bookId) => $"book{bookId}-scenes";

    /// <summary>
    /// Only the id 1466 has a look of its own; every other id, known or not, gets the second set of
    /// colours.
    /// </summary>
    public static PelmikoModel.Look LookFor(string bookId) => bookId == "1466"
        ? new(new SKColor(70, 200, 190), new SKColor(250, 240, 120), new SKColor(120, 70, 200), new SKColor(110, 190, 80), new SKColor(255, 130, 170))
        : new(new SKColor(255, 150, 60), new SKColor(255, 225, 120), new SKColor(40, 130, 230), new SKColor(90, 180, 70), new SKColor(250, 250, 255));

    /// <summary>The common bundle: the character's skin, eyes, grass and flower pictures and their materials.</summary>
    public static byte[] Common(string bookId)
    {
        var look = LookFor(bookId);
        // Each key must equal the File of a texture entry in the manifest below.
        var files = new Dictionary<string, byte[]>
        {
            ["textures/skin.png"] = ContentPictures.Skin(look.Skin, look.Dots),
            ["textures/eye.png"] = ContentPictures.Eye(look.Iris),
            ["textures/grass.png"] = ContentPictures.Grass(look.Grass),
            ["textures/flower.png"] = ContentPictures.Flower(look.Petals),
            ["textures/restart.png"] = ContentPictures.RestartButton(),
        };
        // The materials name their textures without a bundle, so each texture has to be listed in
        // this same manifest. PageObjects and Scenes refer to the material names, and Scenes to
        // GrassTexture as well; renaming one here means renaming it there.
        var manifest = new BundleManifest
        {
            Format = BundleFormat.Version,
            Name = CommonName(bookId),
            Assets =
            [
                Texture("SkinTexture", "textures/skin.png"),
                Texture("EyeTexture", "textures/eye.png"),
                Texture("GrassTexture", "textures/grass.png"),
                // Cut-out petals keep their edges without mipmaps (which also cost much under a software renderer).
                new AssetEntry { Type = BundleFormat.AssetTypes.Texture, Name = "FlowerTexture", File = "textures/flower.png", Mipmaps = false },
                Texture("RestartTexture", "textures/restart.png"),
                Material("PelmikoSkin", "Standard", "SkinTexture"),
                Material("PelmikoEye", "Custom/EyeCWM", "EyeTexture", transform: [0, 0, 1, 1]),
                Material("Grass", "Standard", "GrassTexture", transform: [0, 0, 3, 3]),
                Cutout(Material("Flower", "Standard", "FlowerTexture")),
                Material("RestartButton", "Standard", "RestartTexture"),
            ],
        };
        return BundleArchive.Write(manifest, files);
    }

    /// <summary>A page bundle. With <paramref name="scenesUrl"/> the content also offers the older content's scenes.</summary>
    public static byte[] Page(string bookId, string name, byte[] model, int assignment, string? scenesUrl = null)
    {
        var common = CommonName(bookId);
        var files = new Dictionary<string, byte[]>
        {
            [ModelFile] = model,
            ["sounds/boing.wav"] = WavReader.Write16(SampleSounds.Boing(), 1, SampleSounds.Rate),
            ["sounds/hello.wav"] = WavReader.Write16(SampleSounds.Hello(), 1, SampleSounds.Rate),
        };
        // The indexer overwrites, so a skeleton file with the same key as the model or a sound
        // would silently replace it.
        foreach (var (file, bytes) in HopperSkeleton.Files()) files[file] = bytes;
        // PageObjects returns a new dictionary on each call, so the additions below touch this
        // page alone. The template holds this same dictionary, so they have to be made before
        // BundleArchive.Write.
        var objects = PageObjects(common, assignment);
        if (scenesUrl is not null)
        {
            // The loader is appended to the existing list, since a list with the loader alone
            // would drop the scene master from the root. The island has no components yet, so its
            // list is simply set. Its control finds the loader on the root by component type and
            // passes Meadow, which must stay the Name of a scene in the Scenes bundle.
            objects[""].Components =
            [
                .. objects[""].Components!,
                Component("AssetBundleLoader", ("BundleURLs", new[] { scenesUrl }), ("version", 1)),
            ];
            // A tap on the island opens the older content's meadow.
            objects[PelmikoModel.Island].Components =
            [
                Component("ContentControl", ("Target", ComponentRef("AssetBundleLoader", "")), ("Operation", "AssetBundleDownload"), ("Argument", "Meadow")),
            ];
        }
        // The character goes from Idle to Jump, then to Wave or Idle. The two transitions out of
        // Jump share the exit time 0.95 and test InctoductionDone in opposite ways, so just one
        // applies; the parameter must be spelled alike in its declaration and both conditions.
        // FlashBurst is off at 0, on from 0.001 and off again from 0.201 seconds, and FlashOff
        // keeps the quad off otherwise. The star's clips are called MiniIdle and MiniPhoto because
        // Idle is already a clip in this manifest, while state names need only be unique within
        // their controller.
        var manifest = new BundleManifest
        {
            Format = BundleFormat.Version,
            Name = name,
            Dependencies = [common],
            Assets =
            [
                new AssetEntry { Type = BundleFormat.AssetTypes.Sound, Name = "Boing", File = "sounds/boing.wav" },
                new AssetEntry { Type = BundleFormat.AssetTypes.Sound, Name = "Hello", File = "sounds/hello.wav" },
                Clip("Idle", PelmikoModel.Character, loop: true),
                Clip("Jump", PelmikoModel.Character, loop: false,
                    new EventEntry { Time = 0.15f, Function = "PlayAudio", Asset = new AssetReference("Boing") },
                    new EventEntry { Time = 0.5f, Function = "SetOn", IntParameter = 0 }),
                Clip("Wave", PelmikoModel.Character, loop: false,
                    new EventEntry { Time = 0.1f, Function = "PlayAudio", Asset = new AssetReference("Hello") },
                    new EventEntry { Time = 1.8f, Function = "AllowTransfer" }),
                Clip("MiniIdle", PelmikoModel.Star, loop: true),
                Clip("MiniPhoto", PelmikoModel.Star, loop: false),
                new AssetEntry
                {
                    Type = BundleFormat.AssetTypes.Clip, Name = "FlashOff", Loop = true,
                    ActiveCurves = [new ActiveCurveEntry { Path = "FlashQuad", Keys = [new(0, false)] }],
                },
                new AssetEntry
                {
                    Type = BundleFormat.AssetTypes.Clip, Name = "FlashBurst",
                    // The photo is the frame in which the flash fires; the flash lights from the next one on, so it
                    // shows on screen and never in the picture.
                    ActiveCurves = [new ActiveCurveEntry { Path = "FlashQuad", Keys = [new(0, false), new(FlashAfterPhoto, true), new(FlashAfterPhoto + 0.2f, false)] }],
                },
                new AssetEntry
                {
                    Type = BundleFormat.AssetTypes.Controller, Name = "PelmikoController", DefaultState = "Idle",
                    Parameters = [Parameter("InctoductionDone", "bool"), Parameter("Assignment", "int"), Parameter("Jump", "trigger")],
                    States = [State("Idle", "Idle"), State("Jump", "Jump"), State("Wave", "Wave")],
                    Transitions =
                    [
                        new TransitionEntry { From = "Idle", To = "Jump", Duration = 0.1f, Conditions = [If("Jump")] },
                        new TransitionEntry { From = "Jump", To = "Wave", ExitTime = 0.95f, Duration = 0.2f, Conditions = [new ConditionEntry { Parameter = "InctoductionDone", Mode = "ifNot" }] },
                        new TransitionEntry { From = "Jump", To = "Idle", ExitTime = 0.95f, Duration = 0.2f, Conditions = [If("InctoductionDone")] },
                        new TransitionEntry { From = "Wave", To = "Idle", ExitTime = 0.95f, Duration = 0.25f },
                    ],
                },
                new AssetEntry
                {
                    Type = BundleFormat.AssetTypes.Controller, Name = "MiniController", DefaultState = "Idle",
                    Parameters = [Parameter("Photo", "trigger")],
                    States = [State("Idle", "MiniIdle"), State("Photo", "MiniPhoto")],
                    Transitions =
                    [
                        new TransitionEntry { From = "Idle", To = "Photo", Conditions = [If("Photo")] },
                        new TransitionEntry { From = "Photo", To = "Idle", ExitTime = 1f, Duration = 0.1f },
                    ],
                },
                new AssetEntry
                {
                    Type = BundleFormat.AssetTypes.Controller, Name = "FlashController", DefaultState = "Off",
                    Parameters = [Parameter("Flash", "trigger")],
                    States = [State("Off", "FlashOff"), State("Burst", "FlashBurst")],
                    Transitions =
                    [
                        new TransitionEntry { From = "*", To = "Burst", Conditions = [If("Flash")] },
                        new TransitionEntry { From = "Burst", To = "Off", ExitTime = 1f },
                    ],
                },
                .. HopperSkeleton.Assets(),
                new AssetEntry { Type = BundleFormat.AssetTypes.Template, Name = "PelmikoContent", File = ModelFile, Node = PelmikoModel.Root, Objects = objects },
            ],
        };
        // The common bundle is only named as a dependency, not packed: the files here are the
        // model, the sounds and the skeleton.
        return BundleArchive.Write(manifest, files);
    }

    /// <summary>The older content's named scenes: a sunny meadow and a starry night, each the island with the character.</summary>
    public static byte[] Scenes(string bookId, byte[] model)
    {
        var common = CommonName(bookId);
        // Makes the template of one scene. Grass comes from the common bundle, but NightGrass is
        // defined in this manifest, so its reference carries no bundle name; another grass
        // material defined here would need the same treatment. No scene master or Restart
        // component is written for these scenes, so the screen part and the restart button are
        // kept inactive.
        AssetEntry SceneTemplate(string name, string grass) => new()
        {
            Type = BundleFormat.AssetTypes.Template, Name = name, File = ModelFile, Node = PelmikoModel.Root,
            Objects = new()
            {
                [""] = new ObjectEntry { Layer = "RootObject" },
                [PelmikoModel.Island] = new ObjectEntry { Materials = [new AssetReference(grass, grass == "NightGrass" ? null : common)] },
                [PelmikoModel.Pelmiko] = new ObjectEntry { Components = [Component("Animator", ("Controller", Asset("IdleOnly")))] },
                [PelmikoModel.Body] = new ObjectEntry { Materials = [new AssetReference("PelmikoSkin", common)] },
                [PelmikoModel.ScreenSpace] = new ObjectEntry { Active = false },
                [PelmikoModel.RestartButton] = new ObjectEntry { Active = false },
            },
        };
        // A scene leads to a template by name and the template leads to the model: Meadow uses
        // MeadowScene, which uses Grass. The Idle clip is declared again because this bundle
        // depends on the common one alone, which has no clips. IdleOnly has a single state and no
        // transitions, so the character stays in it.
        var manifest = new BundleManifest
        {
            Format = BundleFormat.Version,
            Name = ScenesName(bookId),
            Dependencies = [common],
            Assets =
            [
                new AssetEntry
                {
                    // Written out because the Material helper gives a white _Color and a texture
                    // reference without a bundle. This one takes the grass picture from the common
                    // bundle and tints it dark blue.
                    Type = BundleFormat.AssetTypes.Material, Name = "NightGrass", Shader = "Standard",
                    Colors = new() { ["_Color"] = [0.25f, 0.3f, 0.6f, 1] },
                    Textures = new() { ["_MainTex"] = new AssetReference("GrassTexture", common) },
                },
                Clip("Idle", PelmikoModel.Character, loop: true),
                new AssetEntry { Type = BundleFormat.AssetTypes.Controller, Name = "IdleOnly", States = [State("Idle", "Idle")] },
                SceneTemplate("MeadowScene", "Grass"),
                SceneTemplate("NightScene", "NightGrass"),
                new AssetEntry { Type = BundleFormat.AssetTypes.Scene, Name = "Meadow", Path = "scenes/Meadow", Template = "MeadowScene" },
                new AssetEntry { Type = BundleFormat.AssetTypes.Scene, Name = "Night", Path = "scenes/Night", Template = "NightScene" },
            ],
        };
        // Both templates and the clip use the one model file, so it is packed once.
        return BundleArchive.Write(manifest, new Dictionary<string, byte[]> { [ModelFile] = model });
    }

    /// <summary>
    /// Builds the components, materials and start states of a page's objects, keyed by their path
    /// in the model, with an empty key for the root. Page relies on the root entry having a
    /// component list and on the island entry being present; without them its additions for the
    /// older content would throw.
    /// </summary>
    private static Dictionary<string, ObjectEntry> PageObjects(string common, int assignment)
    {
        // The scene master's references tie the page together: the screen part starts inactive and
        // is its ObjectToEnable, while the island, the character and the restart button are its
        // ObjectsToDisable. Confetti also starts inactive, and the character's listener names it
        // both to activate and to disable. A component reference gives a type and a path, so the
        // object at that path must have such a component, as Pelmiko has the AudioSource that its
        // listener names. Moving a component to another object means changing each reference to
        // it.
        var objects = new Dictionary<string, ObjectEntry>
        {
            // The scene master sits on the root, above the character whose animation events give the assignment.
            [""] = new()
            {
                Layer = "RootObject",
                Components =
                [
                    Component("SceneMasterPelmiko",
                        ("AnimatorToTrigger", ComponentRef("Animator", PelmikoModel.Pelmiko)),
                        ("AssignmentID", assignment),
                        ("CharacterIntroducedBefore", false),
                        ("AssignmentGiven", false),
                        ("ObjectsToDisable", new[] { Object(PelmikoModel.Island), Object(PelmikoModel.Pelmiko), Object(PelmikoModel.RestartButton) }),
                        ("ObjectToEnable", Object(PelmikoModel.ScreenSpace)),
                        ("ScreenSpaceCharacterAnimator", ComponentRef("Animator", PelmikoModel.MiniPelmiko)),
                        ("CameraFlashAnimator", ComponentRef("Animator", PelmikoModel.Flash)),
                        ("CameraUI", Object(PelmikoModel.CameraUi))),
                ],
            },
            [PelmikoModel.Island] = new() { Materials = [new AssetReference("Grass", common)] },
            [PelmikoModel.Pelmiko] = new()
            {
                Components =
                [
                    Component("Animator", ("Controller", Asset("PelmikoController"))),
                    Component("AudioSource"),
                    Component("AnimationEventListener",
                        ("ObjectsToActivate", new[] { Object(PelmikoModel.Confetti) }),
                        ("source", ComponentRef("AudioSource", PelmikoModel.Pelmiko)),
                        ("ObjectsToDisable", new[] { Object(PelmikoModel.Confetti) }),
                        ("ObjectsToDestroy", Array.Empty<object>()),
                        ("AnimatorToTrigger", ComponentRef("Animator", PelmikoModel.Pelmiko))),
                ],
            },
            [PelmikoModel.Body] = new() { Materials = [new AssetReference("PelmikoSkin", common)] },
            [PelmikoModel.Face] = new()
            {
                Components =
                [
                    Component("ShapeKeyDriver",
                        ("skinnedMeshRenderer", ComponentRef("SkinnedMeshRenderer", PelmikoModel.Face)),
                        ("drivers", new[] { Object(PelmikoModel.Drivers + "/SmileDriver"), Object(PelmikoModel.Drivers + "/OpenDriver") }),
                        ("_offsetValue", 0f),
                        ("ScaleMultiplier", -100f)),
                ],
            },
            [PelmikoModel.Confetti] = new() { Active = false },
            [PelmikoModel.ScreenSpace] = new()
            {
                Active = false,
                Components =
                [
                    // Scaled with the rest of the content, the screen part stands as much nearer the camera; it
                    // sits high enough in the corner for the photo button below the star to stay in view.
                    Component("ConnectToCamera",
                        ("_TransformOffsetXYZ", new[] { -0.15f * PelmikoModel.PageScale, 0.32f * PelmikoModel.PageScale, 0f }),
                        ("JustifyHorizontal", "Right"),
                        ("JustifyVertical", "Bottom"),
                        ("_DistanceFromCamera", 1.5f * PelmikoModel.PageScale)),
                ],
            },
            [PelmikoModel.MiniPelmiko] = new() { Components = [Component("Animator", ("Controller", Asset("MiniController")))] },
            [PelmikoModel.Flash] = new() { Components = [Component("Animator", ("Controller", Asset("FlashController")))] },
            [PelmikoModel.CameraUi + "/PhotoButton"] = new()
            {
                Components = [Component("ContentControl", ("Target", ComponentRef("SceneMasterPelmiko", "")), ("Operation", "photoTaken"))],
            },
            [PelmikoModel.RestartButton] = new()
            {
                Materials = [new AssetReference("RestartButton", common)],
                Components =
                [
                    Component("Restart"),
                    Component("ContentControl", ("Target", ComponentRef("Restart", PelmikoModel.RestartButton)), ("Operation", "RestartGame")),
                ],
            },
        };
        // Item1 completes the bone names, and Item2 is the path of the eye object itself.
        foreach (var eye in new[] { ("L", PelmikoModel.EyeLeft), ("R", PelmikoModel.EyeRight) })
        {
            // For L the component gets the bone EyeRest_L/EyeLook_L under the head and, as the
            // second bone, its parent EyeRest_L. These paths must follow the bone names in the
            // model.
            objects[eye.Item2] = new()
            {
                Materials = [new AssetReference("PelmikoEye", common)],
                Components =
                [
                    Component("EyeUVOffset",
                        ("_UvOffsetUser", NoOffset),
                        ("_scaleOffset", FullScale),
                        ("DEF_eyeBone", Object($"{PelmikoModel.Head}/EyeRest_{eye.Item1}/EyeLook_{eye.Item1}")),
                        ("ORG_eyeBone", Object($"{PelmikoModel.Head}/EyeRest_{eye.Item1}")),
                        ("_movementMult", 1f)),
                ],
            };
        }
        // Covers Flower1 to Flower6; a model with more flowers needs a higher bound here, or the
        // extra ones get no material entry.
        for (var i = 1; i <= 6; i++) objects[$"{PelmikoModel.Island}/Flower{i}"] = new() { Materials = [new AssetReference("Flower", common)] };
        // The hopper's path lies below the island. SkeletonData is only a name, so Page must go on
        // adding HopperSkeleton's assets and files to the bundle for it to be found.
        objects[$"{PelmikoModel.Island}/{PelmikoModel.Hopper}"] = new()
        {
            Components = [Component("SkeletonAnimation", ("SkeletonData", Asset(HopperSkeleton.Name)), ("AnimationName", "Idle"), ("Scale", HopperSkeleton.Scale))],
        };
        return objects;
    }

    /// <summary>
    /// Leaves Mipmaps at the entry's default; the flower picture needs it off and is therefore
    /// written without this helper.
    /// </summary>
    private static AssetEntry Texture(string name, string file) => new() { Type = BundleFormat.AssetTypes.Texture, Name = name, File = file };

    /// <summary>
    /// A white _Color leaves the picture's own colours unchanged. The texture reference has no
    /// bundle name, so the texture must be in the same manifest. The transform applies to _MainTex,
    /// and null leaves the transforms out altogether.
    /// </summary>
    private static AssetEntry Material(string name, string shader, string texture, float[]? transform = null) => new()
    {
        Type = BundleFormat.AssetTypes.Material, Name = name, Shader = shader,
        Colors = new() { ["_Color"] = [1, 1, 1, 1] },
        Floats = new() { ["_Glossiness"] = 0.3f },
        Textures = new() { ["_MainTex"] = new AssetReference(texture) },
        TextureTransforms = transform is null ? null : new() { ["_MainTex"] = transform },
    };

    /// <summary>
    /// Changes the entry it is given and returns that same entry, so it can wrap a call to Material
    /// inside a list. Floats must not be null, which Material ensures.
    /// </summary>
    private static AssetEntry Cutout(AssetEntry material)
    {
        // Mode, cutoff, keyword, tag and queue describe one cut-out material together, so change
        // them as a set. The two floats are added beside _Glossiness, whereas Keywords and Tags
        // replace whatever was there.
        material.Floats!["_Mode"] = 1;
        material.Floats["_Cutoff"] = 0.5f;
        material.Keywords = ["_ALPHATEST_ON"];
        material.Tags = new() { ["RenderType"] = "TransparentCutout" };
        material.RenderQueue = 2450;
        return material;
    }

    /// <summary>
    /// The asset takes the name of the model's animation, so a clip called Jump needs an animation
    /// called Jump in the model file. With no events given, Events is null and not an empty list.
    /// </summary>
    private static AssetEntry Clip(string animation, string root, bool loop, params EventEntry[] events) => new()
    {
        Type = BundleFormat.AssetTypes.Clip, Name = animation, File = ModelFile, Animation = animation, Root = root, Loop = loop,
        Events = events.Length == 0 ? null : [.. events],
    };

    private static ParameterEntry Parameter(string name, string kind) => new() { Name = name, Kind = kind };
    /// <summary>
    /// State and clip names may differ: the Photo state of MiniController plays MiniPhoto.
    /// Transitions and DefaultState use the state names.
    /// </summary>
    private static StateEntry State(string name, string clip) => new() { Name = name, Clip = new AssetReference(clip) };
    /// <summary>
    /// Covers the plain case; the one ifNot condition, in the character's controller, is built by
    /// hand.
    /// </summary>
    private static ConditionEntry If(string parameter) => new() { Parameter = parameter, Mode = "if" };

    /// <summary>
    /// The values are declared as object, so each is serialised by its runtime type: a float array
    /// becomes a JSON array, and the reference dictionaries below become JSON objects. A field name
    /// given twice makes ToDictionary throw. A component without fields gets null.
    /// </summary>
    private static ComponentEntry Component(string type, params (string Field, object Value)[] fields) => new()
    {
        Type = type,
        Fields = fields.Length == 0 ? null : fields.ToDictionary(f => f.Field, f => JsonSerializer.SerializeToElement(f.Value)),
    };

    /// <summary>
    /// The three reference helpers differ by their keys: object alone points at an object,
    /// component with object points at a component on it, and asset points at an asset by name.
    /// </summary>
    private static Dictionary<string, string> Object(string path) => new() { ["object"] = path };
    private static Dictionary<string, string> ComponentRef(string type, string path) => new() { ["component"] = type, ["object"] = path };
    /// <summary>
    /// Carries no bundle name, so it is used for assets of the bundle being built, such as its
    /// controllers.
    /// </summary>
    private static Dictionary<string, string> Asset(string name) => new() { ["asset"] = name };
}
