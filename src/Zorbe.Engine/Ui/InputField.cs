using Zorbe.Engine.Core;

namespace Zorbe.Engine.Ui;

public enum InputContentType
{
    Standard,

    /// <summary>Digits, with an optional leading minus sign.</summary>
    IntegerNumber,
}

/// <summary>
/// A one-line text entry. Its text is shown by <see cref="TextComponent"/>, the placeholder while it is empty.
/// Typed text and Backspace edit it while it has the focus (a click gives it the focus, a press elsewhere or Enter
/// takes it away). Setting <see cref="Text"/> applies the content type and the character limit as typing does.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IFocusable
{
    private string _text = "";
    private int _characterLimit;
    private Action<string>? _valueListeners;
    private Action<string>? _endEditListeners;
    private UiEvent<string>? _onValueChanged;
    private UiEvent<string>? _onEndEdit;

    public UiEvent<string> OnValueChanged =>
        _onValueChanged ??= new UiEvent<string>(() => _valueListeners, v => _valueListeners = v);

    /// <summary>Raised with the text when the field loses the focus.</summary>
    public UiEvent<string> OnEndEdit =>
        _onEndEdit ??= new UiEvent<string>(() => _endEditListeners, v => _endEditListeners = v);

    public TextBase? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }
    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    /// <summary>Maximum number of characters; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            Text = _text;
        }
    }

    public bool IsFocused { get; private set; }

    public string Text
    {
        get => _text;
        set
        {
            var accepted = Accept("", value ?? "");
            if (accepted == _text)
            {
                Refresh();
                return;
            }
            _text = accepted;
            Refresh();
            OnValueChanged.Invoke(_text);
        }
    }

    /// <summary>Sets the text without raising <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value)
    {
        _text = Accept("", value ?? "");
        Refresh();
    }

    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        IsFocused = true;
        var events = SceneObject.Scene is null ? null : EventSystem.For(Runtime);
        events?.SetSelected(this);
    }

    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        var events = SceneObject.Scene is null ? null : EventSystem.For(Runtime);
        if (events?.Selected == this) events.SetSelected(null);
        OnEndEdit.Invoke(_text);
    }

    void IFocusable.OnDeselect()
    {
        if (!IsFocused) return;
        IsFocused = false;
        OnEndEdit.Invoke(_text);
    }

    public void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    protected internal override void Start() => Refresh();

    protected internal override void Update()
    {
        if (!IsFocused) return;
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        var input = Input;
        var text = _text;
        if (input.WasKeyPressed(Key.Backspace) && text.Length > 0) text = text[..^1];
        if (input.TypedText.Length > 0) text = Accept(text, input.TypedText);
        if (text != _text)
        {
            _text = text;
            Refresh();
            OnValueChanged.Invoke(_text);
        }
        if (input.WasKeyPressed(Key.Enter)) DeactivateInputField();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (IsFocused) DeactivateInputField();
    }

    protected internal override void OnCloned(Component original)
    {
        _onValueChanged = null;
        _onEndEdit = null;
        IsFocused = false;
    }

    /// <summary>Appends the characters the content type allows, up to the character limit.</summary>
    private string Accept(string current, string typed)
    {
        var sb = new System.Text.StringBuilder(current);
        foreach (var c in typed)
        {
            if (_characterLimit > 0 && sb.Length >= _characterLimit) break;
            if (c is '\n' or '\r' or '\t' or '\0') continue;
            if (ContentType == InputContentType.IntegerNumber && !(char.IsAsciiDigit(c) || (c == '-' && sb.Length == 0))) continue;
            sb.Append(c);
        }
        return sb.ToString();
    }

    private void Refresh()
    {
        if (TextComponent is not null) TextComponent.Text = _text;
        if (Placeholder is not null) Placeholder.Enabled = _text.Length == 0;
    }
}

/// <summary>A control that holds the keyboard focus until something else is pressed.</summary>
internal interface IFocusable
{
    void OnDeselect();
}
