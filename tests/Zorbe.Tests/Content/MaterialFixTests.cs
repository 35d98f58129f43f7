/*
 * Checks how materials from loaded content are adapted for display: the shader replacement in
 * AssetBundleEditorUtil and the eye replacement in FixEyesAnimations. The shader tests start from
 * a material with blending settings and look at which of them survive each mode. The object-level
 * tests build a small content tree in a ContentScene and read the materials back from its
 * renderers and text. Materials are compared by instance where it matters whether one is swapped
 * or kept.
 */
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Scene3D;
using Zorbe.Materials;

namespace Zorbe.Tests.Content;

public class MaterialFixTests
{
    /// <summary>
    /// Gives the material two blend keywords, a Transparent tag and queue 3000, so that a test can
    /// tell a setting that was left alone from one that was reset.
    /// </summary>
    private static Material Blended(string shader)
    {
        var m = new Material(shader, "M");
        m.EnableKeyword("_ALPHABLEND_ON");
        m.EnableKeyword("_ALPHAPREMULTIPLY_ON");
        m.SetOverrideTag("RenderType", "Transparent");
        m.RenderQueue = 3000;
        return m;
    }

    [Fact]
    public void Simple_changes_only_the_shader()
    {
        var m = Blended("Legacy Shaders/Diffuse");
        AssetBundleEditorUtil.ReplaceShaderForEditor(m, ExtraParamsShaderEnum.SIMPLE);

        Assert.Equal(Shader.StandardName, m.ShaderName);
        // Queue, tag and keyword still hold the values from Blended, and no cutoff has been added:
        // this mode swaps the shader name and leaves the rest.
        Assert.Equal(3000, m.RenderQueue);
        Assert.Equal("Transparent", m.GetTag("RenderType"));
        Assert.True(m.IsKeywordEnabled("_ALPHABLEND_ON"));
        Assert.False(m.HasFloat("_Cutoff"));
    }

    [Theory]
    [InlineData(ExtraParamsShaderEnum.CUTOUT_WITH_ALPHA_ONE, 1.0f)]
    [InlineData(ExtraParamsShaderEnum.CUTOUT_WITH_ALPHA_LOWER, 0.2f)]
    public void Cutout_modes_set_the_alpha_test(ExtraParamsShaderEnum mode, float cutoff)
    {
        var m = Blended("Spine/Skeleton");
        AssetBundleEditorUtil.ReplaceShaderForEditor(m, mode);

        // Unlike SIMPLE, both cutout modes replace the blending state as a whole: the blend
        // keywords go off, the alpha test goes on and the queue drops from 3000 to 2450. The two
        // modes differ here only in the cutoff, 1.0 against 0.2.
        Assert.Equal(Shader.StandardName, m.ShaderName);
        Assert.Equal(1f, m.GetFloat("_Mode"));
        Assert.Equal("TransparentCutout", m.GetTag("RenderType"));
        Assert.True(m.IsKeywordEnabled("_ALPHATEST_ON"));
        Assert.False(m.IsKeywordEnabled("_ALPHABLEND_ON"));
        Assert.False(m.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON"));
        Assert.Equal(2450, m.RenderQueue);
        Assert.Equal(cutoff, m.GetFloat("_Cutoff"));
    }

    [Theory]
    [InlineData(ExtraParamsShaderEnum.SIMPLE)]
    [InlineData(ExtraParamsShaderEnum.CUTOUT_WITH_ALPHA_ONE)]
    [InlineData(ExtraParamsShaderEnum.CUTOUT_WITH_ALPHA_LOWER)]
    public void Eye_materials_keep_their_shader_and_settings(ExtraParamsShaderEnum mode)
    {
        // The eye shader is exempt in all three modes. Queue 3000 and the missing alpha test
        // keyword show that the cutout settings are skipped too, not just the shader name.
        var eye = Blended(Shader.EyeName);
        AssetBundleEditorUtil.ReplaceShaderForEditor(eye, mode);

        Assert.Equal(Shader.EyeName, eye.ShaderName);
        Assert.Equal(3000, eye.RenderQueue);
        Assert.False(eye.IsKeywordEnabled("_ALPHATEST_ON"));
    }

    [Fact]
    public void Every_renderer_and_text_below_the_object_is_fixed_inactive_ones_included()
    {
        var scene = new ContentScene();
        var root = new SceneObject("Content");
        var hidden = ContentScene.Child(root, "Hidden");
        hidden.SetActive(false);
        var renderer = hidden.AddComponent<MeshRenderer>();
        var body = new Material("Legacy Shaders/Diffuse", "Body");
        // The null slot has to be passed over without an error and stay null, and the eye material
        // beside it must keep its shader, so the slots are judged one by one.
        renderer.SharedMaterials = [body, null, new Material(Shader.EyeName, "Eye")];
        var label = new SceneObject("Label", isUi: true);
        label.SetParent(root, worldPositionStays: false);
        var text = label.AddComponent<Zorbe.Engine.Ui.Text>();
        text.Material = new Material("TextMeshPro/Distance Field", "Font");
        scene.Add(root);

        AssetBundleEditorUtil.FixShadersForEditor(root, ExtraParamsShaderEnum.SIMPLE);

        // The test's own reference shows the new shader, so the material is changed in place;
        // whatever else shares that instance changes with it.
        Assert.Equal(Shader.StandardName, body.ShaderName);
        var slots = renderer.SharedMaterials;
        Assert.Equal(Shader.StandardName, slots[0]!.ShaderName);
        Assert.Null(slots[1]);
        Assert.Equal(Shader.EyeName, slots[2]!.ShaderName);
        Assert.Equal(Shader.StandardName, text.Material.ShaderName);
    }

    [Fact]
    public void Two_contents_one_after_the_other_share_the_replacement_showing_the_later_eye_texture()
    {
        var scene = new ContentScene();
        var fixerObject = new SceneObject("FixEyesAnimations");
        var fixer = fixerObject.AddComponent<FixEyesAnimations>();
        fixer.newEyeMaterial = new Material(Shader.EyeName, "AppEye");
        scene.Add(fixerObject);

        // A second fixer in the scene removes its whole object, not just the component, while the
        // first one stays. The step is needed before the check, as it gives the newcomer its
        // frame.
        var duplicate = scene.Add(new SceneObject("Another")).AddComponent<FixEyesAnimations>();
        scene.Step();
        Assert.True(duplicate.SceneObject.IsDestroyed);
        Assert.False(fixer.IsDestroyed);

        (SceneObject Content, MeshRenderer Eye) Content(string textureName)
        {
            var content = new SceneObject("Content " + textureName);
            var eyeObject = ContentScene.Child(content, "Eye");
            var eye = eyeObject.AddComponent<MeshRenderer>();
            var material = new Material("Custom/EyeCWM", "Eye");
            // The texture goes in under _EyeTexture here and is read back from the replacement
            // under _MainTex, so the fixer carries it from one property name to the other.
            material.SetTexture("_EyeTexture", new Texture2D(2, 2) { Name = textureName });
            eye.SharedMaterial = material;
            scene.Add(content);
            return (content, eye);
        }

        var first = Content("blue iris");
        fixer.FixEyeForTemplate(first.Content);
        var second = Content("green iris");
        fixer.FixEyeForTemplate(second.Content);

        // Both renderers hold the very same material instance. Fixing the second content therefore
        // also changes what the first one shows: the texture ends as "green iris" for both.
        Assert.Same(fixer.newEyeMaterial, first.Eye.SharedMaterial);
        Assert.Same(fixer.newEyeMaterial, second.Eye.SharedMaterial);
        Assert.Equal("green iris", fixer.newEyeMaterial.GetTexture("_MainTex")!.Name);
    }

    [Fact]
    public void An_eye_without_a_texture_property_named_texture_stays()
    {
        var scene = new ContentScene();
        var fixer = scene.Add(new SceneObject("Fixer")).AddComponent<FixEyesAnimations>();
        fixer.newEyeMaterial = new Material(Shader.EyeName, "AppEye");
        var content = new SceneObject("Content");
        var eye = content.AddComponent<MeshRenderer>();
        var own = new Material(Shader.EyeName, "Eye");
        // The texture sits under _MainTex instead of _EyeTexture, and the renderer keeps its own
        // material instance although a replacement is available.
        own.SetTexture("_MainTex", new Texture2D(2, 2));
        eye.SharedMaterial = own;
        scene.Add(content);

        fixer.FixEyeForTemplate(content);

        Assert.Same(own, eye.SharedMaterial);
    }
}
