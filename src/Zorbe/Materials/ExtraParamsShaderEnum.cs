namespace Zorbe.Materials;

/// <summary>What is set on a material after its shader is replaced by the standard one.</summary>
public enum ExtraParamsShaderEnum
{
    SIMPLE = 0,
    CUTOUT_WITH_ALPHA_ONE = 1,
    CUTOUT_WITH_ALPHA_LOWER = 2,
}
