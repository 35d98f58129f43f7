using System.Numerics;
using OpenCvSharp;

namespace Zorbe.Tracking.Recognition;

/// <summary>
/// The pose of a page relative to the camera.
/// <para>
/// Computer-vision form (<see cref="Rotation"/>, <see cref="Translation"/>): maps page points to camera points,
/// camera x right, y down, z forward; page points in metres with the origin at the page centre, x towards the page's
/// right edge, y towards its bottom edge, z into the page.
/// </para>
/// <para>
/// Engine form (<see cref="EnginePosition"/>, <see cref="EngineRotation"/>): the camera at the origin looking along
/// −Z with Y up (the engine's convention); the page's own axes are X to the page's right, Y out of the printed side
/// (the page's normal, "up" for content standing on the page) and Z towards the page's bottom edge.
/// </para>
/// </summary>
public sealed class PagePose
{
    public PagePose(double[,] rotation, double[] translation)
    {
        Rotation = rotation;
        Translation = translation;
    }

    /// <summary>Row-major 3x3 rotation, page (cv form) to camera.</summary>
    public double[,] Rotation { get; }

    /// <summary>Page centre in camera coordinates (cv form), metres.</summary>
    public double[] Translation { get; }

    public double Distance => Math.Sqrt(Translation[0] * Translation[0] + Translation[1] * Translation[1] + Translation[2] * Translation[2]);

    public Vector3 EnginePosition => new((float)Translation[0], (float)-Translation[1], (float)-Translation[2]);

    public Quaternion EngineRotation
    {
        get
        {
            // Engine rotation = C · R · M with C = diag(1, −1, −1) (cv camera to engine camera) and M taking the
            // engine page axes to the cv page axes (x → x, y → −z, z → y).
            var r = Rotation;
            var w = new double[3, 3];
            for (var i = 0; i < 3; i++)
            {
                var s = i == 0 ? 1 : -1;
                w[i, 0] = s * r[i, 0];
                w[i, 1] = s * -r[i, 2];
                w[i, 2] = s * r[i, 1];
            }
            // System.Numerics multiplies row vectors, so its matrix is the transpose.
            var m = new Matrix4x4(
                (float)w[0, 0], (float)w[1, 0], (float)w[2, 0], 0,
                (float)w[0, 1], (float)w[1, 1], (float)w[2, 1], 0,
                (float)w[0, 2], (float)w[1, 2], (float)w[2, 2], 0,
                0, 0, 0, 1);
            return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        }
    }

    /// <summary>Angle in degrees between this rotation and another.</summary>
    public double AngleTo(PagePose other)
    {
        double trace = 0;
        for (var i = 0; i < 3; i++) for (var k = 0; k < 3; k++) trace += Rotation[k, i] * other.Rotation[k, i];
        return Math.Acos(Math.Clamp((trace - 1) / 2, -1, 1)) * 180 / Math.PI;
    }

    /// <summary>Projects a point of the page (cv form, metres) to frame pixels.</summary>
    public Point2d Project(CameraIntrinsics k, double x, double y)
    {
        var r = Rotation;
        var cx = r[0, 0] * x + r[0, 1] * y + Translation[0];
        var cy = r[1, 0] * x + r[1, 1] * y + Translation[1];
        var cz = r[2, 0] * x + r[2, 1] * y + Translation[2];
        return new Point2d(k.Fx * cx / cz + k.Cx, k.Fy * cy / cz + k.Cy);
    }

    /// <summary>
    /// The pose of a page of <paramref name="widthMetres"/> x <paramref name="heightMetres"/> from its four corners in
    /// a frame (top-left, top-right, bottom-right, bottom-left); null when no pose puts the page in front of the camera.
    /// </summary>
    public static PagePose? FromCorners(IReadOnlyList<Point2d> corners, CameraIntrinsics k, double widthMetres, double heightMetres)
    {
        var hw = widthMetres / 2;
        var hh = heightMetres / 2;
        var obj = new[]
        {
            new Point3f((float)-hw, (float)-hh, 0), new Point3f((float)hw, (float)-hh, 0),
            new Point3f((float)hw, (float)hh, 0), new Point3f((float)-hw, (float)hh, 0),
        };
        var img = corners.Select(c => new Point2f((float)c.X, (float)c.Y)).ToArray();
        var rvec = new double[3];
        var tvec = new double[3];
        Cv2.SolvePnP(obj, img, k.ToMatrix(), Array.Empty<double>(), ref rvec, ref tvec, false, SolvePnPMethod.IPPE);
        if (rvec is null || tvec is null || tvec.Length != 3 || !(tvec[2] > 0) || tvec.Any(v => !double.IsFinite(v))) return null;
        Cv2.Rodrigues(rvec, out var rot, out _);
        // The printed side must face the camera: the page's z (into the page) points away from the camera.
        if (rot[2, 2] <= 0) return null;
        return new PagePose(rot, tvec);
    }
}
