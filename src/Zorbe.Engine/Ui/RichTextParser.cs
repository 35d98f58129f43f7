/*
 * Cuts a string into spans of uniform style in one pass from left to right. Parse collects literal
 * characters and hands each closed bracket pair to TryApply, which either changes the open sizes
 * or the bold depth, or refuses the tag so that it stays visible as text. Pending text has to be
 * flushed before the style changes, because a span takes the style in force at the flush.
 */
namespace Zorbe.Engine.Ui;

/// <summary>A run of text in one style.</summary>
internal readonly record struct TextStyle(float Size, bool Bold);

internal readonly record struct TextSpan(string Text, TextStyle Style);

/// <summary>Parses the rich-text tags <c>&lt;b&gt;</c> and <c>&lt;size=N&gt;</c> (nested); other text stays literal.</summary>
internal static class RichTextParser
{
    public static List<TextSpan> Parse(string text, TextStyle baseStyle, bool rich)
    {
        var spans = new List<TextSpan>();
        if (!rich || text.IndexOf('<') < 0)
        {
            if (text.Length > 0) spans.Add(new TextSpan(text, baseStyle));
            return spans;
        }
        var sizes = new Stack<float>();
        var boldDepth = 0;
        var sb = new System.Text.StringBuilder();
        // The innermost open size replaces the base size, while bold adds to a base style that may
        // already be bold.
        TextStyle Current() => new(sizes.Count > 0 ? sizes.Peek() : baseStyle.Size, baseStyle.Bold || boldDepth > 0);
        void Flush()
        {
            if (sb.Length == 0) return;
            spans.Add(new TextSpan(sb.ToString(), Current()));
            sb.Clear();
        }

        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1).Trim();
                    if (TryApply(tag, sizes, ref boldDepth, Flush))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            // After a refused tag only the bracket itself is consumed, so in "a < b <b>c" the
            // first bracket stays literal and the later tag is still found.
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return spans;
    }

    private static bool TryApply(string tag, Stack<float> sizes, ref int boldDepth, Action flush)
    {
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            flush();
            boldDepth++;
            return true;
        }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            // A closing tag with nothing open is refused and shows up as text.
            if (boldDepth == 0) return false;
            flush();
            boldDepth--;
            return true;
        }
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            // Quotes go before the unit, so size="20px" is read as 20.
            var value = tag[5..].Trim().Trim('"', '\'');
            if (value.EndsWith("px", StringComparison.OrdinalIgnoreCase)) value = value[..^2];
            if (!float.TryParse(value, System.Globalization.NumberStyles.Float,
                    System.Globalization.CultureInfo.InvariantCulture, out var size) || size <= 0) return false;
            flush();
            sizes.Push(size);
            return true;
        }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            if (sizes.Count == 0) return false;
            flush();
            // Returns to the enclosing size, or to the base size when none is left.
            sizes.Pop();
            return true;
        }
        return false;
    }
}
