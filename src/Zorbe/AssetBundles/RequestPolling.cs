using System.Collections;
using Zorbe.Engine.Core;

namespace Zorbe.AssetBundles;

/// <summary>
/// Waits for background work: its end is seen on the next frame, its progress is reported every
/// <c>interval</c> seconds of real time.
/// </summary>
internal static class RequestPolling
{
    public static IEnumerator Until(FrameClock clock, Func<bool> isDone, Action reportProgress, float interval)
    {
        var nextReport = 0.0;
        while (!isDone())
        {
            if (clock.RealtimeSinceStartup >= nextReport)
            {
                reportProgress();
                nextReport = clock.RealtimeSinceStartup + interval;
            }
            yield return null;
        }
    }
}
