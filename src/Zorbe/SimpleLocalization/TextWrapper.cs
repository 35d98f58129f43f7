using Zorbe.Engine.Core;
using Zorbe.Engine.Ui;

namespace Zorbe.SimpleLocalization;

/// <summary>The standard text and the rich-text label of one scene object (either may be absent).</summary>
public sealed class TextWrapper
{
    internal readonly Text? _text;
    internal readonly RichText? _tmp;

    public TextWrapper(SceneObject obj)
    {
        _text = obj.GetComponent<Text>();
        _tmp = obj.GetComponent<RichText>();
    }

    public void SetText(string text)
    {
        if (_text is not null) _text.Text = text;
        if (_tmp is not null) _tmp.Text = text;
    }
}
