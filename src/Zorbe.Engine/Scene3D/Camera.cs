using System.Numerics;

using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;

namespace Zorbe.Engine.Scene3D;

/// <summary>What a camera fills the screen with before it draws its meshes.</summary>
public enum CameraClearFlags
{
    /// <summary>The background colour.</summary>
    SolidColor,

    /// <summary>The background picture (a camera feed), filling the screen with its aspect kept; the colour where there is none.</summary>
    Background,

    /// <summary>Nothing: the camera draws over what earlier cameras drew (depth is still cleared).</summary>
    Nothing,
}

/// <summary>
/// A view into the 3D scene. Cameras draw in <see cref="Depth"/> order over the whole screen; each draws the meshes of
/// the layers in its <see cref="CullingMask"/>. The camera looks along −Z of its transform, Y up.
/// Matrices use the row-vector convention (v * M); the projection maps view space to clip space with x, y and z in
/// −1 to 1 (z = −1 at the near plane).
/// </summary>
public sealed class Camera : SceneGraphicsComponent
{
    private float _depth;
    private Matrix4x4? _projectionOverride;

    /// <summary>Marks the camera that <see cref="SceneGraphics.MainCamera"/> returns.</summary>
    public bool IsMain { get; set; }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Width over height of the view; the screen's unless set.</summary>
    public float? AspectOverride { get; set; }

    /// <summary>Bit i set: objects on layer i are drawn. All layers by default.</summary>
    public int CullingMask { get; set; } = -1;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>The picture drawn behind the meshes when <see cref="ClearFlags"/> is Background (aspect fill).</summary>
    public Texture2D? BackgroundTexture { get; set; }

    /// <summary>Drawing order: lower depths draw first.</summary>
    public float Depth
    {
        get => _depth;
        set
        {
            _depth = value;
            RegisteredIn?.SortCameras();
        }
    }

    public float Aspect
    {
        get
        {
            if (AspectOverride is { } a) return a;
            var screen = SceneObject?.Scene?.Runtime.Screen;
            return screen is { Width: > 0, Height: > 0 } ? screen.Width / (float)screen.Height : 1f;
        }
    }

    /// <summary>Size of the screen in pixels, or (1, 1) outside a scene.</summary>
    public Vector2 PixelSize
    {
        get
        {
            var screen = SceneObject?.Scene?.Runtime.Screen;
            return screen is { Width: > 0, Height: > 0 } ? new Vector2(screen.Width, screen.Height) : Vector2.One;
        }
    }

    /// <summary>The perspective from field of view, aspect and clip planes, unless an explicit one was set.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => _projectionOverride ?? Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane);
        set => _projectionOverride = value;
    }

    public bool HasExplicitProjection => _projectionOverride.HasValue;

    /// <summary>Goes back to the projection from field of view and clip planes.</summary>
    public void ResetProjectionMatrix() => _projectionOverride = null;

    /// <summary>World to view space: the inverse of the camera's pose (scale ignored).</summary>
    public Matrix4x4 ViewMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Transform.Rotation));

    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Transform.Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Transform.Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Transform.Rotation);

    /// <summary>
    /// A world point to the viewport: x and y from (0, 0) at the lower left to (1, 1) at the upper right, z the
    /// distance in front of the camera along its forward axis.
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3((clip.X / w + 1) / 2, (clip.Y / w + 1) / 2, -view.Z);
    }

    /// <summary>The world point at viewport (x, y) (see <see cref="WorldToViewportPoint"/>) and distance z in front.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var onNear = UnprojectToView(new Vector2(viewport.X * 2 - 1, viewport.Y * 2 - 1));
        var view = onNear * (viewport.Z / -onNear.Z);
        return Vector3.Transform(view, Transform.WorldMatrixWithoutScale());
    }

    /// <summary>A world point to screen pixels (origin lower left), z the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var size = PixelSize;
        return new Vector3(v.X * size.X, v.Y * size.Y, v.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var size = PixelSize;
        return ViewportToWorldPoint(new Vector3(screen.X / size.X, screen.Y / size.Y, screen.Z));
    }

    /// <summary>The ray from the camera through a screen pixel (origin lower left), as origin and unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var size = PixelSize;
        var dir = UnprojectToView(new Vector2(screen.X / size.X * 2 - 1, screen.Y / size.Y * 2 - 1));
        var worldDir = Vector3.Normalize(Vector3.TransformNormal(dir, Transform.WorldMatrixWithoutScale()));
        return (Transform.Position, worldDir);
    }

    private Vector3 UnprojectToView(Vector2 ndc)
    {
        if (!Matrix4x4.Invert(ProjectionMatrix, out var inverse)) return -Vector3.UnitZ;
        var p = Vector4.Transform(new Vector4(ndc, -1, 1), inverse);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }

    /// <summary>A perspective projection (vertical field of view in degrees), clip z from −1 (near) to 1 (far).</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>
    /// The projection of a pinhole camera (focal lengths and principal point in pixels of a picture whose rows run
    /// from the top) as it looks when that picture fills a screen of the given size with its aspect kept, cropped
    /// in the middle — the way a <see cref="CameraClearFlags.Background"/> picture is drawn. Content placed with
    /// this projection lines up with the camera picture behind it.
    /// </summary>
    public static Matrix4x4 ProjectionFromIntrinsics(float fx, float fy, float cx, float cy, int imageWidth,
        int imageHeight, float screenWidth, float screenHeight, float near, float far)
    {
        var fill = AspectFillScale(imageWidth, imageHeight, screenWidth, screenHeight);
        var kx = fill.X;
        var ky = fill.Y;
        return new Matrix4x4(
            kx * 2 * fx / imageWidth, 0, 0, 0,
            0, ky * 2 * fy / imageHeight, 0, 0,
            -kx * (2 * cx / imageWidth - 1), -ky * (1 - 2 * cy / imageHeight), (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>
    /// How much bigger than the screen a picture drawn with aspect fill is, per axis (both at least 1, one of them 1).
    /// The visible part of the picture is the middle 1/x by 1/y of it.
    /// </summary>
    public static Vector2 AspectFillScale(float imageWidth, float imageHeight, float screenWidth, float screenHeight)
    {
        var s = MathF.Max(screenWidth / imageWidth, screenHeight / imageHeight);
        return new Vector2(imageWidth * s / screenWidth, imageHeight * s / screenHeight);
    }
}

internal static class TransformPoseExtensions
{
    public static Matrix4x4 WorldMatrixWithoutScale(this Transform t) =>
        Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
}
