using System.Numerics;
using Zorbe.Engine.Graphics;

namespace Zorbe.Engine.Skeletal2D;

/// <summary>One posed instance of a <see cref="SkeletonData"/>: its bones, slots and draw order.</summary>
public sealed class Skeleton
{
    private int[] _drawOrder;

    public Skeleton(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        var bones = new Bone[data.Bones.Count];
        for (var i = 0; i < bones.Length; i++)
        {
            var b = data.Bones[i];
            bones[i] = new Bone(b, b.Parent >= 0 ? bones[b.Parent] : null);
        }
        Bones = bones;
        Slots = data.Slots.Select(s => new Slot(s, bones[s.Bone])).ToArray();
        _drawOrder = Enumerable.Range(0, Slots.Count).ToArray();
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    public IReadOnlyList<Bone> Bones { get; }
    public IReadOnlyList<Slot> Slots { get; }

    /// <summary>Slot indices from the one drawn first (farthest back) to the one drawn last.</summary>
    public IReadOnlyList<int> DrawOrder
    {
        get => _drawOrder;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var seen = new bool[Slots.Count];
            if (value.Count != seen.Length) throw new ArgumentException("A draw order lists every slot once.", nameof(value));
            foreach (var i in value)
            {
                if (i < 0 || i >= seen.Length || seen[i]) throw new ArgumentException("A draw order lists every slot once.", nameof(value));
                seen[i] = true;
            }
            _drawOrder = value.ToArray();
        }
    }

    /// <summary>Bones, slots and draw order as the data sets them up.</summary>
    public void SetToSetupPose()
    {
        for (var i = 0; i < Bones.Count; i++) Bones[i].SetToSetupPose();
        for (var i = 0; i < Slots.Count; i++)
        {
            Slots[i].Color = Slots[i].Data.Color;
            SetAttachment(i, Slots[i].Data.Attachment);
        }
        for (var i = 0; i < _drawOrder.Length; i++) _drawOrder[i] = i;
    }

    /// <summary>Works out every bone's world transform from the local ones, parents first.</summary>
    public void UpdateWorldTransform()
    {
        for (var i = 0; i < Bones.Count; i++) Bones[i].UpdateWorldTransform();
    }

    /// <summary>Shows the slot's attachment of that name; null shows nothing.</summary>
    /// <exception cref="ArgumentException">The slot has no attachment of that name.</exception>
    public void SetAttachment(int slot, string? attachment)
    {
        if (attachment is null)
        {
            Slots[slot].Attachment = null;
            return;
        }
        Slots[slot].Attachment = Data.FindAttachment(slot, attachment)
            ?? throw new ArgumentException($"Slot '{Slots[slot].Data.Name}' has no attachment '{attachment}'.", nameof(attachment));
    }

    public Bone? FindBone(string name) => Data.FindBone(name) is var i and >= 0 ? Bones[i] : null;

    public Slot? FindSlot(string name) => Data.FindSlot(name) is var i and >= 0 ? Slots[i] : null;
}

/// <summary>A bone's local pose and, after <see cref="Skeleton.UpdateWorldTransform"/>, its world transform.</summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
    }

    public BoneData Data { get; }
    public Bone? Parent { get; }

    public float X { get; set; }
    public float Y { get; set; }

    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation { get; set; }

    public float ScaleX { get; set; } = 1;
    public float ScaleY { get; set; } = 1;

    /// <summary>From the bone's space into the skeleton's (row vectors, as <see cref="Vector2.Transform(Vector2, Matrix3x2)"/> takes).</summary>
    public Matrix3x2 WorldMatrix { get; private set; } = Matrix3x2.Identity;

    /// <summary>The bone's origin in the skeleton's space.</summary>
    public Vector2 WorldPosition => WorldMatrix.Translation;

    public void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
    }

    internal void UpdateWorldTransform()
    {
        var local = Local(X, Y, Rotation, ScaleX, ScaleY);
        WorldMatrix = Parent is null ? local : local * Parent.WorldMatrix;
    }

    /// <summary>Scale, then rotation, then translation.</summary>
    internal static Matrix3x2 Local(float x, float y, float degrees, float scaleX, float scaleY) =>
        Matrix3x2.CreateScale(scaleX, scaleY) * Matrix3x2.CreateRotation(degrees * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(x, y);

    public override string ToString() => Data.Name;
}

/// <summary>A slot's current attachment and colour.</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Bone bone)
    {
        Data = data;
        Bone = bone;
    }

    public SlotData Data { get; }
    public Bone Bone { get; }
    public RegionAttachment? Attachment { get; internal set; }

    /// <summary>Multiplies the attachment's picture.</summary>
    public Color Color { get; set; } = Color.White;

    public override string ToString() => Data.Name;
}
