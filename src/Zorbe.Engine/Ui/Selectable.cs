using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;

namespace Zorbe.Engine.Ui;

/// <summary>
/// Base of the controls a pointer presses: an interactable flag and a tint of the target graphic while pressed or
/// not interactable. The target graphic is the graphic on the same object unless set.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    private Graphic? _targetGraphic;
    private bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyTint();
        }
    }

    public Graphic? TargetGraphic
    {
        get => _targetGraphic ?? GetComponent<Graphic>();
        set
        {
            if (_targetGraphic is not null && _targetGraphic != value) _targetGraphic.StateTint = Color.White;
            _targetGraphic = value;
            ApplyTint();
        }
    }

    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Whether the pressed and disabled tints are applied to the target graphic.</summary>
    public bool UseTint { get; set; } = true;

    public bool IsPressed { get; private set; }

    /// <summary>Active, enabled and interactable.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        IsPressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPressed = false;
        ApplyTint();
    }

    protected internal override void OnEnable() => ApplyTint();

    protected internal override void OnDisable()
    {
        IsPressed = false;
        ApplyTint();
    }

    private void ApplyTint()
    {
        var g = _targetGraphic ?? SceneObject?.GetComponent<Graphic>();
        if (g is null) return;
        if (!UseTint)
        {
            g.StateTint = Color.White;
            return;
        }
        g.StateTint = !_interactable ? DisabledColor : IsPressed ? PressedColor : NormalColor;
    }
}
