using Zorbe.Animations;
using Zorbe.Engine.Core;

namespace Zorbe.PageTracking;

/// <summary>Takes the photos of content shown without tracking; it sits above the viewer's content root.</summary>
public sealed class SceneMasterPelmkoScreenshotHelper : Component, IZorbe3DApi
{
    public void TakePhoto()
    {
        DebugLogWrapper.DebugMessage("Photo Taken");
        StartRoutine(ContentPhoto.SaveAfterFrame(this));
    }
}
