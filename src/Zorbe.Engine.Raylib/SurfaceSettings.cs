using System.Numerics;
using Zorbe.Engine.Graphics;

namespace Zorbe.Engine.Raylib;

/// <summary>How the mesh shader draws one material: a mode per shader family, and the material's values.</summary>
public enum SurfaceMode
{
    Lit = 0,
    Unlit = 1,

    /// <summary>Lit, the texture clamped at its edges so an offset iris shows the white around it.</summary>
    Eye = 2,

    /// <summary>Flat magenta: the shader is one the platform lacks.</summary>
    Missing = 3,
}

/// <summary>
/// What drawing a material takes: the shader mode, the queue it sorts in, blending, alpha test and face culling.
/// Queues above 2500 blend and are drawn after the others, farthest first.
/// </summary>
public readonly record struct SurfaceSettings(SurfaceMode Mode, int Queue, bool Blend, float AlphaCutoff, int Cull)
{
    public const int OpaqueQueue = 2000;
    public const int CutoutQueue = 2450;
    public const int TransparentQueue = 3000;
    public const int LastOpaqueQueue = 2500;

    // Fully transparent pixels never draw, so a blended surface does not hide what lies behind its empty parts.
    private const float EmptyAlpha = 0.004f;

    /// <summary>Cull 0: both faces, 1: front faces culled, 2: back faces culled (the default).</summary>
    public static SurfaceSettings Of(Material? material)
    {
        if (material is null) return new SurfaceSettings(SurfaceMode.Lit, OpaqueQueue, false, EmptyAlpha, 2);
        var shader = material.Shader;
        var mode = shader.Family switch
        {
            ShaderFamily.Lit => SurfaceMode.Lit,
            ShaderFamily.Eye => SurfaceMode.Eye,
            ShaderFamily.Missing => SurfaceMode.Missing,
            _ => SurfaceMode.Unlit,
        };
        if (mode == SurfaceMode.Missing) return new SurfaceSettings(mode, OpaqueQueue, false, -1, 2);

        var queue = QueueOf(material);
        var cutout = material.IsKeywordEnabled("_ALPHATEST_ON") || (shader.Family == ShaderFamily.Lit && material.GetFloat("_Mode") == 1);
        var cutoff = cutout ? material.GetFloat("_Cutoff", 0.5f) : EmptyAlpha;
        var cull = (int)MathF.Round(material.GetFloat("_Cull", shader.Family == ShaderFamily.Skeleton ? 0 : 2));
        return new SurfaceSettings(mode, queue, queue > LastOpaqueQueue, cutoff, Math.Clamp(cull, 0, 2));
    }

    private static int QueueOf(Material material)
    {
        if (material.RenderQueue >= 0) return material.RenderQueue;
        switch (material.GetTag("RenderType"))
        {
            case "Transparent":
                return TransparentQueue;
            case "TransparentCutout":
                return CutoutQueue;
        }
        if (material.Shader.Family == ShaderFamily.Lit && material.GetFloat("_Mode") >= 2) return TransparentQueue; // fade, transparent
        if (material.Shader.RenderQueue != OpaqueQueue) return material.Shader.RenderQueue;
        return material.Color.A < 1f ? TransparentQueue : OpaqueQueue;
    }

    /// <summary>The "_MainTex" scale and offset as the shader reads them.</summary>
    public static Vector4 MainTextureTransform(Material? material) => material?.TextureTransform("_MainTex") ?? new Vector4(1, 1, 0, 0);
}
