using System.Numerics;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Services;
using Zorbe.Engine.Ui;

namespace Zorbe.Desktop.Host;

/// <summary>
/// A short notice of what the host was asked to do with a link ("Opening video: Katso video"), where a phone's host
/// would open its player: the desktop has none, so the user at least sees that the press arrived.
/// </summary>
public sealed class HostNotice : Component
{
    public const float ShownSeconds = 3f;
    private const float FadeSeconds = 0.5f;
    private const int AddressFontSize = 26;

    private readonly Lock _gate = new();
    private ContentRequest? _pending;
    private SceneObject _panel = null!;
    private Image _background = null!;
    private Text _text = null!;
    private double _shownAt = double.NegativeInfinity;

    /// <summary>The notice's text while it shows, else null.</summary>
    public string? ShownText => _panel.ActiveSelf ? _text.Text : null;

    public static HostNotice Create(SceneObject overlay, DesktopHostActivity activity)
    {
        var (panel, background, text) = HostOverlay.Panel(overlay, "Host notice", 34, TextAnchor.MiddleCenter);
        var rect = panel.RectTransform;
        rect.AnchorMin = new Vector2(0.5f, 0);
        rect.AnchorMax = new Vector2(0.5f, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.AnchoredPosition = new Vector2(0, 400);
        rect.SizeDelta = new Vector2(960, 150);

        var notice = overlay.AddComponent<HostNotice>();
        notice._panel = panel;
        notice._background = background;
        notice._text = text;
        panel.SetActive(false);
        activity.ContentRequested += notice.Show;
        return notice;
    }

    /// <summary>Shows the notice from the next frame on; safe from any thread.</summary>
    public void Show(ContentRequest request)
    {
        lock (_gate) _pending = request;
    }

    protected override void Update()
    {
        ContentRequest? request;
        lock (_gate)
        {
            request = _pending;
            _pending = null;
        }
        var now = Time.RealtimeSinceStartup;
        if (request is not null)
        {
            _text.Text = Describe(request, HostTexts.For(Runtime.Services.Get<PlatformLanguage>()?.Language ?? SystemLanguage.English));
            _shownAt = now;
            SetAlpha(1);
            if (!_panel.ActiveSelf) _panel.SetActive(true);
            return;
        }
        if (!_panel.ActiveSelf) return;
        var left = ShownSeconds - (now - _shownAt);
        if (left <= 0) _panel.SetActive(false);
        else if (left < FadeSeconds) SetAlpha((float)(left / FadeSeconds));
    }

    internal static string Describe(ContentRequest request, HostTexts texts)
    {
        var line = texts.Opening(request.ContentType, request.Title);
        if (request.Url.Length == 0) return line;
        var address = request.OpenedInBrowser ? $"{request.Url} · {texts.OpenedInBrowser}" : request.Url;
        return $"{line}\n<size={AddressFontSize}>{address}</size>";
    }

    private void SetAlpha(float alpha)
    {
        _background.Color = HostOverlay.PanelColor with { A = HostOverlay.PanelColor.A * alpha };
        _text.Color = Color.White with { A = alpha };
    }
}
