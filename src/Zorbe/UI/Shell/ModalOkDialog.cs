using Zorbe.Engine.Core;
using Zorbe.Engine.Ui;

namespace Zorbe.UI.Shell;

/// <summary>A message with an optional header, shown until the user confirms it. Callers pass localised texts.</summary>
public sealed class ModalOkDialog : Component
{
    internal Text? _text;
    internal Text? _headerText;
    internal SceneObject? _uiRoot;

    public void Show(string localizedText, string? header)
    {
        // Translation tables hold line breaks as a typed backslash and n.
        if (_text is not null) _text.Text = (localizedText ?? "").Replace("\\n", "\n", StringComparison.Ordinal);
        _uiRoot?.SetActive(true);
        if (_headerText is null) return;
        if (string.IsNullOrEmpty(header))
        {
            _headerText.SceneObject.SetActive(false);
        }
        else
        {
            _headerText.SceneObject.SetActive(true);
            _headerText.Text = header;
        }
    }

    public void OkPressed() => Hide();

    public void Hide() => _uiRoot?.SetActive(false);

    public bool IsShowing() => _uiRoot is not null && _uiRoot.ActiveSelf;
}
