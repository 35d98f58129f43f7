using Zorbe.Engine.Core;

namespace Zorbe.Engine.Ui;

/// <summary>
/// A pressable control: a press and a release over the same button, with no drag in between, raises
/// <see cref="OnClick"/>. A graphic on the same object (or <see cref="Selectable.TargetGraphic"/>) is its hit area.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    private Action? _clickListeners;
    private UiEvent? _onClick;

    public UiEvent OnClick => _onClick ??= new UiEvent(() => _clickListeners, v => _clickListeners = v);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }

    protected internal override void OnCloned(Component original) => _onClick = null;
}
