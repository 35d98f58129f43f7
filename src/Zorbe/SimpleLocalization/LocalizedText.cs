using Zorbe.Engine.Core;

namespace Zorbe.SimpleLocalization;

/// <summary>Fills its object's text from the translation tables, once, when it wakes.</summary>
public sealed class LocalizedText : Component
{
    internal string _localizationKey = "";
    private TextWrapper? _textWrapper;

    public string LocalizationKey
    {
        get => _localizationKey;
        set => _localizationKey = value;
    }

    protected override void Awake() => Refresh();

    public void Refresh() => GetTextWrapper().SetText(LocalizationManager.GetText(_localizationKey));

    public TextWrapper GetTextWrapper() => _textWrapper ??= new TextWrapper(SceneObject);

    // A copy made from a template finds the texts of its own object.
    protected override void OnCloned(Component original) => _textWrapper = null;
}
