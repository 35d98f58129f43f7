namespace Zorbe.Tracking.Cameras;

/// <summary>
/// The focusing lens of the simulated camera. Its error is measured in dioptres (1/metres between where the lens is
/// focused and where the desk is) and shows as blur. Continuous autofocus hunts once the error grows past a
/// threshold and stops as soon as the picture is good enough, so a small error stays; a trigger run (a tap) brings
/// the lens exactly onto the desk and keeps it there. Fixed modes stay where they are set.
/// </summary>
public sealed class DeskCameraFocus
{
    /// <summary>Blur, in pixels, of one dioptre of focus error at the simulated camera's frame size.</summary>
    public const double BlurPixelsPerDioptre = 3.5;

    /// <summary>Continuous autofocus starts hunting above this error...</summary>
    public const double HuntThresholdDioptres = 0.6;

    /// <summary>...and is content once it is below this one.</summary>
    public const double SettledDioptres = 0.25;

    /// <summary>How long one trigger run takes to land.</summary>
    public const double TriggerRunSeconds = 0.3;

    private const double ContinuousTimeConstant = 0.12;
    private const double TriggerTimeConstant = 0.06;
    private const double StartFocusDistance = 2.0;
    private const double InfinityDioptres = 0;
    private const double MacroFocusDistance = 0.1;
    private const double FixedFocusDistance = 0.6;

    private readonly TimeProvider _clock;
    private long _lastTimestamp;
    private double _focusDioptres = 1 / StartFocusDistance;
    private FocusMode _mode = FocusMode.ContinuousAuto;
    private bool _hunting = true;
    private double _triggerSecondsLeft;

    public DeskCameraFocus(TimeProvider clock)
    {
        _clock = clock;
        _lastTimestamp = clock.GetTimestamp();
    }

    /// <summary>Switches the mode; a trigger run starts from where the lens is now.</summary>
    public void SetMode(FocusMode mode)
    {
        _mode = mode;
        switch (mode)
        {
            case FocusMode.TriggerAuto:
                _triggerSecondsLeft = TriggerRunSeconds;
                break;
            case FocusMode.Infinity:
                _focusDioptres = InfinityDioptres;
                break;
            case FocusMode.Macro:
                _focusDioptres = 1 / MacroFocusDistance;
                break;
            case FocusMode.Fixed:
                _focusDioptres = 1 / FixedFocusDistance;
                break;
        }
    }

    /// <summary>Moves the lens on by the time passed since the last call and gives the blur, in pixels, for a desk at <paramref name="distanceMetres"/>.</summary>
    public double Advance(double distanceMetres)
    {
        var now = _clock.GetTimestamp();
        var seconds = Math.Max(0, _clock.GetElapsedTime(_lastTimestamp, now).TotalSeconds);
        _lastTimestamp = now;

        var target = 1 / distanceMetres;
        var error = target - _focusDioptres;
        switch (_mode)
        {
            case FocusMode.ContinuousAuto:
                if (Math.Abs(error) > HuntThresholdDioptres) _hunting = true;
                if (_hunting)
                {
                    error *= Math.Exp(-seconds / ContinuousTimeConstant);
                    if (Math.Abs(error) <= SettledDioptres) _hunting = false;
                }
                break;
            case FocusMode.TriggerAuto when _triggerSecondsLeft > 0:
                _triggerSecondsLeft -= seconds;
                error = _triggerSecondsLeft <= 0 ? 0 : error * Math.Exp(-seconds / TriggerTimeConstant);
                break;
        }
        _focusDioptres = target - error;
        return Math.Abs(error) * BlurPixelsPerDioptre;
    }
}
