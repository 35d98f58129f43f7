/*
 * Puts a material into cutout or transparent mode by setting its mode number, render-type tag,
 * keyword and queue together.
 */
using Zorbe.Engine.Graphics;

namespace Zorbe.Content.Gltf;

/// <summary>The settings the "Standard" shader reads for its blend modes.</summary>
public static class MaterialModes
{
    public const int OpaqueQueue = 2000;
    public const int CutoutQueue = 2450;
    public const int TransparentQueue = 3000;

    /// <summary>
    /// Only the cutout keyword is enabled here; a keyword that SetTransparent enabled earlier is
    /// not disabled, and the reverse holds too.
    /// </summary>
    public static void SetCutout(Material material, float cutoff)
    {
        material.SetFloat("_Mode", 1);
        material.SetFloat("_Cutoff", cutoff);
        material.SetOverrideTag("RenderType", "TransparentCutout");
        material.EnableKeyword("_ALPHATEST_ON");
        material.RenderQueue = CutoutQueue;
    }

    public static void SetTransparent(Material material)
    {
        material.SetFloat("_Mode", 3);
        material.SetOverrideTag("RenderType", "Transparent");
        material.EnableKeyword("_ALPHABLEND_ON");
        material.RenderQueue = TransparentQueue;
    }
}
