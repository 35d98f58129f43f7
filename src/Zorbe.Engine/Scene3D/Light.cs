using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;

namespace Zorbe.Engine.Scene3D;

public enum LightType
{
    /// <summary>Parallel rays along the light's forward axis (−Z of its transform), like the sun.</summary>
    Directional,
}

/// <summary>A light of the 3D scene. Lit materials add every live light on top of the scene's ambient light.</summary>
public sealed class Light : SceneGraphicsComponent
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    /// <summary>Bit i set: objects on layer i are lit by this light.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The direction the light travels, in world space.</summary>
    public System.Numerics.Vector3 Direction => System.Numerics.Vector3.Transform(-System.Numerics.Vector3.UnitZ, Transform.Rotation);
}
