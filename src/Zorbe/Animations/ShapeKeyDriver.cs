/*
 * Copies the local x of each driver, shifted and scaled, into the blend shape whose index is the
 * driver's place in the list, once per Update. Awake must find the mesh before Start can read its
 * shape count.
 */
using Zorbe.Engine.Core;
using Zorbe.Engine.Scene3D;

namespace Zorbe.Animations;

/// <summary>Drives a face's blend shapes from the local x positions of animated driver objects, one shape each.</summary>
public sealed class ShapeKeyDriver : Component
{
    public SkinnedMeshRenderer? skinnedMeshRenderer;
    public List<SceneObject?> drivers = [];
    public float _offsetValue;
    public float ScaleMultiplier;

    public Mesh? skinnedMesh;
    public int blendShapeCount;
    public int loopID;

    protected override void Awake() =>
        skinnedMesh = skinnedMeshRenderer?.SceneObject.GetComponent<SkinnedMeshRenderer>()?.SharedMesh;

    protected override void Start() => blendShapeCount = skinnedMesh?.BlendShapeCount ?? 0;

    protected override void Update()
    {
        if (skinnedMeshRenderer is null) return;
        for (loopID = 0; loopID < drivers.Count; loopID++)
        {
            var driver = drivers[loopID];
            // An empty slot is skipped but still uses its index, so later drivers keep their
            // shapes.
            if (driver is null) continue;
            // With offset 0.5 and multiplier 100, x = -0.7 gives weight 20.
            skinnedMeshRenderer.SetBlendShapeWeight(loopID, (driver.Transform.LocalPosition.X + _offsetValue) * -ScaleMultiplier);
        }
    }
}
