/*
 * Runs single components in an engine runtime whose time and input are set by the test. A test
 * adds objects, scripts Input and calls Step, which moves the clock and runs one frame.
 */
using System.Numerics;
using Zorbe.Engine.Core;
using Zorbe.Engine.Scene3D;

namespace Zorbe.Tests.Content;

/// <summary>A bare 3D scene with a main camera for single content components.</summary>
internal sealed class ContentScene
{
    public ContentScene()
    {
        // Clock and Input exist already, as property initialisers run before the constructor's
        // body.
        Runtime = new EngineRuntime(Clock, Input);
        Runtime.Screen.Width = 1080;
        Runtime.Screen.Height = 1920;
        var cameraObject = new SceneObject("Main Camera");
        Camera = cameraObject.AddComponent<Camera>();
        Camera.IsMain = true;
        Camera.AspectOverride = 1080f / 1920f;
        cameraObject.Transform.LocalPosition = new Vector3(0.3f, 1, 2);
        // The tilt of 0.4 radians makes the camera's up axis differ from the world's.
        cameraObject.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.4f);
        Runtime.Scene.Add(cameraObject);
    }

    public ManualClock Clock { get; } = new();
    public ScriptedInput Input { get; } = new();
    public EngineRuntime Runtime { get; }
    public Camera Camera { get; }

    public SceneObject Add(SceneObject obj) => Runtime.Scene.Add(obj);

    public static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.SetParent(parent, worldPositionStays: false);
        return child;
    }

    public void Step(double seconds = 1.0 / 60)
    {
        // The clock moves first so that the frame sees the new time.
        Clock.Advance(seconds);
        Runtime.Frame();
    }
}
