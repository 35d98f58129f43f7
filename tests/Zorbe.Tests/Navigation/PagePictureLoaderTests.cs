/*
 * Checks that the page picture loader holds at most one picture and decodes large files at a
 * reduced size. The tests write JPEG files into a temporary folder, load them and look at the
 * returned sprite, at Current and at whether the earlier texture is disposed. Ownership stays with
 * the loader: a sprite it returned is usable only until the next Load or Release.
 */
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Services;
using Zorbe.UI.Navigation;

namespace Zorbe.Tests.Navigation;

public sealed class PagePictureLoaderTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zorbe-picture-loader-").FullName;
    private readonly PagePictureLoader _loader = new(new EngineRuntime());

    public void Dispose()
    {
        // In the first test the loader has been released already, so a second Release has to be
        // harmless.
        _loader.Release();
        Directory.Delete(_folder, recursive: true);
    }

    private string Jpeg(string name, int width, int height)
    {
        var texture = new Texture2D(width, height);
        Array.Fill(texture.Pixels!, (byte)180);
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, ImageEncoder.EncodeJpeg(texture));
        return path;
    }

    [Fact]
    public void A_new_picture_frees_the_one_before_and_release_frees_the_last()
    {
        var first = _loader.Load(Jpeg("p_1.jpg", 40, 56));
        Assert.NotNull(first);
        Assert.Equal(("p_1.jpg", 40f, 56f), (first.Name, first.Width, first.Height));

        var second = _loader.Load(Jpeg("p_2.jpg", 40, 56));
        Assert.True(first.Texture.IsDisposed);
        Assert.Same(second, _loader.Current);

        _loader.Release();
        Assert.True(second!.Texture.IsDisposed);
        Assert.Null(_loader.Current);
    }

    [Fact]
    public void A_large_picture_is_decoded_no_smaller_than_it_is_drawn()
    {
        var path = Jpeg("p_1.jpg", 800, 1120);
        // The callback answers with the height at which the picture will be drawn, here 300
        // whatever aspect it is given.
        var sprite = _loader.Load(path, aspect => 300f);
        // A quarter (280) would be smaller than the drawn 300 pixels; a half covers it.
        Assert.Equal((400f, 560f), (sprite!.Width, sprite.Height));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not a picture")]
    public void A_picture_that_cannot_be_read_or_decoded_gives_none_and_frees_the_one_before(string fault)
    {
        var before = _loader.Load(Jpeg("p_1.jpg", 40, 56));
        var path = Path.Combine(_folder, "p_2.jpg");
        // In the missing case nothing is written, so the path names a file that does not exist.
        if (fault == "not a picture") File.WriteAllText(path, "plain text, no JPEG");

        Assert.Null(_loader.Load(path));
        Assert.Null(_loader.Current);
        // The earlier picture is freed even when loading fails, so no stale page stays behind in
        // Current.
        Assert.True(before!.Texture.IsDisposed);
    }
}
