/*
 * Builds the dialog in a holder that is left active, while its DialogRoot child, with everything
 * visible, starts hidden. ModalOkDialog receives that child and the two texts to fill. The card
 * takes its height from its contents through a layout group and a fitter, and MatchSizeOf copies
 * the resulting size to the shadow in LateUpdate.
 */
using System.Numerics;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Ui;
using Zorbe.SimpleLocalization;
using Zorbe.UI.Shell;

namespace Zorbe.Scene.Shell;

/// <summary>The modal dialog: a card with a header, a text and an OK button over a backdrop that takes every touch.</summary>
internal static class DialogLayout
{
    public static ModalOkDialog Build(SceneObject canvas, ShellArtSet art)
    {
        var holder = UiKit.Ui("ModalOkDialog", canvas).Stretch();
        var dialog = holder.AddComponent<ModalOkDialog>();
        var root = UiKit.Ui("DialogRoot", holder).Stretch();
        // The backdrop takes every touch, so nothing under the dialog can be pressed.
        root.Img(null, new Color(0.05f, 0.05f, 0.1f, 0.55f), raycast: true);

        const float cardWidth = 880;
        // Created before the card so that it is drawn behind it. It is a sibling, not a child,
        // because the card's layout group would otherwise arrange it as content.
        var shadow = UiKit.Ui("CardShadow", root).Place(new Vector2(0.5f, 0.5f), new Vector2(cardWidth, 400), Vector2.Zero, new Vector2(0.5f, 0.5f));
        shadow.Img(art.CardShadow, Color.White, type: ImageType.Sliced);
        // The 400 is only a starting height; the fitter replaces it once the texts are laid out.
        var card = UiKit.Ui("Card", root).Place(new Vector2(0.5f, 0.5f), new Vector2(cardWidth, 400), Vector2.Zero, new Vector2(0.5f, 0.5f));
        card.Img(art.Card, Color.White, raycast: true, type: ImageType.Sliced);
        card.Group<VerticalLayoutGroup>(28, new RectOffset(64, 64, 64, 48), expandW: true);
        var cardFitter = card.AddComponent<ContentSizeFitter>();
        cardFitter.VerticalFit = FitMode.PreferredSize;
        card.AddComponent<ContentFitterRefresh>();
        var follow = shadow.AddComponent<MatchSizeOf>();
        follow.Target = card.RectTransform;
        // Grow is added to the whole width and height, so the spill counts twice to show on both
        // sides of the centred card.
        follow.Grow = ShellArtSet.ShadowSpill * 2;

        var header = UiKit.Ui("Header", card);
        header.Txt("", 52, ShellLayout.Ink, TextAnchor.UpperLeft, FontStyle.Bold);
        var body = UiKit.Ui("Text", card);
        body.Txt("", 40, ShellLayout.SoftInk, TextAnchor.UpperLeft).LineSpacing = 1.15f;

        // The row takes the full width in the card's layout, so the button inside can keep its own
        // 240 units at the right end instead of being stretched.
        var buttonRow = UiKit.Ui("ButtonRow", card);
        var rowElement = buttonRow.AddComponent<LayoutElement>();
        rowElement.MinHeight = rowElement.PreferredHeight = 112;
        var ok = UiKit.Ui("OkButton", buttonRow).Place(new Vector2(1, 0.5f), new Vector2(240, 112), Vector2.Zero, new Vector2(1, 0.5f));
        var okImage = ok.Img(art.Pill(112), AppFlavorColors.ZorbeAccent, raycast: true, type: ImageType.Sliced);
        ok.FlavourAccent();
        ok.Btn(okImage, dialog.OkPressed);
        var okLabel = UiKit.Ui("Label", ok).Stretch();
        okLabel.Txt("OK", 42, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        okLabel.AddComponent<LocalizedText>().LocalizationKey = "dialog_ok";

        dialog._uiRoot = root;
        dialog._headerText = header.GetComponent<Text>();
        dialog._text = body.GetComponent<Text>();
        root.SetActive(false);
        return dialog;
    }
}
