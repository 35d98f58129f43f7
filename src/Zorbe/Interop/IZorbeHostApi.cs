using Zorbe.Model;

namespace Zorbe.Interop;

/// <summary>Everything the system asks of, or tells, the host app that started it.</summary>
public interface IZorbeHostApi
{
    string? GetBookId();
    string GetAppFlavour();
    void PlayContent(LinkInfo linkInfo, PageInfo pageInfo);
    void BackButtonPressed();
    void ImageCaptured(string imagePath);
    void ZorbeInitialized();
    void SendPiwikEvent(PiwikEvent piwikEvent);
    string? GetApiUrl();
}
