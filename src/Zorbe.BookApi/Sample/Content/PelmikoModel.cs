/*
 * Builds a complete character scene as glTF bytes in one pass through Build. Materials come first,
 * then the node tree, the skin bound to it, the meshes and finally the animations, which need the
 * finished nodes. Skinned vertices are given in the character's own space and name their joints by
 * position in the joints array, so that array, BodyWeight and the calls to One have to agree. The
 * path constants repeat the node names used in Build, and a rename has to be made in both. Keys,
 * Turns and Spin turn short key lists into the dictionaries that the animation channels take.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using SkiaSharp;

namespace Zorbe.BookApi.Sample.Content;

/// <summary>
/// The sample page content as one glTF model: a round, dotted character ("Pelmiko") with a skeleton, a face with
/// blend shapes (smile, open mouth) driven by two driver objects, eyes whose pictures look around, confetti, on a
/// grassy island with flowers; a screen-space part (a star, a camera flash, photo controls) and a restart button.
/// Animations: Idle, Jump and Wave for the character, MiniIdle and MiniPhoto for the star.
/// </summary>
internal static class PelmikoModel
{
    public const string Root = "PelmikoContent";
    /// <summary>
    /// Character and Star include the root's name, while the paths that follow start below it.
    /// </summary>
    public const string Character = Root + "/Pelmiko";
    public const string Star = Root + "/ScreenSpace/MiniPelmiko";

    // Object paths below the content root, as the manifest refers to them.
    public const string Island = "Island";
    public const string Pelmiko = "Pelmiko";
    public const string Body = "Pelmiko/Body";
    public const string Face = "Pelmiko/Face";
    public const string EyeLeft = "Pelmiko/Eye_L";
    public const string EyeRight = "Pelmiko/Eye_R";
    public const string Confetti = "Pelmiko/Confetti";
    /// <summary>
    /// Holds SmileDriver and OpenDriver, whose local x is the amount, from 0 to 1 in the clips
    /// here. The model animates these objects and not the morph weights themselves.
    /// </summary>
    public const string Drivers = "Pelmiko/FaceDrivers";
    /// <summary>
    /// Follows the joint chain, so putting a node between hips and head changes this path.
    /// </summary>
    public const string Head = "Pelmiko/Armature/Hips/Spine/Head";
    public const string SceneMaster = "SceneMaster";
    public const string ScreenSpace = "ScreenSpace";
    public const string MiniPelmiko = "ScreenSpace/MiniPelmiko";
    public const string Flash = "ScreenSpace/Flash";
    public const string CameraUi = "ScreenSpace/CameraUI";
    public const string RestartButton = "RestartButton";

    /// <summary>An empty object on the island where the 2D bunny stands (its skeleton comes with the manifest).</summary>
    public const string Hopper = "Hopper";

    /// <summary>
    /// Has to list the names given to AddAnimation in Build.
    /// </summary>
    public static readonly string[] Animations = ["Idle", "Jump", "Wave", "MiniIdle", "MiniPhoto"];

    /// <summary>
    /// The model is shaped with an island 2.4 units across; its root scales it to the printed A4 page (0.21 x 0.297
    /// m) it stands on: the island as wide as the page, the character 0.135 m tall, nearly half the page's height.
    /// Content keeps its own scale on the page, so its size is set here and nowhere else.
    /// </summary>
    public const float PageScale = 0.21f / 2.4f;

    /// <summary>Colours of one character; the book's theme picks them.</summary>
    public sealed record Look(SKColor Skin, SKColor Dots, SKColor Iris, SKColor Grass, SKColor Petals);

    public static byte[] Build(Look look)
    {
        var g = new GlbBuilder();
        // Pictures come with the book's common bundle, whose materials the manifests put on these slots; the model
        // keeps plain colours of its own, so it still reads as itself in any glTF viewer.
        static Vector4 Plain(SKColor c) => new(c.Red / 255f, c.Green / 255f, c.Blue / 255f, 1);
        // Plain maps a byte to the range 0 to 1, so 51 becomes 0.2, and sets alpha to 1 whatever
        // the alpha of the colour passed in.
        var skinMat = g.AddMaterial("PelmikoSkin", Plain(look.Skin));
        var eyeMat = g.AddMaterial("PelmikoEye", Vector4.One);
        var mouthMat = g.AddMaterial("Mouth", new Vector4(0.55f, 0.08f, 0.16f, 1));
        var bulbMat = g.AddMaterial("Bulb", new Vector4(1f, 0.85f, 0.2f, 1));
        var grassMat = g.AddMaterial("Grass", Plain(look.Grass));
        // The cutoff puts the material in mask mode, so a picture with clear pixels can cut petals
        // out of the flat quads.
        var flowerMat = g.AddMaterial("Flower", Plain(look.Petals), alphaCutoff: 0.5f);
        var starMat = g.AddMaterial("Star", new Vector4(1f, 0.8f, 0.15f, 1));
        var flashMat = g.AddMaterial("Flash", new Vector4(1, 1, 1, 1));
        var buttonMat = g.AddMaterial("RestartButton", new Vector4(0.31f, 0.67f, 1f, 1));
        Material[] confettiMats =
        [
            g.AddMaterial("ConfettiRed", new Vector4(1f, 0.3f, 0.35f, 1)),
            g.AddMaterial("ConfettiBlue", new Vector4(0.3f, 0.6f, 1f, 1)),
            g.AddMaterial("ConfettiYellow", new Vector4(1f, 0.9f, 0.3f, 1)),
            g.AddMaterial("ConfettiGreen", new Vector4(0.4f, 0.9f, 0.4f, 1)),
        ];

        // The factor is 0.0875, which makes the island's radius 0.105 m and puts the top of the
        // bulb, at 1.54 units, near 0.135 m. Everything below is measured in unscaled units.
        var root = g.AddNode("PelmikoContent", null, Vector3.Zero, scale: new Vector3(PageScale));

        var island = g.AddNode("Island", root, Vector3.Zero);
        island.Mesh = g.AddMesh("Island", (Shapes.Disc(Vector3.Zero, 1.2f, 0.3f, 48, uvRepeat: 3), grassMat));
        // Two upright quads cross at a right angle, so the flower does not vanish when seen edge
        // on. The centre at half the height of 0.24 puts the lower edge on the ground.
        var flower = g.AddMesh("Flower", (Shapes.Quad(new Vector3(0, 0.12f, 0), new Vector2(0.24f, 0.24f), Vector3.UnitZ, Vector3.UnitY, bothSides: true)
            .Add(Shapes.Quad(new Vector3(0, 0.12f, 0), new Vector2(0.24f, 0.24f), Vector3.UnitX, Vector3.UnitY, bothSides: true)), flowerMat));
        Vector3[] flowerSpots = [new(-0.8f, 0, 0.4f), new(0.75f, 0, -0.5f), new(-0.45f, 0, -0.75f), new(0.5f, 0, 0.75f), new(-0.95f, 0, -0.2f), new(0.95f, 0, 0.15f)];
        for (var i = 0; i < flowerSpots.Length; i++)
        {
            // All nodes share one mesh; turn and size make them look different. Sizes cycle
            // through 0.8, 1.0 and 1.2, so for i = 4 Flower5 is turned by 2.8 radians and has size
            // 1.0.
            g.AddNode($"Flower{i + 1}", island, flowerSpots[i], Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.7f), new Vector3(0.8f + i % 3 * 0.2f)).Mesh = flower;
        }

        var pelmiko = g.AddNode("Pelmiko", root, Vector3.Zero);
        var armature = g.AddNode("Armature", pelmiko, Vector3.Zero);
        // Positions are relative to the parent: the spine ends up at 0.45 + 0.3 = 0.75, the head
        // at 1.0, the arms at 0.72 and the legs at 0.2. Limb geometry below is placed to suit
        // these pivots.
        var hips = g.AddNode("Hips", armature, new Vector3(0, 0.45f, 0));
        var spine = g.AddNode("Spine", hips, new Vector3(0, 0.3f, 0));
        var head = g.AddNode("Head", spine, new Vector3(0, 0.25f, 0));
        var armL = g.AddNode("Arm_L", spine, new Vector3(-0.4f, -0.03f, 0));
        var armR = g.AddNode("Arm_R", spine, new Vector3(0.4f, -0.03f, 0));
        var legL = g.AddNode("Leg_L", hips, new Vector3(-0.18f, -0.25f, 0));
        var legR = g.AddNode("Leg_R", hips, new Vector3(0.18f, -0.25f, 0));
        // Each eye has a pair of nodes at the same spot: the clips move only the look node, so its
        // offset from the rest node is the gaze. They are not in the joints array and deform no
        // vertices.
        var restL = g.AddNode("EyeRest_L", head, Vector3.Zero);
        var lookL = g.AddNode("EyeLook_L", restL, Vector3.Zero);
        var restR = g.AddNode("EyeRest_R", head, Vector3.Zero);
        var lookR = g.AddNode("EyeLook_R", restR, Vector3.Zero);
        // The order is the numbering used by the weights: 0 hips, 1 spine, 2 head, 3 and 4 arms, 5
        // and 6 legs. A new joint belongs at the end, or the existing numbers shift.
        Node[] joints = [hips, spine, head, armL, armR, legL, legR];
        // Binds the pose as it stands now, so joints must not be moved between their creation and
        // this call. The page scale cancels out: for the hips the result is just a shift of -0.45
        // in y.
        var skin = g.AddSkin("PelmikoSkeleton", joints, pelmiko);

        // Only the torso bends, with weights blended by height; arms, hands, feet and the antenna
        // each follow a single joint. They are merged into one part because they share a material.
        var body = Shapes.Skinned(Shapes.Ellipsoid(new Vector3(0, 0.7f, 0), new Vector3(0.42f, 0.55f, 0.38f), 16, 28), BodyWeight)
            .Add(Shapes.Skinned(Shapes.Ellipsoid(new Vector3(-0.6f, 0.72f, 0), new Vector3(0.22f, 0.07f, 0.07f), 10, 14), _ => One(3)))
            .Add(Shapes.Skinned(Shapes.Ellipsoid(new Vector3(-0.83f, 0.72f, 0), new Vector3(0.09f), 8, 12), _ => One(3)))
            .Add(Shapes.Skinned(Shapes.Ellipsoid(new Vector3(0.6f, 0.72f, 0), new Vector3(0.22f, 0.07f, 0.07f), 10, 14), _ => One(4)))
            .Add(Shapes.Skinned(Shapes.Ellipsoid(new Vector3(0.83f, 0.72f, 0), new Vector3(0.09f), 8, 12), _ => One(4)))
            .Add(Shapes.Skinned(Shapes.Ellipsoid(new Vector3(-0.18f, 0.1f, 0.05f), new Vector3(0.13f, 0.08f, 0.17f), 10, 14), _ => One(5)))
            .Add(Shapes.Skinned(Shapes.Ellipsoid(new Vector3(0.18f, 0.1f, 0.05f), new Vector3(0.13f, 0.08f, 0.17f), 10, 14), _ => One(6)))
            .Add(Shapes.Skinned(Shapes.Ellipsoid(new Vector3(0, 1.33f, 0), new Vector3(0.025f, 0.12f, 0.025f), 8, 10), _ => One(2)));
        // Kept apart from the body part only for its own material; it follows the head like the
        // antenna beneath it.
        var bulb = Shapes.Skinned(Shapes.Ellipsoid(new Vector3(0, 1.47f, 0), new Vector3(0.07f), 8, 12), _ => One(2));
        // Stays at the origin of the character, since the vertices already carry their places in
        // that space.
        var bodyNode = g.AddNode("Body", pelmiko, Vector3.Zero);
        bodyNode.Mesh = g.AddMesh("Body", (body, skinMat), (bulb, bulbMat));
        bodyNode.Skin = skin;

        var mouth = Shapes.Skinned(Shapes.Ellipsoid(new Vector3(0, 0.8f, 0.36f), new Vector3(0.11f, 0.035f, 0.03f), 8, 16), _ => One(2));
        // Lifts the corners and lowers the middle: at x = 0.11 the shift is 0.044 - 0.012 = 0.032
        // up, at x = 0 it is 0.012 down. The deltas are computed from the finished positions, one
        // per vertex.
        mouth.Shapes.Add(("Smile", mouth.Positions.Select(p => new Vector3(0, MathF.Abs(p.X) * 0.4f - 0.012f, 0)).ToArray()));
        // Vertices below the mouth's centre height drop by 0.07 and the others rise by 0.005, so
        // the opening grows downwards.
        mouth.Shapes.Add(("Open", mouth.Positions.Select(p => new Vector3(0, p.Y < 0.8f ? -0.07f : 0.005f, 0)).ToArray()));
        var faceNode = g.AddNode("Face", pelmiko, Vector3.Zero);
        faceNode.Mesh = g.AddMesh("Face", (mouth, mouthMat));
        faceNode.Skin = skin;

        foreach (var (name, x) in new[] { ("Eye_L", -0.14f), ("Eye_R", 0.14f) })
        {
            // The offset to the side is in the vertices, not in the node, which sits at the origin
            // like the other skinned nodes.
            var eye = Shapes.Skinned(Shapes.FrontMappedSphere(new Vector3(x, 0.98f, 0.29f), 0.1f, 12, 18), _ => One(2));
            var eyeNode = g.AddNode(name, pelmiko, Vector3.Zero);
            eyeNode.Mesh = g.AddMesh(name, (eye, eyeMat));
            eyeNode.Skin = skin;
        }

        var drivers = g.AddNode("FaceDrivers", pelmiko, Vector3.Zero);
        // Starts at 0.3, the value with which Idle begins and ends.
        var smile = g.AddNode("SmileDriver", drivers, new Vector3(0.3f, 0, 0));
        var open = g.AddNode("OpenDriver", drivers, Vector3.Zero);

        var confetti = g.AddNode("Confetti", pelmiko, new Vector3(0, 1.6f, 0));
        // The fixed seed gives the same confetti on repeated builds. The numbers are drawn in
        // sequence, so an extra draw or a changed order rearranges the pieces.
        var rng = new Random(5);
        var pieces = Enumerable.Range(0, 4).Select(_ => new MeshPart()).ToArray();
        for (var i = 0; i < 48; i++)
        {
            var at = new Vector3(rng.NextSingle() * 2f - 1f, rng.NextSingle() * 0.6f, rng.NextSingle() * 2f - 1f);
            // The small push along z keeps a draw of exactly 0.5 three times from giving a zero
            // vector, which would normalise to NaN.
            var facing = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) + new Vector3(0, 0, 0.01f));
            // The up direction must not run parallel to the facing, so pieces facing nearly
            // straight up or down take the x axis instead. The remainder deals the 48 pieces out
            // evenly, 12 to a colour.
            pieces[i % 4].Add(Shapes.Quad(at, new Vector2(0.06f, 0.1f), facing, Math.Abs(facing.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY, bothSides: true));
        }
        confetti.Mesh = g.AddMesh("Confetti", pieces.Select((p, i) => (p, confettiMats[i])).ToArray());

        g.AddNode(Hopper, island, new Vector3(-0.7f, 0, 0.45f));
        g.AddNode("SceneMaster", root, Vector3.Zero);

        var screen = g.AddNode("ScreenSpace", root, Vector3.Zero);
        var star = g.AddNode("MiniPelmiko", screen, Vector3.Zero);
        star.Mesh = g.AddMesh("Star", (Shapes.Star(Vector3.Zero, 0.12f, 0.05f, 0.03f), starMat));
        var flash = g.AddNode("Flash", screen, Vector3.Zero);
        // At 4 by 4 units the quad is far larger than the star or the button, so that it can cover
        // the view.
        g.AddNode("FlashQuad", flash, new Vector3(0, 0, -0.2f)).Mesh =
            g.AddMesh("FlashQuad", (Shapes.Quad(Vector3.Zero, new Vector2(4, 4), Vector3.UnitZ, Vector3.UnitY), flashMat));
        var cameraUi = g.AddNode("CameraUI", screen, new Vector3(0, -0.25f, 0));
        // A disc lies flat like the island; a quarter turn about x points its top along z, towards
        // the viewer of the screen part.
        g.AddNode("PhotoButton", cameraUi, Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)).Mesh =
            g.AddMesh("PhotoButton", (Shapes.Disc(Vector3.Zero, 0.06f, 0.01f, 24), starMat));

        // Tilted by 60 degrees, so its top faces forwards and partly up. It sits about 1.21 units
        // from the centre, right at the island's rim.
        g.AddNode("RestartButton", root, new Vector3(0.95f, 0.15f, 0.75f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 3)).Mesh =
            g.AddMesh("RestartButton", (Shapes.Disc(Vector3.Zero, 0.14f, 0.04f, 32), buttonMat));

        // The three methods take their nodes in different orders, and as all are of type Node, a
        // swapped pair would compile and move the wrong part.
        AddIdle(g.AddAnimation("Idle"), hips, spine, armL, armR, lookL, lookR, smile);
        AddJump(g.AddAnimation("Jump"), hips, spine, armL, armR, smile, open, confetti);
        AddWave(g.AddAnimation("Wave"), head, armL, armR, smile, open, lookL, lookR);
        var miniIdle = g.AddAnimation("MiniIdle");
        miniIdle.CreateRotationChannel(star, Spin(0, 4, 0.08f), true);
        var miniPhoto = g.AddAnimation("MiniPhoto");
        miniPhoto.CreateRotationChannel(star, Spin(0, 1, 1f), true);
        // Grows to 1.6 times the size and shrinks back within the single turn of the line above.
        miniPhoto.CreateScaleChannel(star, new Dictionary<float, Vector3> { [0] = Vector3.One, [0.3f] = new(1.6f), [1] = Vector3.One }, true);
        return g.ToGlb();
    }

    private static void AddIdle(Animation a, Node hips, Node spine, Node armL, Node armR, Node lookL, Node lookR, Node smile)
    {
        // Keys replace a node's local position rather than add to it, so they repeat the rest
        // height 0.45; a key of 0 would sink the hips to the ground.
        a.CreateTranslationChannel(hips, Keys(2, (0, new(0, 0.45f, 0)), (1, new(0, 0.48f, 0)), (2, new(0, 0.45f, 0))), true);
        a.CreateRotationChannel(spine, Turns(Vector3.UnitZ, (0, 0), (0.5f, 4), (1.5f, -4), (2, 0)), true);
        // The arms are modelled straight out to the sides, and these angles let them hang. Left
        // and right have opposite signs because both turn about the same z axis.
        a.CreateRotationChannel(armL, Turns(Vector3.UnitZ, (0, -20), (1, -28), (2, -20)), true);
        a.CreateRotationChannel(armR, Turns(Vector3.UnitZ, (0, 20), (1, 28), (2, 20)), true);
        // One set of keys serves both eyes, so they look the same way and never cross.
        var look = Keys(2, (0, Vector3.Zero), (0.6f, new(0.08f, 0.02f, 0)), (1.2f, new(-0.08f, 0.02f, 0)), (2, Vector3.Zero));
        a.CreateTranslationChannel(lookL, look, true);
        a.CreateTranslationChannel(lookR, look, true);
        a.CreateTranslationChannel(smile, Keys(2, (0, new(0.3f, 0, 0)), (1, new(0.45f, 0, 0)), (2, new(0.3f, 0, 0))), true);
    }

    private static void AddJump(Animation a, Node hips, Node spine, Node armL, Node armR, Node smile, Node open, Node confetti)
    {
        // Crouches to 0.36, peaks at 1.05 after 0.55 s, lands at 0.9 s and dips to 0.4 before
        // settling. The times of the other channels are matched to these moments.
        a.CreateTranslationChannel(hips, Keys(1.2f, (0, new(0, 0.45f, 0)), (0.2f, new(0, 0.36f, 0)), (0.55f, new(0, 1.05f, 0)),
            (0.9f, new(0, 0.45f, 0)), (1.0f, new(0, 0.4f, 0)), (1.2f, new(0, 0.45f, 0))), true);
        // Stretches the spine while rising and squashes it on crouch and landing. Head and arms
        // hang from the spine and are scaled along; the legs hang from the hips and are not.
        a.CreateScaleChannel(spine, Keys(1.2f, (0, Vector3.One), (0.2f, new(1.12f, 0.88f, 1.12f)), (0.4f, new(0.92f, 1.1f, 0.92f)),
            (0.9f, Vector3.One), (1.0f, new(1.1f, 0.9f, 1.1f)), (1.2f, Vector3.One)), true);
        a.CreateRotationChannel(armL, Turns(Vector3.UnitZ, (0, -20), (0.2f, 10), (0.55f, -70), (0.9f, -30), (1.2f, -20)), true);
        a.CreateRotationChannel(armR, Turns(Vector3.UnitZ, (0, 20), (0.2f, -10), (0.55f, 70), (0.9f, 30), (1.2f, 20)), true);
        // Ends at 0.7, where the smile in Wave begins, and Wave ends at 0.3, where Idle begins, so
        // played in that order the face does not jump.
        a.CreateTranslationChannel(smile, Keys(1.2f, (0, new(0.3f, 0, 0)), (0.55f, new(1f, 0, 0)), (1.2f, new(0.7f, 0, 0))), true);
        a.CreateTranslationChannel(open, Keys(1.2f, (0, Vector3.Zero), (0.5f, new(0.8f, 0, 0)), (0.8f, Vector3.Zero), (1.2f, Vector3.Zero)), true);
        // Waits at 1.9 until the top of the jump, then sinks by one unit.
        a.CreateTranslationChannel(confetti, Keys(1.2f, (0, new(0, 1.9f, 0)), (0.55f, new(0, 1.9f, 0)), (1.2f, new(0, 0.9f, 0))), true);
    }

    private static void AddWave(Animation a, Node head, Node armL, Node armR, Node smile, Node open, Node lookL, Node lookR)
    {
        // Swings between 65 and 100 degrees, and starts and ends at the 20 degrees that Idle uses.
        a.CreateRotationChannel(armR, Turns(Vector3.UnitZ, (0, 20), (0.3f, 65), (0.6f, 100), (0.9f, 65), (1.2f, 100), (1.5f, 65), (2, 20)), true);
        a.CreateRotationChannel(armL, Turns(Vector3.UnitZ, (0, -20), (1, -30), (2, -20)), true);
        a.CreateRotationChannel(head, Turns(Vector3.UnitZ, (0, 0), (0.5f, -8), (1.5f, -8), (2, 0)), true);
        a.CreateTranslationChannel(smile, Keys(2, (0, new(0.7f, 0, 0)), (0.5f, new(1f, 0, 0)), (2, new(0.3f, 0, 0))), true);
        // Opens the mouth twice, at 0.4 and 1.0 s, like two short calls.
        a.CreateTranslationChannel(open, Keys(2, (0, Vector3.Zero), (0.4f, new(0.4f, 0, 0)), (0.7f, Vector3.Zero), (1f, new(0.4f, 0, 0)), (1.3f, Vector3.Zero), (2, Vector3.Zero)), true);
        var look = Keys(2, (0, Vector3.Zero), (0.3f, new(0.06f, 0.05f, 0)), (2, Vector3.Zero));
        a.CreateTranslationChannel(lookL, look, true);
        a.CreateTranslationChannel(lookR, look, true);
    }

    // Up to 0.55 of the height the hips carry the body, then the spine, and the head above 0.95.
    private static (Vector4, Vector4) BodyWeight(Vector3 p)
    {
        // The tests run upwards, so each relies on the ones before. At the borders the blends
        // meet: at 0.55 the weight is all hips, at 0.8 all spine and from 1.0 all head, so the
        // surface shows no step.
        if (p.Y < 0.55f) return One(0);
        if (p.Y < 0.8f)
        {
            // Runs from 0 to 1 across the band: at a height of 0.6 it is 0.2, giving the hips 0.8
            // and the spine 0.2. The two weights add up to 1.
            var t = (p.Y - 0.55f) / 0.25f;
            return (new Vector4(0, 1, 0, 0), new Vector4(1 - t, t, 0, 0));
        }
        if (p.Y < 1.0f)
        {
            var t = (p.Y - 0.8f) / 0.2f;
            return (new Vector4(1, 2, 0, 0), new Vector4(1 - t, t, 0, 0));
        }
        return One(2);
    }

    /// <summary>
    /// Binds a vertex rigidly to one joint; the other three slots name joint 0 with weight 0 and
    /// have no effect.
    /// </summary>
    private static (Vector4, Vector4) One(int joint) => (new Vector4(joint, 0, 0, 0), new Vector4(1, 0, 0, 0));

    /// <summary>
    /// Two keys with the same time make ToDictionary throw, so times within a channel must differ.
    /// </summary>
    private static Dictionary<float, Vector3> Keys(float _, params (float Time, Vector3 Value)[] keys) =>
        keys.ToDictionary(k => k.Time, k => k.Value);

    /// <summary>
    /// Takes degrees, so 20 becomes about 0.349 radians. The axis must have unit length, as
    /// CreateFromAxisAngle does not normalise it.
    /// </summary>
    private static Dictionary<float, Quaternion> Turns(Vector3 axis, params (float Time, float Degrees)[] keys) =>
        keys.ToDictionary(k => k.Time, k => Quaternion.CreateFromAxisAngle(axis, k.Degrees * MathF.PI / 180));

    private static Dictionary<float, Quaternion> Spin(float start, float seconds, float turnsPerSecond)
    {
        var keys = new Dictionary<float, Quaternion>();
        // Nine keys, since interpolation takes the shorter way between two rotations: a full turn
        // with only a first and last key would not move at all. One turn in one second gives steps
        // of 45 degrees every 0.125 s; a step must stay below 180 degrees, so the whole spin below
        // four turns.
        for (var i = 0; i <= 8; i++)
        {
            var t = start + seconds * i / 8;
            keys[t] = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2 * MathF.PI * turnsPerSecond * (t - start));
        }
        return keys;
    }
}
