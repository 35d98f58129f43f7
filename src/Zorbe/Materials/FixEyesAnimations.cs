using Zorbe.Common;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Scene3D;

namespace Zorbe.Materials;

/// <summary>
/// Gives every content's eyes the app's own eye material, carrying the content's eye texture over. The material is
/// shared, so the eyes of the content fixed last decide its texture.
/// </summary>
public sealed class FixEyesAnimations : Component
{
    public const string DefaultEyeShaderName = "EyeCWM";

    public string nameOfEyeShaderToFix = DefaultEyeShaderName;
    public Material? newEyeMaterial;

    private static readonly SceneSingleton<FixEyesAnimations> _instance = new(foundInScene: true);

    public static FixEyesAnimations? instance => _instance.Instance;

    /// <summary>The eye-shader name in force: the scene's eye fixer's, or the default when the scene has none.</summary>
    public static string EyeShaderName => instance?.nameOfEyeShaderToFix ?? DefaultEyeShaderName;

    protected override void Awake()
    {
        if (!_instance.TrySet(this)) Destroy(SceneObject);
    }

    protected override void OnDestroy() => _instance.Clear(this);

    public void FixEyeForTemplate(SceneObject obj)
    {
        DebugLogWrapper.DebugMessage("FixEyeForTemplate");
        if (newEyeMaterial is null) return;
        foreach (var renderer in obj.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            var slots = renderer.SharedMaterials;
            // Shared and own materials live in the same slots here; an own copy of an eye is replaced the same way.
            var owned = Enumerable.Range(0, slots.Length).Select(renderer.HasInstanceMaterial).ToArray();
            var changed = false;
            for (var j = 0; j < slots.Length; j++)
            {
                changed |= ReplaceEye(slots, j, owned[j] ? "B" : "A");
            }
            if (changed) renderer.SharedMaterials = slots;
        }
    }

    private bool ReplaceEye(Material?[] slots, int j, string which)
    {
        var eye = slots[j];
        if (eye is null || eye == newEyeMaterial || !eye.ShaderName.Contains(nameOfEyeShaderToFix, StringComparison.Ordinal)) return false;
        var replaced = false;
        foreach (var property in eye.TextureNames.ToArray())
        {
            DebugLogWrapper.DebugMessage("Texture Property: " + property);
            if (!property.Contains("Texture", StringComparison.Ordinal)) continue;
            var texture = eye.GetTexture(property);
            newEyeMaterial!.SetTexture("_MainTex", texture);
            DebugLogWrapper.DebugMessage("FOUND and replaced eye material " + which + " !!!!! " + texture?.Name);
            slots[j] = newEyeMaterial;
            replaced = true;
        }
        return replaced;
    }
}
