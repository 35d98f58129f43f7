using OpenCvSharp;

namespace Zorbe.Tracking.Recognition;

/// <summary>
/// Refines a camera pose of points on the page plane (z = 0) by damped Gauss-Newton on their reprojection error:
/// from a closed-form start a few steps suffice, and only the six pose unknowns are solved for (a general solver
/// carries the camera's intrinsics through every step too, which made it most of a check's pose time).
/// </summary>
internal static class PoseRefinement
{
    private const int MaxSteps = 20;

    // A step this small (radians, and page widths) no longer moves any corner by a visible amount.
    private const double Converged = 1e-9;

    /// <summary>Refines <paramref name="rotation"/> (row-major 3x3) and <paramref name="translation"/> in place.</summary>
    public static void Refine(ReadOnlySpan<Point3f> page, ReadOnlySpan<Point2f> frame, CameraIntrinsics k, double[,] rotation, double[] translation)
    {
        var damping = 1e-3;
        var error = Error(page, frame, k, rotation, translation);
        Span<double> normal = stackalloc double[36];
        Span<double> gradient = stackalloc double[6];
        Span<double> step = stackalloc double[6];
        for (var s = 0; s < MaxSteps; s++)
        {
            Accumulate(page, frame, k, rotation, translation, normal, gradient);
            var accepted = false;
            // Levenberg's damping: a step that does not lower the error is retried shorter.
            for (var attempt = 0; attempt < 8 && !accepted; attempt++)
            {
                if (!Solve(normal, gradient, damping, step)) return;
                var (r, t) = Stepped(rotation, translation, step);
                var e = Error(page, frame, k, r, t);
                if (e <= error)
                {
                    Array.Copy(r, rotation, 9);
                    Array.Copy(t, translation, 3);
                    var moved = 0.0;
                    foreach (var v in step) moved = Math.Max(moved, Math.Abs(v));
                    if (moved < Converged || error - e < 1e-12 * error) return;
                    error = e;
                    damping = Math.Max(damping / 10, 1e-9);
                    accepted = true;
                }
                else
                {
                    damping *= 10;
                }
            }
            if (!accepted) return;
        }
    }

    private static double Error(ReadOnlySpan<Point3f> page, ReadOnlySpan<Point2f> frame, CameraIntrinsics k, double[,] r, double[] t)
    {
        var sum = 0.0;
        for (var i = 0; i < page.Length; i++)
        {
            double x = page[i].X, y = page[i].Y;
            var cx = r[0, 0] * x + r[0, 1] * y + t[0];
            var cy = r[1, 0] * x + r[1, 1] * y + t[1];
            var cz = r[2, 0] * x + r[2, 1] * y + t[2];
            var du = k.Fx * cx / cz + k.Cx - frame[i].X;
            var dv = k.Fy * cy / cz + k.Cy - frame[i].Y;
            sum += du * du + dv * dv;
        }
        return sum;
    }

    // JᵀJ and Jᵀr for a small turn ω applied before the rotation's output (P' = P + ω × RX) and a shift of t.
    private static void Accumulate(ReadOnlySpan<Point3f> page, ReadOnlySpan<Point2f> frame, CameraIntrinsics k, double[,] r, double[] t,
        Span<double> normal, Span<double> gradient)
    {
        normal.Clear();
        gradient.Clear();
        Span<double> ju = stackalloc double[6];
        Span<double> jv = stackalloc double[6];
        for (var i = 0; i < page.Length; i++)
        {
            double x = page[i].X, y = page[i].Y;
            // The page point turned into the camera's axes, and then placed.
            var qx = r[0, 0] * x + r[0, 1] * y;
            var qy = r[1, 0] * x + r[1, 1] * y;
            var qz = r[2, 0] * x + r[2, 1] * y;
            double px = qx + t[0], py = qy + t[1], pz = qz + t[2];
            var iz = 1 / pz;
            var du = k.Fx * px * iz + k.Cx - frame[i].X;
            var dv = k.Fy * py * iz + k.Cy - frame[i].Y;
            // d(u, v)/dP
            double ux = k.Fx * iz, uz = -k.Fx * px * iz * iz;
            double vy = k.Fy * iz, vz = -k.Fy * py * iz * iz;
            // dP/dω = -[q]x, whose columns are (0, -qz, qy), (qz, 0, -qx) and (-qy, qx, 0).
            ju[0] = uz * qy; ju[1] = ux * qz - uz * qx; ju[2] = -ux * qy;
            jv[0] = -vy * qz + vz * qy; jv[1] = -vz * qx; jv[2] = vy * qx;
            ju[3] = ux; ju[4] = 0; ju[5] = uz;
            jv[3] = 0; jv[4] = vy; jv[5] = vz;
            for (var a = 0; a < 6; a++)
            {
                gradient[a] += ju[a] * du + jv[a] * dv;
                for (var b = a; b < 6; b++) normal[a * 6 + b] += ju[a] * ju[b] + jv[a] * jv[b];
            }
        }
        for (var a = 0; a < 6; a++)
            for (var b = 0; b < a; b++)
                normal[a * 6 + b] = normal[b * 6 + a];
    }

    // (JᵀJ + λ diag(JᵀJ)) step = -Jᵀr by Gaussian elimination with partial pivoting.
    private static bool Solve(ReadOnlySpan<double> normal, ReadOnlySpan<double> gradient, double damping, Span<double> step)
    {
        Span<double> m = stackalloc double[42];
        for (var a = 0; a < 6; a++)
        {
            for (var b = 0; b < 6; b++) m[a * 7 + b] = normal[a * 6 + b] * (a == b ? 1 + damping : 1);
            m[a * 7 + 6] = -gradient[a];
        }
        for (var c = 0; c < 6; c++)
        {
            var pivot = c;
            for (var a = c + 1; a < 6; a++)
                if (Math.Abs(m[a * 7 + c]) > Math.Abs(m[pivot * 7 + c])) pivot = a;
            if (!(Math.Abs(m[pivot * 7 + c]) > 1e-300)) return false;
            if (pivot != c)
                for (var b = 0; b < 7; b++) (m[c * 7 + b], m[pivot * 7 + b]) = (m[pivot * 7 + b], m[c * 7 + b]);
            for (var a = c + 1; a < 6; a++)
            {
                var f = m[a * 7 + c] / m[c * 7 + c];
                for (var b = c; b < 7; b++) m[a * 7 + b] -= f * m[c * 7 + b];
            }
        }
        for (var a = 5; a >= 0; a--)
        {
            var v = m[a * 7 + 6];
            for (var b = a + 1; b < 6; b++) v -= m[a * 7 + b] * step[b];
            step[a] = v / m[a * 7 + a];
        }
        foreach (var v in step) if (!double.IsFinite(v)) return false;
        return true;
    }

    private static (double[,] Rotation, double[] Translation) Stepped(double[,] rotation, double[] translation, ReadOnlySpan<double> step)
    {
        var d = Turn(step[0], step[1], step[2]);
        var r = new double[3, 3];
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
                r[i, j] = d[i, 0] * rotation[0, j] + d[i, 1] * rotation[1, j] + d[i, 2] * rotation[2, j];
        return (r, [translation[0] + step[3], translation[1] + step[4], translation[2] + step[5]]);
    }

    /// <summary>The rotation by the vector ω (its length in radians about its direction), by Rodrigues' formula.</summary>
    /// <remarks>Worked out here: each damped step tries one, and a native call for each cost more than the step.</remarks>
    internal static double[,] Turn(double x, double y, double z)
    {
        var theta = Math.Sqrt(x * x + y * y + z * z);
        if (theta < double.Epsilon) return new double[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } };
        var (sin, cos) = Math.SinCos(theta);
        var c1 = 1 - cos;
        x /= theta; y /= theta; z /= theta;
        return new double[,]
        {
            { cos + c1 * x * x, c1 * x * y - sin * z, c1 * x * z + sin * y },
            { c1 * x * y + sin * z, cos + c1 * y * y, c1 * y * z - sin * x },
            { c1 * x * z - sin * y, c1 * y * z + sin * x, cos + c1 * z * z },
        };
    }
}
