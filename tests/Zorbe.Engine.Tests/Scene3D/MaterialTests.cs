/*
 * Pins how shader names resolve and how a Material carries its shader and its main texture's
 * offset and scale. Shader.Find returns null for an unknown name, while a Material accepts such a
 * name and reports it through Shader.IsSupported.
 */
using System.Numerics;
using Zorbe.Engine.Graphics;

namespace Zorbe.Engine.Tests.Scene3D;

public sealed class MaterialTests
{
    [Theory]
    [InlineData("Standard", ShaderFamily.Lit)]
    [InlineData("Unlit/Texture", ShaderFamily.Unlit)]
    [InlineData("Custom/EyeCWM", ShaderFamily.Eye)]
    [InlineData("Zorbe/Skeleton", ShaderFamily.Skeleton)]
    public void The_platform_shaders_are_found_by_name(string name, ShaderFamily family)
    {
        var shader = Shader.Find(name);
        Assert.NotNull(shader);
        Assert.Equal(family, shader.Family);
        Assert.Contains(shader, Shader.Known);
    }

    [Fact]
    public void A_shader_the_platform_lacks_is_not_found_but_a_material_keeps_its_name()
    {
        Assert.Null(Shader.Find("Custom/Watercolour"));
        Assert.Null(Shader.Find("standard")); // names are exact
        var material = new Material("Custom/Watercolour");
        Assert.Equal("Custom/Watercolour", material.ShaderName);
        Assert.False(material.Shader.IsSupported);

        // Setting Shader replaces the unknown name, and the copy constructor must carry the new
        // shader along. Setting ShaderName afterwards must look the shader up again, so the two
        // properties stay in step.
        material.Shader = Shader.Find("Standard")!;
        Assert.True(new Material(material).Shader.IsSupported);
        material.ShaderName = "Custom/EyeCWM";
        Assert.Equal(ShaderFamily.Eye, material.Shader.Family);
    }

    [Fact]
    public void Main_texture_offset_and_scale_are_independent_and_default_to_none()
    {
        var material = new Material("Standard");
        Assert.Equal(Vector2.Zero, material.MainTextureOffset);
        Assert.Equal(Vector2.One, material.MainTextureScale);

        material.MainTextureOffset = new Vector2(-0.25f, 0.5f);
        material.MainTextureScale = new Vector2(0.8f, 1.1f);
        Assert.Equal(new Vector2(-0.25f, 0.5f), material.MainTextureOffset);
        // One vector holds both values: scale in x and y, offset in z and w. Setting either must
        // leave the other half alone.
        Assert.Equal(new Vector4(0.8f, 1.1f, -0.25f, 0.5f), material.GetVector("_MainTex_ST"));
        Assert.Equal(new Vector2(0.8f, 1.1f), new Material(material).MainTextureScale);
        // A texture slot that was never set reports a scale of one, unaffected by the main
        // texture's 0.8 and 1.1.
        Assert.Equal(Vector2.One, material.GetTextureScale("_DetailTex"));
    }
}
