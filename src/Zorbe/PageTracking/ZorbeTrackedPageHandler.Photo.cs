/*
 * Saves a photo of the screen through the runtime's screenshot service, in a coroutine that takes
 * its owner as a parameter. That lets the tracked page handler and
 * SceneMasterPelmkoScreenshotHelper share one routine, each starting it on itself.
 */
using System.Collections;
using Zorbe.Engine.Core;
using Zorbe.Engine.Services;

namespace Zorbe.PageTracking;

/// <summary>The photo content asks for: the whole screen, saved to the gallery once the frame is drawn.</summary>
internal static class ContentPhoto
{
    public const string FileName = "Zorbe";
    public const string AlbumName = "Zorben kuvat";
    public const string FileType = "jpg";

    /// <summary>
    /// Calling this does no work by itself; the body runs once the result is passed to
    /// StartRoutine.
    /// </summary>
    public static IEnumerator SaveAfterFrame(Component owner)
    {
        yield return WaitForEndOfFrame.Instance;
        var screenshots = owner.Runtime.Services.Get<IScreenshotService>();
        // Without the service the photo is dropped with a log entry and the caller is not told.
        if (screenshots is null)
        {
            DebugLogWrapper.DebugErrorMessage("No screenshot service: the photo cannot be saved.");
            yield break;
        }
        screenshots.SaveScreenshot(FileName, AlbumName, FileType);
    }
}

public sealed partial class ZorbeTrackedPageHandler
{
    public void TakePhoto() => StartRoutine(ContentPhoto.SaveAfterFrame(this));
}
