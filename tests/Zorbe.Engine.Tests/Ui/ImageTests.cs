/*
 * Checks the quads that Image, RawImage and Button add to the UI draw list. A test places objects
 * on a UiFixture, sets their properties, calls Step and reads the list, so a later change shows
 * only after another Step. Screen rectangles count y upwards from the bottom, while v in texture
 * rectangles counts downwards from the top. Many expected numbers follow from that difference.
 */
using System.Numerics;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Ui;

namespace Zorbe.Engine.Tests.Ui;

public class ImageTests
{
    /// <summary>
    /// Compares part by part with rounding, because scaled borders and texture fractions are not
    /// exact floats.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual, int precision = 3)
    {
        Assert.Equal(expected.X, actual.X, precision);
        Assert.Equal(expected.Y, actual.Y, precision);
        Assert.Equal(expected.Width, actual.Width, precision);
        Assert.Equal(expected.Height, actual.Height, precision);
    }

    [Fact]
    public void Sliced_image_draws_nine_quads_that_keep_the_borders()
    {
        var f = new UiFixture();
        // A 40 x 40 region at (10, 20) of a 100 x 100 texture; borders left 4, bottom 6, right 8, top 10.
        var texture = UiFixture.SolidTexture(100, 100);
        var sprite = new Sprite(texture, new Rect(10, 20, 40, 40), border: new Vector4(4, 6, 8, 10));
        var image = f.Place("Panel", 100, 200, 300, 150).AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        // Border sizes are divided by the multiplier: left 4 / 0.5 = 8, bottom 12, right 16, top
        // 20.
        image.PixelsPerUnitMultiplier = 0.5f; // borders twice as wide in canvas units
        f.Step();

        // Quad 0 is the lower-left corner, 4 the centre and 8 the upper-right corner.
        var quads = f.Ui.DrawList.Quads;
        Assert.Equal(9, quads.Count);
        Assert.All(quads, q => Assert.Same(texture, q.Texture));
        // Lower-left corner: 8 x 12 units; upper-right: 16 x 20.
        AssertRect(new Rect(100, 200, 8, 12), quads[0].ScreenRect);
        AssertRect(new Rect(400 - 16, 350 - 20, 16, 20), quads[8].ScreenRect);
        // The centre takes what the borders leave: 300 - 8 - 16 wide and 150 - 12 - 20 high.
        AssertRect(new Rect(108, 212, 300 - 24, 150 - 32), quads[4].ScreenRect);
        // Its texture part: the bottom-left of the region, v measured from the top.
        AssertRect(new Rect(0.10f, 0.54f, 0.04f, 0.06f), quads[0].Uv);
        // The region spans x 10 to 50 and, from the top, y 20 to 60, so this corner is x 42 to 50
        // and y 20 to 30. The multiplier changes the size on screen, not the part of the texture.
        AssertRect(new Rect(0.42f, 0.20f, 0.08f, 0.10f), quads[8].Uv);
        // The areas add up to the whole panel, which catches gaps and overlaps.
        Assert.Equal(300 * 150, quads.Sum(q => q.ScreenRect.Width * q.ScreenRect.Height), 1);

        // The minimum is both side borders, 8 + 16; the preferred width is the whole sprite, 40 /
        // 0.5.
        Assert.Equal(24, LayoutUtility.GetMinWidth(image.RectTransform), 3);
        Assert.Equal(80, LayoutUtility.GetPreferredWidth(image.RectTransform), 3);

        // Squeezed below its borders, the corners shrink together and still meet.
        image.RectTransform.SizeDelta = new Vector2(12, 150);
        // The side borders need 24 but have 12, so both are halved: 8 becomes 4 and 16 becomes 8.
        f.Step();
        var bottomRow = f.Ui.DrawList.Quads.Where(q => q.ScreenRect.Y == 200).Select(q => q.ScreenRect.Width);
        Assert.Equal(new[] { 4f, 8f }, bottomRow); // no centre column is left
    }

    /// <summary>
    /// Each row gives the screen rectangle, then the texture rectangle. Filling from the bottom
    /// keeps the lower half of the picture, which starts at v = 0.5; filling from the top starts at
    /// y = 250 with v = 0.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.LeftOrBottom, 100f, 200f, 100f, 100f, 0f, 0f, 0.5f, 1f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.RightOrTop, 200f, 200f, 100f, 100f, 0.5f, 0f, 0.5f, 1f)]
    [InlineData(FillMethod.Vertical, FillOrigin.LeftOrBottom, 100f, 200f, 200f, 50f, 0f, 0.5f, 1f, 0.5f)]
    [InlineData(FillMethod.Vertical, FillOrigin.RightOrTop, 100f, 250f, 200f, 50f, 0f, 0f, 1f, 0.5f)]
    public void Filled_image_at_half_crops_the_quad_and_its_texture_part(FillMethod method, FillOrigin origin,
        float x, float y, float w, float h, float u, float v, float uw, float vh)
    {
        var f = new UiFixture();
        var image = f.Place("Fill", 100, 200, 200, 100).AddComponent<Image>();
        image.Sprite = Sprite.Create(UiFixture.SolidTexture(64, 16));
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = 0.5f;
        f.Step();
        var quad = f.Ui.DrawList.Quads.Single();
        AssertRect(new Rect(x, y, w, h), quad.ScreenRect);
        AssertRect(new Rect(u, v, uw, vh), quad.Uv);
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(1.7f, 200f)]
    public void Fill_amount_is_drawn_clamped(float amount, float drawnWidth)
    {
        var f = new UiFixture();
        var image = f.Place("Fill", 0, 0, 200, 100).AddComponent<Image>();
        image.Type = ImageType.Filled;
        image.FillAmount = amount;
        f.Step();
        // The property keeps the value it was given; only the drawing limits it to 0 to 1.
        Assert.Equal(amount, image.FillAmount);
        // A sum accepts both no quad and a quad of zero width for an empty fill.
        Assert.Equal(drawnWidth, f.Ui.DrawList.Quads.Sum(q => q.ScreenRect.Width), 3);
    }

    [Fact]
    public void Simple_image_with_preserved_aspect_fits_inside_and_masks_clip_children()
    {
        var f = new UiFixture();
        var viewport = f.Place("Viewport", 0, 0, 200, 200);
        viewport.AddComponent<Image>().Color = Color.Black;
        viewport.AddComponent<Mask>().ShowMaskGraphic = false;
        var picture = f.Place("Picture", 0, 0, 200, 200, viewport).AddComponent<Image>();
        picture.Sprite = Sprite.Create(UiFixture.SolidTexture(100, 50));
        picture.PreserveAspect = true;
        // With the pivot in the middle, position (100, 100) keeps the picture's square over the
        // viewport.
        picture.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        picture.RectTransform.AnchoredPosition = new Vector2(100, 100);
        var outside = f.Place("Outside", 300, 0, 50, 50, viewport).AddComponent<Image>();
        f.Step();

        // One quad from three images: the viewport's own graphic is hidden, and Outside starts at
        // x = 300, past the mask's edge at 200.
        var quad = f.Ui.DrawList.Quads.Single();
        Assert.Same(picture.Sprite.Texture, quad.Texture);
        // The 100 x 50 picture can grow only twice before its width fills the square; the 100
        // units of height left over are split evenly, hence y = 50.
        AssertRect(new Rect(0, 50, 200, 100), quad.ScreenRect);
        Assert.Equal(new Rect(0, 0, 200, 200), quad.Clip);
        Assert.True(outside.Enabled); // drawn nothing because it lies wholly outside the mask
    }

    [Fact]
    public void Raw_image_and_selectable_tint_reach_the_draw_list()
    {
        var f = new UiFixture();
        var raw = f.Place("Camera", 0, 0, 100, 100).AddComponent<RawImage>();
        raw.Texture = UiFixture.SolidTexture(8, 8);
        raw.UvRect = new Rect(0, 0, 0.5f, 1);
        var material = new Material("UI/Blur");
        raw.Material = material;
        var obj = f.Place("Button", 200, 0, 100, 100);
        var image = obj.AddComponent<Image>();
        image.Color = new Color(1, 1, 1, 0.5f);
        var button = obj.AddComponent<Button>();
        // The touch lies inside the button (x 200 to 300) and must come before Step, which handles
        // it and draws the pressed state.
        f.Input.TouchBegin(0, new Vector2(250, 50));
        f.Step();

        // The object placed first is drawn first. Its clip is null because no mask lies above it.
        Assert.Equal(new UiQuad(raw.Texture, new Rect(0, 0, 100, 100), raw.UvRect, Color.White, null, material),
            f.Ui.DrawList[0]);
        Assert.True(button.IsPressed);
        // The pressed tint multiplies the image's colour: 1 * 0.78 in red, green and blue, while
        // alpha stays 0.5.
        Assert.Equal(new Color(0.78f, 0.78f, 0.78f, 0.5f), f.Ui.DrawList[1].Color);
    }
}
