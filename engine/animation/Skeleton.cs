using System.Numerics;

namespace Engine.Animation;

/// <summary>A bone of a posed skeleton: local values and the matrix to skeleton space.</summary>
public sealed class SkeletonBone
{
    internal SkeletonBone(BoneData data) => Data = data;

    public BoneData Data { get; }
    public Vector2 Position { get; set; }
    public float Rotation { get; set; }
    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Bone to skeleton space, set by <see cref="Skeleton.UpdateWorldTransform"/>.</summary>
    public Matrix3x2 World { get; internal set; } = Matrix3x2.Identity;

    internal void ToSetup()
    {
        Position = Data.Position;
        Rotation = Data.Rotation;
        Scale = Data.Scale;
    }
}

/// <summary>A slot of a posed skeleton: its colour and the part it shows (none when hidden).</summary>
public sealed class SkeletonSlot
{
    internal SkeletonSlot(SlotData data) => Data = data;

    public SlotData Data { get; }
    public Color Color { get; set; } = Color.White;
    public string? AttachmentName { get; internal set; }
    public SkeletonPart? Part { get; internal set; }
}

/// <summary>
/// One posed instance of <see cref="SkeletonData"/>: bones, slots in draw order, a skin and an overall colour.
/// Animations pose it; <see cref="UpdateWorldTransform"/> then works out where every bone is.
/// </summary>
public sealed class Skeleton
{
    public Skeleton(SkeletonData data)
    {
        Data = data;
        Bones = data.Bones.Select(b => new SkeletonBone(b)).ToArray();
        Slots = data.Slots.Select(s => new SkeletonSlot(s)).ToArray();
        DrawOrder = Enumerable.Range(0, Slots.Length).ToArray();
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    public SkeletonBone[] Bones { get; }
    public SkeletonSlot[] Slots { get; }

    /// <summary>Slot indices, back to front.</summary>
    public int[] DrawOrder { get; }

    public SkeletonSkin? Skin { get; private set; }

    /// <summary>Tints the whole skeleton; its alpha fades it.</summary>
    public Color Color { get; set; } = Color.White;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    public SkeletonBone? FindBone(string name) => Data.FindBone(name) is var i and >= 0 ? Bones[i] : null;
    public SkeletonSlot? FindSlot(string name) => Data.FindSlot(name) is var i and >= 0 ? Slots[i] : null;

    /// <summary>Switches skin; the parts shown are looked up again by name. False for a skin the data lacks.</summary>
    public bool SetSkin(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        var skin = Data.FindSkin(name);
        if (skin == null) return false;
        Skin = skin;
        for (var i = 0; i < Slots.Length; i++) SetAttachment(i, Slots[i].AttachmentName);
        return true;
    }

    /// <summary>Shows the part <paramref name="name"/> in a slot (from the skin, else the default skin); null hides it.</summary>
    public void SetAttachment(int slot, string? name)
    {
        var s = Slots[slot];
        s.AttachmentName = name;
        s.Part = name == null ? null : Skin?.Find(slot, name) ?? Data.DefaultSkin?.Find(slot, name);
    }

    public void SetBonesToSetupPose()
    {
        foreach (var b in Bones) b.ToSetup();
    }

    public void SetSlotsToSetupPose()
    {
        for (var i = 0; i < Slots.Length; i++)
        {
            Slots[i].Color = Slots[i].Data.Color;
            SetAttachment(i, Slots[i].Data.Attachment);
            DrawOrder[i] = i;
        }
    }

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    /// <summary>Works out every bone's matrix from its parent's (parents come first in the data).</summary>
    public void UpdateWorldTransform()
    {
        for (var i = 0; i < Bones.Length; i++)
        {
            var b = Bones[i];
            var local = Matrix3x2.CreateScale(b.Scale) * Matrix3x2.CreateRotation(b.Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(b.Position);
            b.World = b.Data.Parent >= 0 ? local * Bones[b.Data.Parent].World : local;
        }
    }
}
