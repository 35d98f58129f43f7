namespace Zorbe.Initialization;

public static class ScannerHelpers
{
    private const float MaxRetryTime = 64f;

    /// <summary>Exponential back-off with up to a second of jitter: min(2^retryCount + r, 64) seconds.</summary>
    public static float GetRetryTime(int retryCount)
    {
        var r = Random.Shared.NextDouble();
        var delay = Math.Pow(2, Math.Max(0, retryCount)) + r;
        return (float)Math.Min(delay, MaxRetryTime);
    }
}
