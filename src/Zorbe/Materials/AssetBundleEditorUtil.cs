/*
 * Walks an object's renderers and text components, inactive ones included, and moves their
 * materials to the standard shader. FixShadersForEditor gathers the materials, and the overloads
 * of ReplaceShaderForEditor bring them down to one at a time. For the two cutout types,
 * ApplyCutout then adds the alpha test settings.
 */
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Scene3D;
using Zorbe.Engine.Ui;

namespace Zorbe.Materials;

/// <summary>
/// Puts the platform's standard lit shader on content materials built for shaders that do not render here. Eye
/// materials keep theirs: <see cref="FixEyesAnimations"/> deals with them.
/// </summary>
public static class AssetBundleEditorUtil
{
    public const int CutoutRenderQueue = 2450;

    public static void FixShadersForEditor(SceneObject obj, ExtraParamsShaderEnum type)
    {
        foreach (var renderer in obj.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            var shared = renderer.SharedMaterials;
            ReplaceShaderForEditor(shared, type);
            // A material found in both lists is converted twice, which does no harm because the
            // second pass sets the same values.
            ReplaceShaderForEditor(renderer.Materials, type);
        }
        foreach (var text in obj.GetComponentsInChildren<TextBase>(includeInactive: true))
        {
            ReplaceShaderForEditor(text.Material, type);
        }
    }

    public static void ReplaceShaderForEditor(IEnumerable<Material?> materials, ExtraParamsShaderEnum type)
    {
        foreach (var material in materials) ReplaceShaderForEditor(material, type);
    }

    public static void ReplaceShaderForEditor(Material? material, ExtraParamsShaderEnum type)
    {
        if (material is null) return;
        // Tested before the swap, because afterwards the material no longer carries the name of
        // its old shader.
        if (material.ShaderName.Contains(FixEyesAnimations.EyeShaderName, StringComparison.Ordinal)) return;
        var standard = Shader.Find(Shader.StandardName);
        // Without the standard shader the material stays as it was, cutout settings included.
        if (standard is null) return;
        material.Shader = standard;
        if (type is ExtraParamsShaderEnum.CUTOUT_WITH_ALPHA_ONE or ExtraParamsShaderEnum.CUTOUT_WITH_ALPHA_LOWER)
        {
            // CUTOUT_WITH_ALPHA_ONE gives a cutoff of 1.0 and CUTOUT_WITH_ALPHA_LOWER one of 0.2;
            // other types get the shader change only.
            ApplyCutout(material, type == ExtraParamsShaderEnum.CUTOUT_WITH_ALPHA_ONE ? 1.0f : 0.2f);
        }
    }

    private static void ApplyCutout(Material material, float cutoff)
    {
        material.SetFloat("_Mode", 1);
        material.SetOverrideTag("RenderType", "TransparentCutout");
        // The alpha test keyword goes on and both blending keywords go off, so that a mode left
        // from the material's earlier setup does not stay active beside it.
        material.EnableKeyword("_ALPHATEST_ON");
        material.DisableKeyword("_ALPHABLEND_ON");
        material.DisableKeyword("_ALPHAPREMULTIPLY_ON");
        material.RenderQueue = CutoutRenderQueue;
        material.SetFloat("_Cutoff", cutoff);
    }
}
