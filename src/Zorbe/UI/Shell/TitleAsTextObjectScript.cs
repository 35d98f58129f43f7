/*
 * Sets a label's text, then sizes its background from the preferred size read after that
 * assignment; without an image only the text changes.
 */
using Zorbe.Engine.Core;
using Zorbe.Engine.Ui;

namespace Zorbe.UI.Shell;

/// <summary>A label whose background fits its text.</summary>
public sealed class TitleAsTextObjectScript : Component
{
    public SceneObject? ImageObject;
    public RichText? TextObject;

    public void SetText(string textToPut)
    {
        if (TextObject is null) return;
        TextObject.Text = textToPut;
        if (ImageObject is null) return;
        ImageObject.RectTransform.SizeDelta = new System.Numerics.Vector2(TextObject.PreferredWidth + 8, TextObject.PreferredHeight + 3);
    }
}
