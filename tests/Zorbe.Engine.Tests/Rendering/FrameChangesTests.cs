/*
 * Checks how FrameChanges decides whether a frame needs drawing again. A fixture screen is brought
 * to rest, one thing is altered, and the next frames are asked whether they changed. Each question
 * compares with the state seen before and remembers the new one, so the order and number of calls
 * matter. A refresh that falls due, and a call to Forget, make a still screen count as changed
 * too.
 */
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Rendering;
using Zorbe.Engine.Scene3D;
using Zorbe.Engine.Tests.Ui;
using Zorbe.Engine.Ui;

namespace Zorbe.Engine.Tests.Rendering;

public sealed class FrameChangesTests
{
    private sealed record Screen(UiFixture Ui, Image Image, Texture2D Texture, Camera Camera, FrameChanges Changes)
    {
        /// <summary>
        /// The frame runs first, so that the question covers its outcome. Asking also updates what
        /// FrameChanges remembers: the same change is reported once.
        /// </summary>
        public bool NextFrameChanged()
        {
            Ui.Step();
            return Changes.Changed(Ui.Runtime);
        }
    }

    // An image on a canvas over a camera's background picture, drawn once and then still.
    private static Screen StillScreen()
    {
        var ui = new UiFixture(540, 960);
        var texture = UiFixture.SolidTexture(8, 8);
        var image = ui.Place("Picture", 10, 10, 200, 100).AddComponent<Image>();
        image.Sprite = new Sprite(texture);
        var camera = ui.Runtime.Scene.CreateObject("Camera").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.Background;
        camera.BackgroundTexture = UiFixture.SolidTexture(4, 4);
        var screen = new Screen(ui, image, texture, camera, new FrameChanges());
        // The first frame has nothing to compare with and counts as changed; the second proves the
        // screen is at rest, so a later true must come from the test's own change or a due
        // refresh.
        Assert.True(screen.NextFrameChanged());
        Assert.False(screen.NextFrameChanged());
        return screen;
    }

    /// <summary>
    /// Each name must match a case in Change.
    /// </summary>
    public static TheoryData<string> Changes => ["colour", "pixels", "hidden", "resized", "camera picture", "camera colour", "3D content"];

    private static void Change(Screen s, string change)
    {
        switch (change)
        {
            case "colour": s.Image.Color = new Color(1, 0, 0); break;
            // The image keeps the same texture object and just its 8 × 8 pixels of four bytes are
            // replaced, so comparing references would miss it.
            case "pixels": s.Texture.SetPixels(new byte[8 * 8 * 4]); break;
            case "hidden": s.Image.SceneObject.SetActive(false); break;
            case "resized": s.Ui.Runtime.Screen.Width = 600; break;
            case "camera picture": s.Camera.BackgroundTexture!.MarkChanged(); break;
            case "camera colour": s.Camera.BackgroundColor = new Color(0, 1, 0); break;
            case "3D content": s.Ui.Runtime.Scene.CreateObject("Mesh").AddComponent<MeshRenderer>(); break;
            // A name without a case fails here by name instead of looking like a change that went
            // unnoticed.
            default: throw new ArgumentOutOfRangeException(nameof(change), change, null);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_changed_picture_is_drawn_once_and_then_the_screen_is_still_again_unless_3D_content_lives(string change)
    {
        var s = StillScreen();
        Change(s, change);
        Assert.True(s.NextFrameChanged());
        // Live 3D content moves and animates: it is drawn in every frame.
        Assert.Equal(change == "3D content", s.NextFrameChanged());
    }

    [Fact]
    public void A_still_screen_is_drawn_again_once_a_refresh_is_due_or_when_its_picture_was_lost()
    {
        var s = StillScreen();
        // StillScreen has already used up one still frame since the last drawn one, so the count
        // ends a little under RefreshSeconds × 60; the lower bound of the range leaves room for
        // that and for rounding.
        var stillFrames = 0;
        while (!s.NextFrameChanged()) stillFrames++;
        // A frame is 1/60 s: the refresh comes about a second after the last drawn frame.
        Assert.InRange(stillFrames, (int)(FrameChanges.RefreshSeconds * 60) - 3, (int)(FrameChanges.RefreshSeconds * 60));
        // The refresh counts as a drawn frame and starts the wait again, so the screen is still at
        // once.
        Assert.False(s.NextFrameChanged());
        s.Changes.Forget();
        Assert.True(s.NextFrameChanged());
    }
}
