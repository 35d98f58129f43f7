/*
 * Builds a fixed 540 by 960 screen in code, so that frames and relayouts of a busy UI can be
 * measured without a window. The constructor installs the UI system, nests the title bar, progress
 * bar, scrolling list and grid under one column, and runs a first frame. After that, callers drive
 * it with Frame and may change the text and fill it exposes between frames. Clock and Input are
 * made by their initialisers, which run before the constructor body hands them to the runtime.
 */
using System.Numerics;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Ui;

namespace Zorbe.Bench.Engine;

/// <summary>
/// A headless runtime with a screen like the book navigator's: a title bar of buttons, a scrolling list of link
/// rows (icon, label, button with a label) in nested layout groups with a content-size fitter, and an icon grid.
/// </summary>
public sealed class UiScreen
{
    /// <summary>
    /// Each row adds five elements (row, icon, label, button, button label) to a fixed 55, so 90
    /// rows make 505. Without UI, the nullable properties stay null and ElementCount stays 0.
    /// </summary>
    public UiScreen(int rows, bool withUi = true)
    {
        Runtime = new EngineRuntime(Clock, Input);
        Runtime.Screen.Width = 540;
        Runtime.Screen.Height = 960;
        // Installed before the early return, so the empty screen also has the UI system, only with
        // nothing in it.
        Ui = UiSystem.Install(Runtime);
        if (!withUi) return;

        var texture = new Texture2D(64, 64, name: "atlas");
        var panel = new Sprite(texture, border: new Vector4(8, 8, 8, 8));
        var icon = new Sprite(texture, new Rect(0, 0, 32, 32));

        Root = Runtime.Scene.CreateObject("Canvas", isUi: true);
        Root.AddComponent<Canvas>();
        Root.AddComponent<GraphicRaycaster>();
        var column = Make("Column", Root);
        column.RectTransform.Stretch();
        var columnGroup = column.AddComponent<VerticalLayoutGroup>();
        // The bar, progress and grid ask for 120 + 30 + 200, plus three gaps of 4, which is 362 of
        // the 960 height. The scroll area is the child that asks for flexible height.
        columnGroup.ChildForceExpandHeight = false;
        columnGroup.Spacing = 4;

        var bar = Make("TitleBar", column);
        bar.AddComponent<LayoutElement>().PreferredHeight = 120;
        AddImage(bar, panel, ImageType.Sliced);
        var barGroup = bar.AddComponent<HorizontalLayoutGroup>();
        barGroup.Padding = new RectOffset(10, 10, 10, 10);
        barGroup.Spacing = 10;
        for (var i = 0; i < 3; i++) MakeButton(bar, panel, "Nappi " + i);

        Progress = Make("Progress", column);
        Progress.AddComponent<LayoutElement>().PreferredHeight = 30;
        // Kept, like the text below, so a benchmark can change it between frames and make the
        // screen do fresh work.
        Fill = AddImage(Progress, panel, ImageType.Filled);
        ProgressText = MakeText(Progress, "00%");

        var scroll = Make("Scroll", column);
        scroll.AddComponent<LayoutElement>().FlexibleHeight = 1;
        AddImage(scroll, panel, ImageType.Sliced);
        var scrollRect = scroll.AddComponent<ScrollRect>();
        scrollRect.Horizontal = false;
        var viewport = Make("Viewport", scroll);
        viewport.RectTransform.Stretch();
        viewport.AddComponent<RectMask2D>();
        var content = Make("Content", viewport);
        var crt = content.RectTransform;
        // Anchored across the viewport's top edge with the pivot at the top, so the content takes
        // the viewport's width and grows downwards as rows are added.
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = new Vector2(1, 1);
        crt.Pivot = new Vector2(0.5f, 1);
        crt.SizeDelta = Vector2.Zero;
        var contentGroup = content.AddComponent<VerticalLayoutGroup>();
        contentGroup.ChildForceExpandHeight = false;
        contentGroup.Spacing = 6;
        // The height comes from the rows' preferred heights, so no size has to be worked out here
        // for a given row count.
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scrollRect.Content = crt;
        scrollRect.Viewport = viewport.RectTransform;
        for (var i = 0; i < rows; i++)
        {
            var row = Make("Row" + i, content);
            AddImage(row, panel, ImageType.Sliced);
            var rowGroup = row.AddComponent<HorizontalLayoutGroup>();
            rowGroup.Padding = new RectOffset(8, 8, 8, 8);
            rowGroup.Spacing = 8;
            rowGroup.ChildForceExpandWidth = false;
            rowGroup.ChildAlignment = TextAnchor.MiddleLeft;
            var iconObj = Make("Icon", row);
            AddImage(iconObj, icon, ImageType.Simple).PreserveAspect = true;
            var label = MakeText(row, $"Linkki {i}: <b>Äänitehtävä</b> sivulla {i + 3}");
            // The label alone in the row asks for flexible width; forced expansion is off, so the
            // icon and button do not share the spare width.
            label.SceneObject.AddComponent<LayoutElement>().FlexibleWidth = 1;
            MakeButton(row, panel, "Avaa");
        }

        var grid = Make("Grid", column);
        grid.AddComponent<LayoutElement>().PreferredHeight = 200;
        var gridGroup = grid.AddComponent<GridLayoutGroup>();
        // Five cells fit across 540, taking 5 * 90 + 4 * 8 = 482; a sixth would need 580.
        gridGroup.CellSize = new Vector2(90, 40);
        gridGroup.Spacing = new Vector2(8, 8);
        for (var i = 0; i < 40; i++) AddImage(Make("Cell" + i, grid), icon, ImageType.Simple);

        // Run here so that the draw list can be read as soon as the constructor returns.
        Runtime.Frame();
        ElementCount = CountElements(Root);
    }

    public ManualClock Clock { get; } = new();
    public ScriptedInput Input { get; } = new();
    public EngineRuntime Runtime { get; }
    public UiSystem Ui { get; }
    public SceneObject? Root { get; }
    public SceneObject? Progress { get; }
    public Image? Fill { get; }
    public Text? ProgressText { get; }
    public int ElementCount { get; }

    public void Frame()
    {
        // A fixed step rather than real time, so each call advances the screen equally however
        // long the frame took.
        Clock.Advance(1.0 / 60);
        Runtime.Frame();
    }

    /// <summary>
    /// The UI flag matters: callers go on to use the object's RectTransform.
    /// </summary>
    private SceneObject Make(string name, SceneObject parent) => Runtime.Scene.CreateObject(name, parent, isUi: true);

    private static Image AddImage(SceneObject obj, Sprite sprite, ImageType type)
    {
        var image = obj.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = type;
        return image;
    }

    private Text MakeText(SceneObject parent, string text)
    {
        var t = Make("Text", parent).AddComponent<Text>();
        t.FontSize = 28;
        t.Text = text;
        return t;
    }

    private void MakeButton(SceneObject parent, Sprite sprite, string label)
    {
        var obj = Make("Button", parent);
        AddImage(obj, sprite, ImageType.Sliced);
        // An empty listener, so a click would reach a handler but change nothing on the screen.
        obj.AddComponent<Button>().OnClick.AddListener(static () => { });
        var group = obj.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new RectOffset(12, 12, 6, 6);
        MakeText(obj, label).Alignment = TextAnchor.MiddleCenter;
    }

    /// <summary>
    /// Counts the object itself and then its whole subtree, so a childless object gives 1.
    /// </summary>
    private static int CountElements(SceneObject obj)
    {
        var n = 1;
        foreach (var c in obj.Children) n += CountElements(c);
        return n;
    }
}
