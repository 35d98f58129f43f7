using System.Collections;
using Zorbe.Common;
using Zorbe.Engine.Core;
using Zorbe.Engine.Ui;
using Zorbe.SimpleLocalization;

namespace Zorbe.UI.Shell;

/// <summary>
/// A short notice over the navigator that 3D content could not be loaded, so a failed press does not look ignored;
/// it goes by itself after a few seconds. The log keeps the cause.
/// </summary>
public sealed class ContentLoadNotice : Component
{
    public const string TextKey = "content_load_failed";
    public const float ShownSeconds = 4f;

    internal Text? _text;
    internal SceneObject? _uiRoot;
    private Routine? _hiding;

    private static readonly SceneSingleton<ContentLoadNotice> _instance = new(foundInScene: true);

    public static ContentLoadNotice? Instance => _instance.Instance;

    protected override void Awake() => _instance.Set(this);

    protected override void OnDestroy() => _instance.Clear(this);

    public bool IsShowing => _uiRoot is { ActiveSelf: true };

    public string ShownText => _text?.Text ?? "";

    public void Show()
    {
        if (_text is not null) _text.Text = LocalizationManager.GetText(TextKey);
        _uiRoot?.SetActive(true);
        StopRoutine(_hiding);
        _hiding = IsActiveAndEnabled ? StartRoutine(HideLater()) : null;
    }

    public void Hide()
    {
        StopRoutine(_hiding);
        _hiding = null;
        _uiRoot?.SetActive(false);
    }

    private IEnumerator HideLater()
    {
        yield return new WaitForSeconds(ShownSeconds);
        _hiding = null;
        _uiRoot?.SetActive(false);
    }
}
