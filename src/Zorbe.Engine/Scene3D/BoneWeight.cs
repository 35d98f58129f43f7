namespace Zorbe.Engine.Scene3D;

/// <summary>
/// Up to four bones that move a vertex, as indices into the skinned renderer's bone list, with their weights
/// (summing to 1; unused ones have weight 0).
/// </summary>
public readonly record struct BoneWeight(
    int BoneIndex0, float Weight0,
    int BoneIndex1 = 0, float Weight1 = 0,
    int BoneIndex2 = 0, float Weight2 = 0,
    int BoneIndex3 = 0, float Weight3 = 0)
{
    /// <summary>A vertex that follows one bone alone.</summary>
    public static BoneWeight Rigid(int boneIndex) => new(boneIndex, 1f);
}
