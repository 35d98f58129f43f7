/*
 * Edits a page number in one input field, from on-screen keys or a physical keyboard, through the
 * same Button methods. Show remembers the field's text and clears it; from there either
 * ButtonSubmit passes the new text to OnPageSubmit and closes, or a press outside restores the old
 * text and closes. Update drives both the physical typing and the outside test, and both paths end
 * in Hide, which raises OnHide.
 */
using System.Numerics;
using Zorbe.Engine.Core;
using Zorbe.Engine.Ui;

namespace Zorbe.UI.Navigation;

/// <summary>
/// The on-screen numeric keyboard for typing a page number: 3 x 4 keys that edit one input field. Submitting hands
/// the text to its subscribers; a touch outside closes it and puts the previous text back.
/// </summary>
public sealed class VirtualKeyboard : Component
{
    public event Action<string>? OnPageSubmit;
    public event Action? OnShow;
    public event Action? OnHide;

    internal Image? keyboardImage;
    internal GridLayoutGroup? gridLayoutForKeyboardButtons;
    internal InputField? refInputField;
    internal RectTransform? innerKeyboardRectTransform;
    internal Canvas? canvas;

    /// <summary>
    /// Stays -1 until SetSizeOfKeyboard has found a texture and a panel to measure.
    /// </summary>
    public float keyboardHeight = -1;
    public string previousText = "";

    private GraphicRaycaster? raycaster;
    private Vector2 pointerData;
    private long _openedInFrame = -1;

    public bool IsOpen => SceneObject.ActiveSelf && SceneObject.ActiveInHierarchy;

    public string Text => refInputField?.Text ?? "";
    public GridLayoutGroup? KeyGrid => gridLayoutForKeyboardButtons;
    public RectTransform? Panel => innerKeyboardRectTransform;

    protected override void Start()
    {
        Input.MultiTouchEnabled = true;
        raycaster = canvas?.GetComponent<GraphicRaycaster>();
    }

    protected override void Update()
    {
        // Runs before the open test below because Enter may close the keyboard in this very frame,
        // and then no outside test is wanted.
        TypeFromPhysicalKeyboard();
        // The press that opened the keyboard ends in the frame it opened; it is not a touch outside.
        if (!IsOpen || Time.FrameCount == _openedInFrame) return;
        if (Input.MousePresent && Input.MouseLeftPressedThisFrame)
        {
            CalculateIfInputHitsTheKeyboard(Input.MousePosition);
        }
        else if (Input.TouchCount == 1)
        {
            // Tested in each frame with exactly one touch, not just its first, so a finger that
            // slides off the keyboard closes it too.
            CalculateIfInputHitsTheKeyboard(Input.GetTouch(0).Position);
        }
    }

    public void Show()
    {
        // A second Show while open would otherwise store the half-typed text as previousText and
        // lose the real one.
        if (SceneObject.ActiveSelf) return;
        SceneObject.SetActive(true);
        _openedInFrame = SceneObject.Scene?.Runtime.Time.FrameCount ?? -1;
        SetSizeOfKeyboard();
        if (refInputField is not null)
        {
            previousText = refInputField.Text;
            refInputField.Text = "";
        }
        OnShow?.Invoke();
    }

    public void Hide()
    {
        if (!SceneObject.ActiveSelf) return;
        SceneObject.SetActive(false);
        OnHide?.Invoke();
    }

    public void HideAndRestorePreviousText()
    {
        if (!SceneObject.ActiveSelf) return;
        // Restored before Hide, so OnHide subscribers already read the old text.
        if (refInputField is not null) refInputField.Text = previousText;
        Hide();
    }

    public void ButtonWithNumber(string number)
    {
        if (refInputField is null) return;
        // The length is tested before appending: with a limit of 3, "12" plus "5" becomes "125"
        // and a further digit is dropped.
        if (refInputField.Text.Length < refInputField.CharacterLimit) refInputField.Text += number;
    }

    public void ButtonBackspace()
    {
        if (refInputField is null || refInputField.Text.Length == 0) return;
        refInputField.Text = refInputField.Text[..^1];
    }

    /// <summary>
    /// Subscribers run while the keyboard is still open, and an empty text is handed on as well.
    /// The typed text stays in the field; previousText is not put back.
    /// </summary>
    public void ButtonSubmit()
    {
        OnPageSubmit?.Invoke(refInputField?.Text ?? "");
        Hide();
    }

    /// <summary>
    /// Keeps the panel's width and derives the height from the picture's proportions. A 300 x 400
    /// texture on a panel 600 wide gives a = 0.75, a height of 800 and cells of 200 x 200, which
    /// fill 3 columns and 4 rows.
    /// </summary>
    public void SetSizeOfKeyboard()
    {
        var texture = keyboardImage?.Sprite?.Texture;
        if (texture is null || innerKeyboardRectTransform is null) return;
        var a = texture.Width / (float)texture.Height;
        var width = innerKeyboardRectTransform.Width;
        keyboardHeight = width / a;
        innerKeyboardRectTransform.SetSizeWithCurrentAnchors(Axis.Vertical, keyboardHeight);
        if (gridLayoutForKeyboardButtons is not null)
        {
            gridLayoutForKeyboardButtons.CellSize = new Vector2(width / 3f, keyboardHeight * 0.25f);
        }
    }

    /// <summary>Closes and restores the text when the position (screen pixels) hits nothing of the keyboard.</summary>
    public void CalculateIfInputHitsTheKeyboard(Vector2 pct)
    {
        pointerData = pct;
        raycaster ??= canvas?.GetComponent<GraphicRaycaster>();
        // Without a raycaster no press can be judged, so the keyboard stays open.
        if (raycaster is null) return;
        foreach (var hit in raycaster.Raycast(pointerData))
        {
            // A hit is usually a nested key or image, so its parents are climbed until this object
            // is met.
            for (var o = hit.SceneObject; o is not null; o = o.Parent)
            {
                if (o == SceneObject) return;
            }
        }
        HideAndRestorePreviousText();
    }

    /// <summary>Desktop: digits typed on a physical keyboard press the keys; Backspace and Enter do as theirs.</summary>
    private void TypeFromPhysicalKeyboard()
    {
        if (!IsOpen || !Input.KeyboardPresent) return;
        foreach (var c in Input.TypedText)
        {
            if (c is >= '0' and <= '9') ButtonWithNumber(c.ToString());
        }
        if (Input.WasKeyPressed(Key.Backspace)) ButtonBackspace();
        // Comes after the digits and Backspace, so what was typed in the same frame is part of the
        // submitted text.
        if (Input.WasKeyPressed(Key.Enter)) ButtonSubmit();
    }
}
