namespace Zorbe.Engine.Raylib;

/// <summary>
/// What drawing one frame's 3D content took: mesh draw calls (one per sub-mesh), how often the per-material shader
/// values and the bound texture changed between them, blended draws, and work sent to the GPU (meshes built anew,
/// meshes whose vertex buffers were rewritten in place, textures uploaded).
/// </summary>
public readonly record struct RenderStats(
    int MeshDraws, int MaterialChanges, int TextureChanges, int BlendedDraws, int MeshBuilds, int MeshUpdates, int TextureUploads);
