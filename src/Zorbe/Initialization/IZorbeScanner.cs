namespace Zorbe.Initialization;

public interface IZorbeScanner
{
    /// <summary>Starts loading the book; <paramref name="err"/> is ignored.</summary>
    void Initialize(object? err);
}
