/*
 * Holds an on/off state and keeps a check mark graphic in step with it. Clicks and the IsOn setter
 * go through Set, which updates the graphic before it raises OnValueChanged.
 */
using Zorbe.Engine.Core;

namespace Zorbe.Engine.Ui;

/// <summary>An on/off control; a click flips it. The check mark graphic is shown only while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn = true;
    private Action<bool>? _valueListeners;
    private UiEvent<bool>? _onValueChanged;
    private Graphic? _graphic;

    public UiEvent<bool> OnValueChanged =>
        _onValueChanged ??= new UiEvent<bool>(() => _valueListeners, v => _valueListeners = v);

    /// <summary>The check mark.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            ShowGraphic();
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>
    /// Changes state and graphic without calling listeners.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        IsOn = !IsOn;
    }

    private void Set(bool value, bool notify)
    {
        // Setting the current value does nothing, which also stops listeners that set the same
        // value again from looping.
        if (_isOn == value) return;
        _isOn = value;
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (_graphic is not null) _graphic.Enabled = _isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ShowGraphic();
    }

    /// <summary>
    /// The cached event's lambdas capture the toggle that created them, so a copy must build its
    /// own to reach its own listeners.
    /// </summary>
    protected internal override void OnCloned(Component original) => _onValueChanged = null;
}
