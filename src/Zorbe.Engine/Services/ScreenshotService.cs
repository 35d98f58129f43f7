using System.Globalization;

using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;

namespace Zorbe.Engine.Services;

/// <summary>Saves pictures into albums of the photo gallery and reports each saved file's full path.</summary>
public interface IScreenshotService
{
    /// <summary>Raised on the caller's thread after <see cref="SaveScreenshot"/> wrote its file.</summary>
    event Action<string>? ScreenshotSaved;

    /// <summary>Raised on the caller's thread after <see cref="SaveImage"/> wrote its file.</summary>
    event Action<string>? ImageSaved;

    /// <summary>
    /// Captures the screen as drawn so far (call it after the frame was drawn, e.g. after
    /// <see cref="WaitForEndOfFrame"/>) and saves it as &lt;album&gt;/&lt;fileName&gt;_&lt;timestamp&gt;.&lt;fileType&gt;.
    /// Returns the path, or null after logging why nothing was saved.
    /// </summary>
    string? SaveScreenshot(string fileName, string albumName, string fileType = "jpg");

    /// <summary>Saves a texture the same way.</summary>
    string? SaveImage(Texture2D image, string fileName, string albumName, string fileType = "jpg");
}

/// <summary>
/// Writes pictures to files below <see cref="AppPaths.PhotoGalleryPath"/>. The window backend supplies the capture
/// (the drawn screen as an RGBA texture); without one, screenshots fail with a log line.
/// </summary>
public sealed class FileScreenshotService : IScreenshotService
{
    private readonly Func<string> _galleryPath;
    private readonly Func<DateTime> _now;

    public FileScreenshotService(AppPaths paths, Func<Texture2D?>? capture = null, Func<DateTime>? now = null)
        : this(() => paths.PhotoGalleryPath, capture, now)
    {
    }

    public FileScreenshotService(Func<string> galleryPath, Func<Texture2D?>? capture = null, Func<DateTime>? now = null)
    {
        _galleryPath = galleryPath;
        Capture = capture;
        _now = now ?? (() => DateTime.Now);
    }

    /// <summary>Returns the drawn screen; set by the window backend once it exists.</summary>
    public Func<Texture2D?>? Capture { get; set; }

    public int JpegQuality { get; set; } = 90;

    public event Action<string>? ScreenshotSaved;
    public event Action<string>? ImageSaved;

    public string? SaveScreenshot(string fileName, string albumName, string fileType = "jpg")
    {
        Texture2D? shot;
        try
        {
            shot = Capture?.Invoke();
        }
        catch (Exception e)
        {
            PlatformLog.Error($"Screen capture failed: {e.Message}");
            return null;
        }
        if (shot is null)
        {
            PlatformLog.Error("Screen capture is not available; no screenshot saved.");
            return null;
        }
        using (shot)
        {
            var path = Write(shot, fileName, albumName, fileType);
            if (path is not null) ScreenshotSaved?.Invoke(path);
            return path;
        }
    }

    public string? SaveImage(Texture2D image, string fileName, string albumName, string fileType = "jpg")
    {
        var path = Write(image, fileName, albumName, fileType);
        if (path is not null) ImageSaved?.Invoke(path);
        return path;
    }

    /// <summary>The file a save at <paramref name="time"/> would write (album and file name kept to one folder level).</summary>
    public string PathFor(string fileName, string albumName, string fileType, DateTime time)
    {
        var type = ImageEncoder.NormalizeFileType(fileType) ??
                   throw new ArgumentException($"Unsupported image file type \"{fileType}\".", nameof(fileType));
        var stamp = time.ToString("yyyyMMdd_HHmmss_fff", CultureInfo.InvariantCulture);
        var album = SafeName(albumName, "Pictures");
        var name = SafeName(fileName, "Image");
        return Path.Combine(_galleryPath(), album, $"{name}_{stamp}.{type}");
    }

    private string? Write(Texture2D image, string fileName, string albumName, string fileType)
    {
        try
        {
            var path = PathFor(fileName, albumName, fileType, _now());
            var bytes = ImageEncoder.Encode(image, fileType, JpegQuality);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException
                                      or InvalidOperationException)
        {
            PlatformLog.Error($"Unable to save the picture {fileName} to album {albumName}: {e.Message}");
            return null;
        }
    }

    // Names become one path segment inside the gallery: separators and other characters a file name cannot hold go.
    private static string SafeName(string? name, string fallback)
    {
        var invalid = Path.GetInvalidFileNameChars();
        var cleaned = new string((name ?? "").Select(c => invalid.Contains(c) || c == '\\' ? '_' : c).ToArray()).Trim();
        return cleaned.Length == 0 || cleaned is "." or ".." ? fallback : cleaned;
    }
}
