/*
 * Checks how a Text component measures, wraps, truncates and rasterises its string. Each test
 * builds its own UiFixture, puts a label under the canvas and reads preferred sizes straight from
 * the component. Where drawing matters it runs a frame with Step first, because the texture and
 * the quads in the draw list are read only after that. Expected sizes are ratios to a measured
 * plain string or line, so they don't depend on the font's exact metrics.
 */
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Ui;

namespace Zorbe.Engine.Tests.Ui;

public class TextTests
{
    /// <summary>
    /// The default 1000 x 200 rectangle is wide enough that the short strings stay on one line.
    /// Size 30 is the base that the size tags in the tests double.
    /// </summary>
    private static Text Label(UiFixture f, string text, float width = 1000, float height = 200)
    {
        var obj = f.Make("Label", width: width, height: height);
        var t = obj.AddComponent<Text>();
        t.FontSize = 30;
        t.Text = text;
        return t;
    }

    [Fact]
    public void Preferred_width_grows_with_the_text_and_with_size_and_bold_tags()
    {
        var f = new UiFixture();
        var t = Label(f, "Sivu");
        var plain = t.PreferredWidth;
        Assert.True(plain > 30, $"'Sivu' at 30 is {plain} wide");

        t.Text = "Sivu 12";
        Assert.True(t.PreferredWidth > plain);

        t.Text = "<size=60>Sivu</size>";
        // 60 is twice the label's size of 30, so the width doubles. Precision 0 compares whole
        // units, which leaves room for rounding of glyph widths.
        Assert.Equal(2 * plain, t.PreferredWidth, 0);

        t.Text = "<b>Sivu</b>";
        var bold = t.PreferredWidth;
        Assert.True(bold > plain, $"bold {bold} vs {plain}");
        t.Text = "Sivu";
        t.FontStyle = FontStyle.Bold;
        // The tag and the FontStyle property must lead to the same bold width.
        Assert.Equal(bold, t.PreferredWidth, 2);

        // Nested tags: the inner size wins inside, the outer one comes back after it.
        t.FontStyle = FontStyle.Normal;
        t.Text = "<size=60>Si<size=30>vu</size></size>";
        var nested = t.PreferredWidth;
        // Only "Si" is doubled and "vu" stays at 30, so the width lies strictly between the plain
        // and the doubled one.
        Assert.True(nested > plain && nested < 2 * plain);

        // Without rich text the tags are letters like any other.
        t.Text = "<b>Sivu</b>";
        t.RichText = false;
        // The seven tag characters now take up room themselves, which must add more than 30 units
        // even though the word is no longer bold.
        Assert.True(t.PreferredWidth > bold + 30);
    }

    [Fact]
    public void Preferred_height_counts_lines_and_the_largest_size_on_a_line()
    {
        var f = new UiFixture();
        var t = Label(f, "one");
        var line = t.PreferredHeight;
        t.Text = "one\ntwo\nthree";
        Assert.Equal(3 * line, t.PreferredHeight, 1);
        t.Text = "one <size=60>big</size>";
        // The single word at 60 sets the height of the whole line: twice a line at 30.
        Assert.Equal(2 * line, t.PreferredHeight, 1);
    }

    [Fact]
    public void Text_wraps_at_the_rectangle_width_and_draws_inside_it()
    {
        var f = new UiFixture();
        var t = Label(f, "Tämä on pitkä lause, joka ei mahdu yhdelle riville.", width: 200, height: 600);
        // With no width limit nothing wraps, so this is the height of one line and the unit for
        // the checks below.
        var oneLine = t.GetPreferredHeight(float.PositiveInfinity);
        f.Step();

        Assert.True(t.PreferredWidth > 200);
        Assert.True(t.PreferredHeight >= 3 * oneLine - 0.5f, $"{t.PreferredHeight} vs line {oneLine}");
        var quad = f.Ui.DrawList.Quads.Single(q => q.Texture is not null);
        Assert.Same(t.Texture, quad.Texture);
        // The 2 allows for the two pixels the texture has beyond the text's own width.
        Assert.True(quad.ScreenRect.Width <= 200 + 2, $"text drawn {quad.ScreenRect.Width} wide");
        Assert.True(quad.ScreenRect.Height >= 3 * oneLine);

        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // With overflow the rectangle's width of 200 no longer breaks the text, so the height
        // falls back to one line.
        Assert.Equal(oneLine, t.PreferredHeight, 2);
        f.Step();
        Assert.True(f.Ui.DrawList.Quads.Single(q => q.Texture is not null).ScreenRect.Width > 200);
    }

    [Fact]
    public void Truncated_text_drops_the_lines_that_do_not_fit()
    {
        var f = new UiFixture();
        var t = Label(f, "one\ntwo\nthree", height: 50);
        var line = t.GetPreferredHeight(1000) / 3;
        t.VerticalOverflow = VerticalWrapMode.Truncate;
        f.Step();
        var quad = f.Ui.DrawList.Quads.Single(q => q.Texture is not null);
        // The rectangle is 50 high and three lines need more, so the drawn quad must stay under
        // two lines.
        Assert.True(quad.ScreenRect.Height < 2 * line, $"{quad.ScreenRect.Height} for lines of {line}");
    }

    [Fact]
    public void Text_is_rasterised_at_the_screen_scale_and_only_again_when_it_changes()
    {
        var f = new UiFixture(540, 960); // half scale
        var t = Label(f, "Äiti ja Åsa ööllä");
        t.Alignment = TextAnchor.MiddleCenter;
        f.Step();
        var texture = t.Texture!;
        Assert.NotNull(texture);
        // Canvas units become pixels at 0.5, are rounded up, and get two extra pixels: 241 units
        // would give 121 + 2 = 123.
        Assert.Equal((int)Math.Ceiling(t.PreferredWidth * 0.5f) + 2, texture.Width);
        var version = texture.Version;
        // Three idle frames must keep the same texture object, and an unchanged version rules out
        // a redraw into it.
        f.Step(3);
        Assert.Same(texture, t.Texture);
        Assert.Equal(version, texture.Version);

        // Coverage is in alpha, the colour is white (tinted by the quad).
        var pixels = texture.Pixels!;
        var covered = 0;
        // Pixels are four bytes each with alpha last. Uncovered ones are skipped, since only
        // covered pixels have to be white.
        for (var i = 0; i < pixels.Length; i += 4)
        {
            if (pixels[i + 3] == 0) continue;
            covered++;
            Assert.Equal(255, pixels[i]);
        }
        Assert.True(covered > 100);
        var quad = f.Ui.DrawList.Quads.Single(q => q.Texture == texture);
        Assert.Equal(t.Color, quad.Color);
        // Centred in the 1000 x 200 rectangle at the canvas centre: (540, 960) units = (270, 480) pixels.
        Assert.Equal(270, quad.ScreenRect.Center.X, 0);
        Assert.Equal(480, quad.ScreenRect.Center.Y, 0);
        // The left edge must lie on a whole pixel, which is why the centre above is compared only
        // to the nearest pixel.
        Assert.Equal(quad.ScreenRect.X, MathF.Round(quad.ScreenRect.X));

        t.Text = "Äiti ja Åsa";
        f.Step();
        var redrawn = t.Texture!;
        // A redraw may either replace the texture or reuse it with a new version, and both count.
        Assert.True(!ReferenceEquals(redrawn, texture) || redrawn.Version != version);
    }

    [Fact]
    public void Nordic_letters_have_their_own_glyphs()
    {
        var f = new UiFixture();
        var plain = Label(f, "AOA");
        var nordic = f.Make("Nordic", width: 1000, height: 200).AddComponent<Text>();
        nordic.FontSize = 30;
        nordic.Text = "ÄÖÅ";
        f.Step();
        static int Coverage(Texture2D t)
        {
            var n = 0;
            // Sums alpha, not pixels, so partly covered edge pixels count by their strength.
            for (var i = 3; i < t.Pixels!.Length; i += 4) n += t.Pixels[i];
            return n;
        }
        // The dots and the ring add ink; a missing glyph would draw a box or nothing.
        Assert.True(Coverage(nordic.Texture!) > Coverage(plain.Texture!));
        Assert.Equal(plain.PreferredWidth, nordic.PreferredWidth, 0);
    }

    [Fact]
    public void Text_and_rich_text_can_share_an_object()
    {
        var f = new UiFixture();
        var obj = f.Make("Both");
        var a = obj.AddComponent<Text>();
        var b = obj.AddComponent<RichText>();
        a.Text = "a";
        b.Text = "b";
        // Looking up the shared base type gives the component added first.
        Assert.Same(a, obj.GetComponent<TextBase>());
        Assert.Same(b, obj.GetComponent<RichText>());
    }
}
