using System.Numerics;
using Zorbe.Animations;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Scene3D;
using Zorbe.Materials;
using Zorbe.PageTracking;
using Zorbe.UI.Viewer;

namespace Zorbe.Scene;

public static partial class ZorbeApp
{
    // Far below the world the tracked pages live in, so no other camera ever sees the viewer's stage.
    private static readonly Vector3 ViewerStagePosition = new(0, -1000, 0);

    // The eye fixer and the viewer without tracking with its stage.
    static partial void BuildViewerObjects(SceneContext ctx)
    {
        Layers.Register(Play3DContentWithoutTracker.ContentLayerName);

        var eyeObject = AddChild(ctx.SystemRoot, "FixEyesAnimations");
        var eyeFixer = eyeObject.AddComponent<FixEyesAnimations>();
        eyeFixer.newEyeMaterial = new Material(Shader.EyeName, "ZorbeEye");
        ctx.EyeFixer = eyeFixer;

        AddChild(ctx.SystemRoot, "ContentControlTaps").AddComponent<ContentControlTaps>();

        // One light for all 3D content, on the printed page as in the viewer: from above and behind the camera.
        var lightObject = AddChild(ctx.SystemRoot, "ContentLight");
        lightObject.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.5f, -0.8f, 0);
        lightObject.AddComponent<Light>().Intensity = 1.1f;

        var viewerObject = AddChild(ctx.SystemRoot, "Play3DContentWithoutTracker");
        var viewer = viewerObject.AddComponent<Play3DContentWithoutTracker>();
        var (root, backdrop) = BuildViewerStage(ctx.SystemRoot);
        viewer.rootOfSpawned3Dcontent = root;
        viewer.plane = backdrop;
        ctx.Viewer = viewer;
    }

    // The camera content on the printed page is seen through: it draws over the camera picture (when there is one)
    // and everything but the viewer's layer. Page poses are relative to it, at the origin.
    private static void AddArCamera(SceneObject arCamera)
    {
        var camera = arCamera.AddComponent<Camera>();
        camera.IsMain = true;
        camera.Depth = 0;
        camera.ClearFlags = CameraClearFlags.Nothing;
        camera.NearClipPlane = 0.01f;
        camera.FarClipPlane = 100;
        camera.CullingMask = ~(1 << Layers.Register(Play3DContentWithoutTracker.ContentLayerName));
    }

    // The content sits at the root's origin; the camera looks at it from the front, the backdrop closes the view.
    // The stage is sized for content made for its printed page (about a quarter of a metre across), in metres as
    // on the page, so that content pinned to the camera stands as near it here as there.
    private static (SceneObject Root, SceneObject Backdrop) BuildViewerStage(SceneObject parent)
    {
        var layer = Layers.NameToLayer(Play3DContentWithoutTracker.ContentLayerName);
        var root = AddChild(parent, "Spawned3DContentRoot");
        root.Transform.LocalPosition = ViewerStagePosition;
        root.SetActive(false);
        // Content shown here takes its photos through the helper above it.
        root.AddComponent<SceneMasterPelmkoScreenshotHelper>();

        var cameraObject = AddChild(root, "ViewerCamera");
        cameraObject.Transform.LocalPosition = new Vector3(0, 0.15f, 0.6f);
        cameraObject.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.17f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.IsMain = true;
        // Drawn before the AR camera, so that while the viewer is shown its camera is the main one.
        camera.Depth = -10;
        camera.FieldOfView = 40;
        camera.NearClipPlane = 0.01f;
        camera.FarClipPlane = 10;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Play3DContentWithoutTracker.BackdropColor;

        var backdrop = AddChild(root, "Backdrop");
        backdrop.Layer = layer;
        backdrop.Transform.LocalPosition = new Vector3(0, 0, -1.2f);
        backdrop.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateQuad(8, 8, "Backdrop");
        backdrop.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.UnlitColorName, "Backdrop");
        return (root, backdrop);
    }
}
