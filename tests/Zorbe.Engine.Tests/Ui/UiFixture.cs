using System.Numerics;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Ui;

namespace Zorbe.Engine.Tests.Ui;

/// <summary>A headless runtime with one canvas; the clock and the input move only when a test steps them.</summary>
internal sealed class UiFixture
{
    public UiFixture(int screenWidth = 1080, int screenHeight = 1920)
    {
        Runtime = new EngineRuntime(Clock, Input);
        Runtime.Screen.Width = screenWidth;
        Runtime.Screen.Height = screenHeight;
        Ui = UiSystem.Install(Runtime);
        CanvasObject = Runtime.Scene.CreateObject("Canvas", isUi: true);
        Canvas = CanvasObject.AddComponent<Canvas>();
        CanvasObject.AddComponent<GraphicRaycaster>();
    }

    public ManualClock Clock { get; } = new();
    public ScriptedInput Input { get; } = new();
    public EngineRuntime Runtime { get; }
    public UiSystem Ui { get; }
    public SceneObject CanvasObject { get; }
    public Canvas Canvas { get; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(1.0 / 60);
            Runtime.Frame();
        }
    }

    /// <summary>A UI object under a parent (the canvas by default) with point anchors at the parent's centre.</summary>
    public SceneObject Make(string name, SceneObject? parent = null, float width = 100, float height = 100)
    {
        var obj = Runtime.Scene.CreateObject(name, parent ?? CanvasObject, isUi: true);
        obj.RectTransform.SizeDelta = new Vector2(width, height);
        return obj;
    }

    /// <summary>A UI object placed by its lower-left corner in its parent, in canvas units.</summary>
    public SceneObject Place(string name, float x, float y, float width, float height, SceneObject? parent = null)
    {
        var obj = Make(name, parent, width, height);
        var rt = obj.RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        return obj;
    }

    public static Texture2D SolidTexture(int width, int height) => new(width, height);
}
