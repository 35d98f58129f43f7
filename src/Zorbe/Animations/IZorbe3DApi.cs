namespace Zorbe.Animations;

/// <summary>Whoever can save a photo of the screen for content (the tracked page, or the screenshot helper).</summary>
public interface IZorbe3DApi
{
    void TakePhoto();
}
