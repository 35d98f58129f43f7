namespace Zorbe.Tracking.Datasets;

/// <summary>A dataset file is missing, damaged, truncated or not one of ours.</summary>
public sealed class DatasetFormatException : Exception
{
    public DatasetFormatException(string message) : base(message) { }
    public DatasetFormatException(string message, Exception inner) : base(message, inner) { }
}
