using System.Collections;
using System.Globalization;
using Zorbe.Engine.Core;
using Zorbe.Engine.Ui;

namespace Zorbe.UI.Shell;

/// <summary>
/// The one download progress bar. The book loader reports several downloads under operation ids and the bar shows
/// their weighted sum; content downloads report a fraction of a given share. The bar grows in when shown.
/// </summary>
public sealed class ProgressBarUi : Component
{
    internal SceneObject? _progressBar;
    internal Image? _progressBarFill;
    internal Text? _progressBarText;

    private List<ProgressBarOperation> _progressBarOperations = new();
    private float _progressBarWidth;
    private bool _animating;
    private Routine? _growIn;

    public float FillAmount => _progressBarFill?.FillAmount ?? 0;
    public string PercentText => _progressBarText?.Text ?? "";
    public IReadOnlyList<ProgressBarOperation> Operations => _progressBarOperations;

    protected override void Awake()
    {
        SetLoadingBarVisible(false);
        _progressBarWidth = _progressBar?.RectTransform.Width ?? 0;
    }

    public void Clear()
    {
        _progressBarOperations = new List<ProgressBarOperation> { new(0, 1) };
        SetLoadProgress(0, 0, 1);
    }

    public void Enable() => Clear();

    public void AddProgressBarOperation(ProgressBarOperation conf)
    {
        var index = _progressBarOperations.FindIndex(o => o.Id == conf.Id);
        if (index >= 0) _progressBarOperations.RemoveAt(index);
        _progressBarOperations.Add(conf);
    }

    public void SetLoadProgress(float progress, int operationId = 0)
    {
        var operation = _progressBarOperations.Find(o => o.Id == operationId);
        if (operation is null)
        {
            DebugLogWrapper.DebugMessage("No progress bar operation configured");
            operation = _progressBarOperations.Count > 0 ? _progressBarOperations[0] : null;
        }
        if (operation is not null) operation.CurrentValue = progress;

        var sum = 0f;
        foreach (var o in _progressBarOperations) sum += o.GetAdjustedValue();
        Show(sum);
    }

    public void SetLoadProgress(float progress, float progressStart, float progressEnd)
    {
        var p = Math.Clamp(progress, 0f, 1f);
        Show(progressStart + (progressEnd - progressStart) * p);
    }

    public void SetLoadingBarVisible(bool visible)
    {
        if (_progressBarFill is not null) _progressBarFill.FillMethod = FillMethod.Horizontal;
        SetLoadProgress(0, 0, 1);
        _progressBar?.SetActive(visible);
        // One grow-in at a time: a second show leaves the running one alone, a hide stops it, so the next show
        // always starts one that runs to the full width.
        if (visible)
        {
            if (!_animating && IsActiveAndEnabled) _growIn = StartRoutine(GrowIn());
        }
        else
        {
            _growIn?.Stop();
            _growIn = null;
            _animating = false;
        }
    }

    /// <summary>"{0:00}%" of f × 100: whole number, halves away from zero, at least two digits.</summary>
    public static string FormatPercent(float fraction)
    {
        var rounded = Math.Round((double)(fraction * 100f), MidpointRounding.AwayFromZero);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}%", rounded);
    }

    private void Show(float fraction)
    {
        if (_progressBarFill is not null) _progressBarFill.FillAmount = fraction;
        if (_progressBarText is not null) _progressBarText.Text = FormatPercent(fraction);
    }

    private IEnumerator GrowIn()
    {
        _animating = true;
        try
        {
            var w = 0f;
            var bar = _progressBar?.RectTransform;
            var h = bar?.SizeDelta.Y ?? 0;
            while (w < _progressBarWidth)
            {
                w += (_progressBarWidth - w) * Math.Clamp(Time.DeltaTime * 5f, 0f, 1f);
                if (w > _progressBarWidth - 1) w = _progressBarWidth;
                SetSize(bar, w, h);
                SetSize(_progressBarFill?.RectTransform, w, h);
                yield return null;
            }
        }
        finally
        {
            // Also when the routine stops with its owner, so that a later show grows the bar again.
            _animating = false;
        }
    }

    private static void SetSize(RectTransform? rect, float w, float h)
    {
        if (rect is not null) rect.SizeDelta = new System.Numerics.Vector2(w, h);
    }
}
