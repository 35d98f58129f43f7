using Zorbe.Engine.Graphics;

namespace Zorbe.Engine.Skeletal2D;

/// <summary>
/// A 2D skeleton as authored, shared by every <see cref="Skeleton"/> made from it: bones (parents before children),
/// slots in their setup draw order, region attachments on one atlas, and animations. Coordinates are in the
/// skeleton's own units with y up; rotations are in degrees, counter-clockwise.
/// </summary>
public sealed class SkeletonData
{
    private readonly Dictionary<string, SkeletalAnimation> _animations;
    private readonly Dictionary<(int Slot, string Name), RegionAttachment> _attachments = [];

    public SkeletonData(string name, IReadOnlyList<BoneData> bones, IReadOnlyList<SlotData> slots,
        IReadOnlyList<RegionAttachment> attachments, SkeletonAtlas atlas, IReadOnlyList<SkeletalAnimation> animations)
    {
        ArgumentNullException.ThrowIfNull(bones);
        ArgumentNullException.ThrowIfNull(slots);
        ArgumentNullException.ThrowIfNull(attachments);
        ArgumentNullException.ThrowIfNull(atlas);
        ArgumentNullException.ThrowIfNull(animations);
        for (var i = 0; i < bones.Count; i++)
        {
            if (bones[i].Parent >= i) throw new ArgumentException($"Bone '{bones[i].Name}' comes before its parent.", nameof(bones));
        }
        foreach (var s in slots)
        {
            if (s.Bone < 0 || s.Bone >= bones.Count) throw new ArgumentException($"Slot '{s.Name}' names no bone of the skeleton.", nameof(slots));
        }
        foreach (var a in attachments)
        {
            if (a.Slot < 0 || a.Slot >= slots.Count) throw new ArgumentException($"Attachment '{a.Name}' names no slot of the skeleton.", nameof(attachments));
            if (atlas.Find(a.Region) is null) throw new ArgumentException($"Attachment '{a.Name}' names the region '{a.Region}' the atlas lacks.", nameof(attachments));
            if (!_attachments.TryAdd((a.Slot, a.Name), a)) throw new ArgumentException($"Slot '{slots[a.Slot].Name}' has two attachments '{a.Name}'.", nameof(attachments));
        }
        Name = name;
        Bones = bones;
        Slots = slots;
        Attachments = attachments;
        Atlas = atlas;
        Animations = animations;
        _animations = new Dictionary<string, SkeletalAnimation>(StringComparer.Ordinal);
        foreach (var a in animations)
        {
            if (!_animations.TryAdd(a.Name, a)) throw new ArgumentException($"Two animations are named '{a.Name}'.", nameof(animations));
        }
    }

    public string Name { get; }
    public IReadOnlyList<BoneData> Bones { get; }
    public IReadOnlyList<SlotData> Slots { get; }
    public IReadOnlyList<RegionAttachment> Attachments { get; }
    public SkeletonAtlas Atlas { get; }
    public IReadOnlyList<SkeletalAnimation> Animations { get; }

    /// <summary>The material the skeleton is drawn with (its main texture is the atlas picture); set by the loader.</summary>
    public Material? Material { get; set; }

    public SkeletalAnimation? FindAnimation(string name) => _animations.GetValueOrDefault(name);

    public int FindBone(string name) => IndexOf(Bones, b => b.Name == name);

    public int FindSlot(string name) => IndexOf(Slots, s => s.Name == name);

    /// <summary>The attachment of a slot by name, or null.</summary>
    public RegionAttachment? FindAttachment(int slot, string name) => _attachments.GetValueOrDefault((slot, name));

    private static int IndexOf<T>(IReadOnlyList<T> list, Func<T, bool> match)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (match(list[i])) return i;
        }
        return -1;
    }
}

/// <summary>A bone's setup pose relative to its parent (index −1: the skeleton's root).</summary>
public sealed record BoneData(string Name, int Parent, float X = 0, float Y = 0, float Rotation = 0, float ScaleX = 1, float ScaleY = 1);

/// <summary>A slot on a bone: the attachment it shows in the setup pose (null: none) and its colour.</summary>
public sealed record SlotData(string Name, int Bone, string? Attachment, Color Color);

/// <summary>
/// A picture of an atlas region on a slot: a rectangle of <see cref="Width"/> × <see cref="Height"/> centred at
/// (<see cref="X"/>, <see cref="Y"/>) in the bone's space, rotated and scaled there.
/// </summary>
public sealed record RegionAttachment(string Name, int Slot, string Region, float Width, float Height,
    float X = 0, float Y = 0, float Rotation = 0, float ScaleX = 1, float ScaleY = 1);
