/*
 * Fills and reads one link button through the components found beneath two layout elements: the
 * title element holds both the title text and the icon image, the subtitle element holds a text of
 * its own. The setters look these children up on each call and quietly skip whatever is absent.
 * The navigator sets texts, icon and width right after instantiating the button and then adds the
 * click action, while the read-only properties report what the button currently shows.
 */
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Ui;
using Zorbe.UI.Shell;

namespace Zorbe.UI.Navigation;

/// <summary>One labelled button of the navigator's link list: icon and title, and a subtitle under them.</summary>
public sealed class ButtonItemForNavigatorItemUi : Component
{
    internal Button? _mainButton;
    internal RectTransform? _titleWithMinWidthToSet;
    internal RectTransform? _subtitleWithMinWidthToSet;

    public void SetTitle(string paramText)
    {
        var text = _titleWithMinWidthToSet?.SceneObject.GetComponentInChildren<Text>(true);
        if (text is not null) text.Text = paramText;
    }

    public void SetSubtitle(string? paramText)
    {
        if (_subtitleWithMinWidthToSet is null) return;
        if (string.IsNullOrEmpty(paramText))
        {
            // Hiding leaves the old text in place, which is why SubtitleText checks the active
            // flag before it reads the text.
            _subtitleWithMinWidthToSet.SceneObject.SetActive(false);
            return;
        }
        var text = _subtitleWithMinWidthToSet.SceneObject.GetComponentInChildren<Text>(true);
        if (text is not null) text.Text = paramText;
        _subtitleWithMinWidthToSet.SceneObject.SetActive(true);
    }

    public void SetIconType(string? iconType)
    {
        var image = _titleWithMinWidthToSet?.SceneObject.GetComponentInChildren<Image>(true);
        if (image is not null) image.Sprite = UiManager.Icons?.GetContentIconForName(iconType, IconTypeToChose.BLACK_WHITE_ICON);
    }

    public void SetMinWidthOfButtonAndItsElements(float widthToSet)
    {
        foreach (var element in new[] { _titleWithMinWidthToSet, _subtitleWithMinWidthToSet })
        {
            if (element is null) continue;
            // A layout element already present is reused, so repeated width changes, as on a
            // window resize, do not pile up components.
            var layout = element.SceneObject.GetComponent<LayoutElement>() ?? element.SceneObject.AddComponent<LayoutElement>();
            layout.MinWidth = widthToSet;
        }
    }

    public void SetButtonClickCallback(Action callback) => _mainButton?.OnClick.AddListener(callback);

    public string TitleText => _titleWithMinWidthToSet?.SceneObject.GetComponentInChildren<Text>(true)?.Text ?? "";

    public string? SubtitleText => _subtitleWithMinWidthToSet is { } s && s.SceneObject.ActiveSelf
        ? s.SceneObject.GetComponentInChildren<Text>(true)?.Text
        : null;

    public Sprite? IconSprite => _titleWithMinWidthToSet?.SceneObject.GetComponentInChildren<Image>(true)?.Sprite;

    public Button? MainButton => _mainButton;
}
