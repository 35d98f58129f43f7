/*
 * Switches a checkbox's sprite, colour and check mark between two looks; it stores no state, so
 * the caller keeps the value and passes it to SetCheckboxState.
 */
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Ui;

namespace Zorbe.UI.Shell;

/// <summary>The look of a checkbox: a check mark and the flavour's accent when on, plain white when off.</summary>
public sealed class CustomCheckboxBehaviour : Component
{
    public Image? imageToSet;
    public Sprite? isCheckboxOnSprite;
    public Sprite? isCheckboxOffSprite;
    public SceneObject? checkMark;

    protected override void Start() => CheckboxBehaviourForOffState();

    public void SetCheckboxState(bool isOn)
    {
        if (isOn) CheckboxBehaviourForOnOffset();
        else CheckboxBehaviourForOffState();
    }

    public void CheckboxBehaviourForOffState()
    {
        // Set before the image test, so the mark follows the state even without an image.
        checkMark?.SetActive(false);
        if (imageToSet is null) return;
        imageToSet.Sprite = isCheckboxOffSprite;
        // White leaves the sprite's own colours unchanged.
        imageToSet.Color = new Color(1, 1, 1, 1);
    }

    public void CheckboxBehaviourForOnOffset()
    {
        checkMark?.SetActive(true);
        if (imageToSet is null) return;
        imageToSet.Sprite = isCheckboxOnSprite;
        // The flavour is read at this call; without a manager it counts as ZORBE.
        imageToSet.Color = AppFlavorColors.GetAccentColor(UiManager.Instance?.appFlavor ?? EnumAppFlavor.ZORBE);
    }
}
