/*
 * Saves small textures through FileScreenshotService and checks the path, the events and the
 * decoded result. The service gets its gallery folder, screen capture and clock as delegates, so a
 * test can fix the time or leave out the capture. Dispose removes the temporary gallery, which
 * exists only if something was saved.
 */
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Services;

namespace Zorbe.Engine.Tests.Services;

public sealed class ScreenshotServiceTests : IDisposable
{
    private readonly string _gallery = Path.Combine(Path.GetTempPath(), $"zorbe-gallery-{Guid.NewGuid():N}");

    public void Dispose()
    {
        if (Directory.Exists(_gallery)) Directory.Delete(_gallery, true);
    }

    /// <summary>
    /// 4 x 2 pixels at four bytes each, so 32 bytes, all 200.
    /// </summary>
    private static Texture2D Screen() => new(4, 2, Enumerable.Repeat((byte)200, 4 * 2 * 4).ToArray());

    [Theory]
    [InlineData("jpg", "jpg")]
    [InlineData("png", "png")]
    [InlineData("JPEG", "jpg")]
    public void A_screenshot_is_saved_into_the_album_and_reported(string fileType, string extension)
    {
        // The fixed time makes the file name predictable: 08:15:30 and 250 ms become 081530_250.
        var time = new DateTime(2026, 12, 23, 8, 15, 30, 250);
        var service = new FileScreenshotService(() => _gallery, Screen, () => time);
        var reported = new List<string>();
        service.ScreenshotSaved += reported.Add;
        service.ImageSaved += _ => Assert.Fail("ImageSaved is for SaveImage");

        var path = service.SaveScreenshot("Zorbe", "Zorben kuvat", fileType);

        Assert.Equal(Path.Combine(_gallery, "Zorben kuvat", $"Zorbe_20261223_081530_250.{extension}"), path);
        Assert.Equal([path!], reported);
        var decoded = ImageDecoder.DecodeFile(path!);
        // Only the size is compared, because JPEG does not keep pixel values exactly.
        Assert.Equal((4, 2), (decoded.Width, decoded.Height));
    }

    [Fact]
    public void Album_and_file_names_stay_one_folder_below_the_gallery()
    {
        var service = new FileScreenshotService(() => _gallery, Screen);

        var path = service.SaveImage(Screen(), "../../escape", "../up", "png");

        Assert.NotNull(path);
        // Going up twice, from file to album and from album to gallery, must land on the gallery
        // itself. A ".." that survived in either name would end elsewhere.
        Assert.Equal(Path.GetFullPath(_gallery), Path.GetDirectoryName(Path.GetDirectoryName(Path.GetFullPath(path!))));
    }

    [Fact]
    public void Without_a_capture_nothing_is_saved_or_reported()
    {
        var service = new FileScreenshotService(() => _gallery);
        var reported = false;
        service.ScreenshotSaved += _ => reported = true;

        Assert.Null(service.SaveScreenshot("Zorbe", "Zorben kuvat", "jpg"));
        // Here a capture exists, so the null comes from the unsupported file type alone.
        Assert.Null(new FileScreenshotService(() => _gallery, Screen).SaveScreenshot("Zorbe", "Zorben kuvat", "gif"));
        Assert.False(reported);
        Assert.False(Directory.Exists(_gallery));
    }
}
