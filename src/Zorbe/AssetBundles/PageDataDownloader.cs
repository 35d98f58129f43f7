using System.Collections;
using Zorbe.Engine.Core;
using Zorbe.Engine.Services;
using Zorbe.UI.Shell;

namespace Zorbe.AssetBundles;

/// <summary>Downloads one file of the book, reporting its progress to one operation of the progress bar.</summary>
public sealed class PageDataDownloader
{
    private const float PollInterval = 0.1f;

    private readonly HttpService _http;
    private readonly Func<FrameClock> _clock;

    public PageDataDownloader(HttpService http, Func<FrameClock> clock)
    {
        _http = http;
        _clock = clock;
    }

    /// <summary>
    /// A routine whose last produced value is the body (text when <paramref name="dataAsText"/>, else bytes), or
    /// null when the request failed. With <paramref name="maxBytes"/> &gt; 0 a larger body fails the request.
    /// </summary>
    public IEnumerator DownloadFile(string? fileUrl, int progressBarOperationId, bool dataAsText, long maxBytes = 0)
    {
        WebRequest? request = null;
        try
        {
            request = _http.Get(fileUrl, maxBytes);
            var running = request;
            while (!request.IsDone)
            {
                SetProgress(request.DownloadProgress, progressBarOperationId);
                // Progress is read every 0.1 s of real time; the end of the request is noticed on the next frame.
                var next = _clock().RealtimeSinceStartup + PollInterval;
                yield return new WaitUntil(() => running.IsDone || _clock().RealtimeSinceStartup >= next);
            }
            SetProgress(1f, progressBarOperationId);
            if (request.IsNetworkError || request.IsHttpError)
            {
                DebugLogWrapper.DebugErrorMessage(request.Error ?? ("Download failed: " + fileUrl));
                yield return null;
                yield break;
            }
            yield return dataAsText ? request.Text : request.Bytes;
        }
        finally
        {
            request?.Dispose();
        }
    }

    private static void SetProgress(float progress, int operationId) =>
        UiManager.Instance?.ProgressBarUi?.SetLoadProgress(progress, operationId);
}
