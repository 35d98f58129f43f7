using Zorbe.Engine.Graphics;

namespace Zorbe.Engine.Skeletal2D;

/// <summary>What a bone timeline keys.</summary>
public enum BoneProperty
{
    /// <summary>x and y, added to the setup position.</summary>
    Translate,

    /// <summary>Degrees, added to the setup rotation (as written: no shortest way round).</summary>
    Rotate,

    /// <summary>x and y, multiplying the setup scale.</summary>
    Scale,
}

/// <summary>Keys of one property of one bone: one time a key, one value (rotate) or two (translate, scale).</summary>
public sealed class BoneTimeline
{
    public BoneTimeline(int bone, BoneProperty property, float[] times, float[] values, KeyCurve[] curves)
    {
        Keys.Check(times, curves);
        ArgumentNullException.ThrowIfNull(values);
        Width = property == BoneProperty.Rotate ? 1 : 2;
        if (values.Length != times.Length * Width) throw new ArgumentException($"{values.Length} values do not fit {times.Length} keys of {Width}.", nameof(values));
        Bone = bone;
        Property = property;
        Times = times;
        Values = values;
        Curves = curves;
    }

    public int Bone { get; }
    public BoneProperty Property { get; }
    public float[] Times { get; }
    public float[] Values { get; }

    /// <summary>The curve from each key to the next.</summary>
    public KeyCurve[] Curves { get; }

    /// <summary>Values a key.</summary>
    public int Width { get; }

    internal void Apply(Bone bone, float time)
    {
        var (i, f) = Keys.Find(Times, Curves, time);
        if (i < 0) return;
        float Value(int c) => f == 0 ? Values[i * Width + c] : Values[i * Width + c] + (Values[(i + 1) * Width + c] - Values[i * Width + c]) * f;
        var setup = bone.Data;
        switch (Property)
        {
            case BoneProperty.Translate:
                bone.X = setup.X + Value(0);
                bone.Y = setup.Y + Value(1);
                break;
            case BoneProperty.Rotate:
                bone.Rotation = setup.Rotation + Value(0);
                break;
            case BoneProperty.Scale:
                bone.ScaleX = setup.ScaleX * Value(0);
                bone.ScaleY = setup.ScaleY * Value(1);
                break;
        }
    }
}

/// <summary>
/// Keys of one slot: the attachment it shows (by name, null for none; always stepped) or its colour.
/// </summary>
public sealed class SlotTimeline
{
    private SlotTimeline(int slot, float[] times, KeyCurve[] curves, string?[]? attachments, Color[]? colors)
    {
        Keys.Check(times, curves);
        Slot = slot;
        Times = times;
        Curves = curves;
        Attachments = attachments;
        Colors = colors;
    }

    public static SlotTimeline ForAttachments(int slot, float[] times, string?[] attachments)
    {
        ArgumentNullException.ThrowIfNull(attachments);
        ArgumentNullException.ThrowIfNull(times);
        if (attachments.Length != times.Length) throw new ArgumentException("One attachment a key.", nameof(attachments));
        return new SlotTimeline(slot, times, Enumerable.Repeat(KeyCurve.Stepped, times.Length).ToArray(), attachments, null);
    }

    public static SlotTimeline ForColors(int slot, float[] times, Color[] colors, KeyCurve[] curves)
    {
        ArgumentNullException.ThrowIfNull(colors);
        ArgumentNullException.ThrowIfNull(times);
        if (colors.Length != times.Length) throw new ArgumentException("One colour a key.", nameof(colors));
        return new SlotTimeline(slot, times, curves, null, colors);
    }

    public int Slot { get; }
    public float[] Times { get; }
    public KeyCurve[] Curves { get; }

    /// <summary>The attachment names of an attachment timeline; null on a colour timeline.</summary>
    public string?[]? Attachments { get; }

    /// <summary>The colours of a colour timeline; null on an attachment timeline.</summary>
    public Color[]? Colors { get; }

    internal void Apply(Skeleton skeleton, float time)
    {
        var (i, f) = Keys.Find(Times, Curves, time);
        if (i < 0) return;
        var slot = skeleton.Slots[Slot];
        if (Attachments is not null)
        {
            skeleton.SetAttachment(Slot, Attachments[i]);
            return;
        }
        var a = Colors![i];
        if (f == 0)
        {
            slot.Color = a;
            return;
        }
        var b = Colors[i + 1];
        slot.Color = new Color(a.R + (b.R - a.R) * f, a.G + (b.G - a.G) * f, a.B + (b.B - a.B) * f, a.A + (b.A - a.A) * f);
    }
}

internal static class Keys
{
    public static void Check(float[] times, KeyCurve[] curves)
    {
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(curves);
        if (times.Length == 0) throw new ArgumentException("A timeline needs at least one key.", nameof(times));
        if (curves.Length != times.Length) throw new ArgumentException("One curve a key.", nameof(curves));
        for (var i = 0; i < times.Length; i++)
        {
            if (!float.IsFinite(times[i]) || (i > 0 && times[i] < times[i - 1])) throw new ArgumentException("Key times are finite and do not decrease.", nameof(times));
        }
    }

    /// <summary>
    /// The key at or before <paramref name="time"/> and how far towards the next one (0 when stepped or after the
    /// last); key −1 before the first key, where the timeline leaves the pose alone.
    /// </summary>
    public static (int Key, float Fraction) Find(float[] times, KeyCurve[] curves, float time)
    {
        if (time < times[0]) return (-1, 0);
        var last = times.Length - 1;
        if (time >= times[last]) return (last, 0);
        // Few keys a timeline: a binary search for the last key not after the time.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid;
            else hi = mid;
        }
        if (curves[lo] == KeyCurve.Stepped) return (lo, 0);
        var span = times[lo + 1] - times[lo];
        return (lo, span > 0 ? (time - times[lo]) / span : 0);
    }
}
