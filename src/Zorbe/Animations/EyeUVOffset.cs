using System.Numerics;
using Zorbe.Engine.Core;
using Zorbe.Engine.Scene3D;

namespace Zorbe.Animations;

/// <summary>
/// Moves and scales an eye's texture from two bones: the look bone's offset from its rest bone slides the iris, the
/// look bone's scale squints it.
/// </summary>
public sealed class EyeUVOffset : Component
{
    public Vector2 _UvOffset;
    public Vector2 _UvOffsetUser;
    public Vector2 _scaleOffset;
    public SceneObject? DEF_eyeBone;
    public SceneObject? ORG_eyeBone;
    public float _movementMult;

    public Renderer? rend;

    protected override void Start()
    {
        _UvOffset = Vector2.Zero;
        rend = GetComponent<Renderer>();
    }

    protected override void Update()
    {
        if (DEF_eyeBone is null || ORG_eyeBone is null) return;
        var m = _movementMult;
        var def = DEF_eyeBone.Transform;
        var org = ORG_eyeBone.Transform;
        var sx = Math.Clamp(def.LocalScale.X, -1f, 1.1f);
        var sy = Math.Clamp(def.LocalScale.Y, -1f, 1.1f);
        _scaleOffset = new Vector2(3 - 2 * sx, 3 - 2 * sy);
        _UvOffset.X = -((1 - sx) + m * (-def.LocalPosition.X - org.LocalPosition.X) + _UvOffsetUser.X / m);
        _UvOffset.Y = m * (-def.LocalPosition.Y - org.LocalPosition.Y) + _UvOffsetUser.Y / m - (1 - sy);
        var material = rend?.SharedMaterial;
        if (material is null) return;
        material.MainTextureOffset = _UvOffset;
        material.MainTextureScale = _scaleOffset;
    }
}
