namespace Zorbe.UI.Shell;

/// <summary>One download reported to the progress bar: its share of the bar and its progress (0 to 1, not clamped).</summary>
public sealed class ProgressBarOperation
{
    public ProgressBarOperation(int id, float weight)
    {
        Id = id;
        Weight = weight;
    }

    public int Id { get; }
    public float Weight { get; }
    public float CurrentValue { get; set; }

    public float GetAdjustedValue() => Weight * CurrentValue;
}
