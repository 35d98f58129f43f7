using System.Collections.Concurrent;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zorbe.Engine.Raylib;

/// <summary>
/// GPU copies of textures and meshes. Uploads happen on first use and when the engine object's version changes;
/// the handle put on the engine object only queues the release, which runs on the drawing thread at the next frame
/// (an engine object may be disposed from anywhere, and after the window is gone).
/// </summary>
internal sealed class GpuResources : IDisposable
{
    private readonly ConcurrentQueue<Action> _releases = new();
    private readonly HashSet<IGpuHandle> _live = new();
    private bool _disposed;

    public Raylib_cs.Texture2D White { get; private set; }

    // Work sent so far, which the renderer reports per frame.
    public int MeshBuilds { get; private set; }
    public int MeshUpdates { get; private set; }
    public int TextureUploads { get; private set; }

    public unsafe void Init()
    {
        var white = new byte[] { 255, 255, 255, 255 };
        fixed (byte* p = white)
        {
            var id = Rlgl.LoadTexture(p, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
            White = new Raylib_cs.Texture2D { Id = id, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
    }

    public void RunReleases()
    {
        while (_releases.TryDequeue(out var release)) release();
    }

    /// <summary>The GPU texture of an engine texture; white for a texture that cannot be uploaded.</summary>
    public Raylib_cs.Texture2D Texture(Engine.Graphics.Texture2D? texture, bool repeat)
    {
        if (texture is null || texture.IsDisposed) return White;
        if (texture.RendererHandle is GpuTexture g && g.Owner == this && !g.Released)
        {
            if (g.Version != texture.Version && texture.Pixels is not null)
            {
                g.Update(texture);
                TextureUploads++;
            }
            return g.Texture;
        }
        if (texture.Pixels is null) return White;
        var created = new GpuTexture(this, texture, repeat);
        TextureUploads++;
        texture.RendererHandle = created;
        _live.Add(created);
        texture.OnUploaded();
        return created.Texture;
    }

    public GpuMesh? Mesh(Engine.Scene3D.Mesh? mesh)
    {
        if (mesh is null || mesh.IsDisposed || mesh.VertexCount == 0) return null;
        if (mesh.RendererHandle is GpuMesh g && g.Owner == this && !g.Released)
        {
            if (g.Version == mesh.Version)
            {
                if (g.UpdateInPlace(mesh)) MeshUpdates++;
                return g;
            }
            g.Dispose();
            RunReleases();
        }
        var created = new GpuMesh(this, mesh);
        MeshBuilds++;
        mesh.RendererHandle = created;
        _live.Add(created);
        return created;
    }

    internal void QueueRelease(IGpuHandle handle, Action release)
    {
        if (_disposed) return;
        _releases.Enqueue(() =>
        {
            if (_live.Remove(handle)) release();
        });
    }

    /// <summary>Frees everything while the GL context still exists.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        RunReleases();
        foreach (var h in _live.ToArray()) h.ReleaseNow();
        _live.Clear();
        if (White.Id != 0) Rlgl.UnloadTexture(White.Id);
        _disposed = true;
    }
}

internal interface IGpuHandle
{
    void ReleaseNow();
}

internal sealed class GpuTexture : IDisposable, IGpuHandle
{
    private readonly bool _repeat;

    public GpuTexture(GpuResources owner, Engine.Graphics.Texture2D source, bool repeat)
    {
        Owner = owner;
        _repeat = repeat;
        Upload(source);
    }

    public GpuResources Owner { get; }
    public Raylib_cs.Texture2D Texture { get; private set; }
    public int Version { get; private set; }
    public bool Released { get; private set; }

    /// <summary>
    /// A mipmapped picture comes with its whole chain, made here: levels the GL generates after the upload cost a
    /// software rasterizer a flush and a wait in the middle of every frame that samples them.
    /// </summary>
    private unsafe void Upload(Engine.Graphics.Texture2D source)
    {
        if (source.GenerateMipmaps)
        {
            UploadWithMipmaps(source);
        }
        else
        {
            fixed (byte* p = source.Pixels)
            {
                var id = Rlgl.LoadTexture(p, source.Width, source.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                Texture = new Raylib_cs.Texture2D
                {
                    Id = id, Width = source.Width, Height = source.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
        }
        var filter = source.Filter switch
        {
            Engine.Graphics.TextureFilter.Point => Raylib_cs.TextureFilter.Point,
            Engine.Graphics.TextureFilter.Trilinear when source.GenerateMipmaps => Raylib_cs.TextureFilter.Trilinear,
            _ => Raylib_cs.TextureFilter.Bilinear,
        };
        RL.SetTextureFilter(Texture, filter);
        RL.SetTextureWrap(Texture, _repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        Version = source.Version;
    }

    // The chain is made in raylib's memory, so the picture is copied there once.
    private unsafe void UploadWithMipmaps(Engine.Graphics.Texture2D source)
    {
        var image = new Image { Width = source.Width, Height = source.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var size = source.Pixels!.Length;
        image.Data = RL.MemAlloc((uint)size);
        try
        {
            source.Pixels.CopyTo(new Span<byte>(image.Data, size));
            RL.ImageMipmaps(ref image);
            var id = Rlgl.LoadTexture(image.Data, image.Width, image.Height, image.Format, image.Mipmaps);
            Texture = new Raylib_cs.Texture2D { Id = id, Width = image.Width, Height = image.Height, Mipmaps = image.Mipmaps, Format = image.Format };
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>New pixels in place; a mipmapped picture is uploaded anew with its chain.</summary>
    public unsafe void Update(Engine.Graphics.Texture2D source)
    {
        if (source.GenerateMipmaps)
        {
            Rlgl.UnloadTexture(Texture.Id);
            Upload(source);
        }
        else
        {
            fixed (byte* p = source.Pixels) RL.UpdateTexture(Texture, p);
            Version = source.Version;
        }
        source.OnUploaded();
    }

    public void Dispose()
    {
        if (Released) return;
        Released = true;
        var id = Texture.Id;
        Owner.QueueRelease(this, () => Rlgl.UnloadTexture(id));
    }

    public void ReleaseNow()
    {
        Released = true;
        Rlgl.UnloadTexture(Texture.Id);
    }
}

/// <summary>
/// One raylib mesh per sub-mesh (raylib draws sub-meshes with 16-bit indices; bigger ones go unindexed). Values
/// rewritten in place (a deformed mesh's positions and normals, a 2D skeleton's texture coordinates and colours) are
/// copied into the existing vertex buffers.
/// </summary>
internal sealed class GpuMesh : IDisposable, IGpuHandle
{
    // raylib's vertex buffer slots.
    private const int PositionBuffer = 0;
    private const int TexCoordBuffer = 1;
    private const int NormalBuffer = 2;
    private const int ColorBuffer = 3;

    private readonly Raylib_cs.Mesh[] _parts;
    private readonly int[][] _sources;

    public GpuMesh(GpuResources owner, Engine.Scene3D.Mesh source)
    {
        Owner = owner;
        Version = source.Version;
        VertexVersion = source.VertexVersion;
        UvColorVersion = source.UvColorVersion;
        // Meshes rewritten in place are rewritten every frame or so; tell the driver so.
        var dynamic = source.VertexVersion > 0 || source.UvColorVersion > 0;
        _parts = new Raylib_cs.Mesh[source.SubMeshCount];
        _sources = new int[_parts.Length][];
        for (var i = 0; i < _parts.Length; i++) (_parts[i], _sources[i]) = Build(source, source.GetTriangles(i), dynamic);
    }

    public GpuResources Owner { get; }
    public int Version { get; }
    public int VertexVersion { get; private set; }
    public int UvColorVersion { get; private set; }

    /// <summary>
    /// Copies what the engine mesh rewrote in place since the last call into the vertex buffers of every part; false
    /// when there was nothing to copy.
    /// </summary>
    public bool UpdateInPlace(Engine.Scene3D.Mesh source)
    {
        var positions = VertexVersion != source.VertexVersion;
        var looks = UvColorVersion != source.UvColorVersion;
        if (positions) UpdatePositions(source);
        if (looks) UpdateUvAndColors(source);
        return positions || looks;
    }

    private unsafe void UpdatePositions(Engine.Scene3D.Mesh source)
    {
        var verts = source.Vertices;
        var normals = source.Normals.Length == verts.Length ? source.Normals : null;
        for (var p = 0; p < _parts.Length; p++)
        {
            var part = _parts[p];
            if (part.VertexCount == 0) continue;
            var used = _sources[p];
            var pv = part.VerticesAs<Vector3>();
            var pn = part.NormalsAs<Vector3>();
            for (var k = 0; k < used.Length; k++)
            {
                pv[k] = verts[used[k]];
                if (normals is not null) pn[k] = normals[used[k]];
            }
            RL.UpdateMeshBuffer(part, PositionBuffer, part.Vertices, used.Length * sizeof(Vector3), 0);
            if (normals is not null) RL.UpdateMeshBuffer(part, NormalBuffer, part.Normals, used.Length * sizeof(Vector3), 0);
        }
        VertexVersion = source.VertexVersion;
    }

    private unsafe void UpdateUvAndColors(Engine.Scene3D.Mesh source)
    {
        var count = source.VertexCount;
        var uv = source.Uv.Length == count ? source.Uv : null;
        var colors = source.Colors.Length == count ? source.Colors : null;
        for (var p = 0; p < _parts.Length; p++)
        {
            var part = _parts[p];
            if (part.VertexCount == 0) continue;
            var used = _sources[p];
            if (uv is not null)
            {
                var pt = part.TexCoordsAs<Vector2>();
                for (var k = 0; k < used.Length; k++) pt[k] = uv[used[k]];
                RL.UpdateMeshBuffer(part, TexCoordBuffer, part.TexCoords, used.Length * sizeof(Vector2), 0);
            }
            // A mesh built without colours has no colour buffer; colours it gains later come with a new version.
            if (colors is not null && part.Colors is not null)
            {
                var pc = part.ColorsAs<byte>();
                for (var k = 0; k < used.Length; k++) PutColor(pc, k, colors[used[k]]);
                RL.UpdateMeshBuffer(part, ColorBuffer, part.Colors, used.Length * 4, 0);
            }
        }
        UvColorVersion = source.UvColorVersion;
    }

    private static void PutColor(Span<byte> to, int vertex, Engine.Graphics.Color c)
    {
        to[vertex * 4] = c.RByte;
        to[vertex * 4 + 1] = c.GByte;
        to[vertex * 4 + 2] = c.BByte;
        to[vertex * 4 + 3] = c.AByte;
    }

    public bool Released { get; private set; }
    public int PartCount => _parts.Length;

    /// <summary>The raylib mesh of a sub-mesh, or null when it has no triangles.</summary>
    public Raylib_cs.Mesh? Part(int index) => index < _parts.Length && _parts[index].VertexCount > 0 ? _parts[index] : null;

    /// <summary>The raylib mesh of a sub-mesh and, per raylib vertex, the engine vertex it came from.</summary>
    private static unsafe (Raylib_cs.Mesh, int[]) Build(Engine.Scene3D.Mesh source, int[] triangles, bool dynamic)
    {
        var verts = source.Vertices;
        var valid = triangles.Where(i => i >= 0 && i < verts.Length).Count() == triangles.Length;
        if (triangles.Length < 3 || !valid) return (default, []);

        // Keep only the vertices this sub-mesh uses.
        var remap = new Dictionary<int, int>();
        var order = new List<int>();
        foreach (var i in triangles)
        {
            if (remap.TryAdd(i, order.Count)) order.Add(i);
        }
        var indexed = order.Count <= ushort.MaxValue;
        var used = indexed ? order : triangles.ToList();

        var normals = source.Normals.Length == verts.Length ? source.Normals : null;
        var uv = source.Uv.Length == verts.Length ? source.Uv : null;
        var colors = source.Colors.Length == verts.Length ? source.Colors : null;

        var mesh = new Raylib_cs.Mesh(used.Count, triangles.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        if (colors is not null) mesh.AllocColors();
        var pv = mesh.VerticesAs<Vector3>();
        var pn = mesh.NormalsAs<Vector3>();
        var pt = mesh.TexCoordsAs<Vector2>();
        var pc = colors is not null ? mesh.ColorsAs<byte>() : default;
        for (var k = 0; k < used.Count; k++)
        {
            var s = used[k];
            pv[k] = verts[s];
            pn[k] = normals?[s] ?? Vector3.UnitZ;
            pt[k] = uv?[s] ?? Vector2.Zero;
            if (colors is not null) PutColor(pc, k, colors[s]);
        }
        if (indexed)
        {
            mesh.AllocIndices();
            var pi = mesh.IndicesAs<ushort>();
            for (var k = 0; k < triangles.Length; k++) pi[k] = (ushort)remap[triangles[k]];
        }
        RL.UploadMesh(ref mesh, dynamic);
        return (mesh, used.ToArray());
    }

    public void Dispose()
    {
        if (Released) return;
        Released = true;
        var parts = _parts;
        Owner.QueueRelease(this, () => Unload(parts));
    }

    public void ReleaseNow()
    {
        Released = true;
        Unload(_parts);
    }

    private static void Unload(Raylib_cs.Mesh[] parts)
    {
        foreach (var p in parts)
        {
            if (p.VertexCount > 0) RL.UnloadMesh(p);
        }
    }
}
