namespace Zorbe.Content;

/// <summary>Clips and controllers of the animation runtime.</summary>
internal static class AnimationImport
{
    public static object BuildClip(AssetEntry entry, ClipContext context) =>
        throw context.Refuse("animation clips need the engine's animation runtime, which this build lacks");

    public static object BuildController(AssetEntry entry, ClipContext context) =>
        throw context.Refuse("animation controllers need the engine's animation runtime, which this build lacks");
}
