/*
 * Checks how SurfaceSettings.Of turns a material's shader, tag, keywords, floats, colour and queue
 * into the settings it is drawn with, with no window opened. Make builds each material and applies
 * an optional setup, the theory compares one row of Cases at a time, and culling has a test of its
 * own.
 */
using Zorbe.Engine.Raylib;
using Zorbe.Engine.Graphics;

namespace Zorbe.Desktop.Tests.Scene3D;

public sealed class SurfaceSettingsTests
{
    private static Material Make(string shader, Action<Material>? setup = null)
    {
        var m = new Material(shader);
        setup?.Invoke(m);
        return m;
    }

    /// <summary>
    /// Shared by two rows on purpose: Standard takes its queue and cutoff from here, while a
    /// missing shader ignores both and expects 2000 and −1.
    /// </summary>
    private static void Cutout(Material m)
    {
        m.SetFloat("_Mode", 1);
        m.SetOverrideTag("RenderType", "TransparentCutout");
        m.EnableKeyword("_ALPHATEST_ON");
        m.DisableKeyword("_ALPHABLEND_ON");
        m.RenderQueue = 2450;
        m.SetFloat("_Cutoff", 0.2f);
    }

    /// <summary>
    /// The rows separate signals that usually come together. The cutout tag alone moves the queue
    /// to 2450 but keeps the 0.004 cutoff; the keyword alone raises the cutoff to 0.5 but keeps
    /// queue 2000. An explicit queue of 2000 beats the transparent tag and turns blending off too.
    /// </summary>
    public static TheoryData<string, Material?, SurfaceMode, int, bool, float> Cases => new()
    {
        { "no material", null, SurfaceMode.Lit, 2000, false, 0.004f },
        { "standard", Make("Standard"), SurfaceMode.Lit, 2000, false, 0.004f },
        { "cutout settings", Make("Standard", Cutout), SurfaceMode.Lit, 2450, false, 0.2f },
        { "cutout tag alone", Make("Standard", m => m.SetOverrideTag("RenderType", "TransparentCutout")), SurfaceMode.Lit, 2450, false, 0.004f },
        { "alpha test, default cutoff", Make("Standard", m => m.EnableKeyword("_ALPHATEST_ON")), SurfaceMode.Lit, 2000, false, 0.5f },
        { "transparent tag", Make("Standard", m => m.SetOverrideTag("RenderType", "Transparent")), SurfaceMode.Lit, 3000, true, 0.004f },
        { "transparent mode", Make("Standard", m => m.SetFloat("_Mode", 3)), SurfaceMode.Lit, 3000, true, 0.004f },
        { "see-through colour", Make("Standard", m => m.Color = new Color(1, 1, 1, 0.5f)), SurfaceMode.Lit, 3000, true, 0.004f },
        { "own queue wins", Make("Standard", m => { m.SetOverrideTag("RenderType", "Transparent"); m.RenderQueue = 2000; }), SurfaceMode.Lit, 2000, false, 0.004f },
        { "unlit", Make("Unlit/Texture"), SurfaceMode.Unlit, 2000, false, 0.004f },
        { "eye", Make(Shader.EyeName), SurfaceMode.Eye, 2000, false, 0.004f },
        { "skeleton", Make(Shader.SkeletonName), SurfaceMode.Unlit, 3000, true, 0.004f },
        { "missing shader", Make("Custom/Watercolour", Cutout), SurfaceMode.Missing, 2000, false, -1f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Materials_choose_mode_queue_blending_and_alpha_test(string what, Material? material, SurfaceMode mode, int queue, bool blend, float cutoff)
    {
        var s = SurfaceSettings.Of(material);
        Assert.True((mode, queue, blend) == (s.Mode, s.Queue, s.Blend), $"{what}: {s}");
        Assert.Equal(cutoff, s.AlphaCutoff, 4);
    }

    [Fact]
    public void Skeletons_show_both_faces_and_materials_may_choose_their_culling()
    {
        // Cull 0 keeps both faces; 2 is what Standard gets until _Cull overrides it.
        Assert.Equal(0, SurfaceSettings.Of(Make(Shader.SkeletonName)).Cull);
        Assert.Equal(2, SurfaceSettings.Of(Make("Standard")).Cull);
        Assert.Equal(0, SurfaceSettings.Of(Make("Standard", m => m.SetFloat("_Cull", 0))).Cull);
    }
}
