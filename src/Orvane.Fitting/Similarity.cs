using System.Numerics;

namespace Orvane.Fitting;

/// <summary>A plane similarity p ↦ a·p + b on complex numbers: a turn, a uniform scale and a shift.</summary>
public readonly record struct Similarity(Vector2 A, Vector2 B)
{
    public float Scale => A.Length();

    public Vector2 Apply(Vector2 p) => Mul(A, p) + B;

    public Vector2 Invert(Vector2 q)
    {
        var d = q - B;
        // d / a = d · conj(a) / |a|²
        return Mul(d, new Vector2(A.X, -A.Y)) / A.LengthSquared();
    }

    /// <summary>The least-squares similarity taking <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Similarity Fit(IReadOnlyList<Vector2> from, IReadOnlyList<Vector2> to)
    {
        Vector2 fm = Vector2.Zero, tm = Vector2.Zero;
        for (int i = 0; i < from.Count; i++) { fm += from[i]; tm += to[i]; }
        fm /= from.Count; tm /= from.Count;
        Vector2 num = Vector2.Zero; float den = 0;
        for (int i = 0; i < from.Count; i++)
        {
            var p = from[i] - fm; var q = to[i] - tm;
            num += Mul(q, new Vector2(p.X, -p.Y));
            den += p.LengthSquared();
        }
        if (den <= 0) throw new FitException("the points are all in one place");
        var a = num / den;
        return new Similarity(a, tm - Mul(a, fm));
    }

    static Vector2 Mul(Vector2 p, Vector2 q) => new(p.X * q.X - p.Y * q.Y, p.X * q.Y + p.Y * q.X);
}

/// <summary>A thin-plate spline in the plane: the smoothest displacement that moves each control point exactly
/// onto its target, split into its affine part and the local rest.</summary>
public sealed class ThinPlateSpline
{
    readonly Vector2[] controls;
    readonly double[] wx, wy; // kernel weights, then the affine terms 1, x, y

    public ThinPlateSpline(IReadOnlyList<Vector2> from, IReadOnlyList<Vector2> to)
    {
        int n = from.Count, size = n + 3;
        controls = from.ToArray();
        var m = new double[size, size];
        var bx = new double[size];
        var by = new double[size];
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++) m[i, j] = Kernel(Vector2.Distance(from[i], from[j]));
            m[i, n] = m[n, i] = 1;
            m[i, n + 1] = m[n + 1, i] = from[i].X;
            m[i, n + 2] = m[n + 2, i] = from[i].Y;
            bx[i] = to[i].X - from[i].X;
            by[i] = to[i].Y - from[i].Y;
        }
        (wx, wy) = Solve(m, bx, by);
    }

    /// <summary>The displacement at <paramref name="p"/>: affine part and local part.</summary>
    public (Vector2 Affine, Vector2 Local) At(Vector2 p)
    {
        int n = controls.Length;
        double lx = 0, ly = 0;
        for (int i = 0; i < n; i++)
        {
            double k = Kernel(Vector2.Distance(p, controls[i]));
            lx += wx[i] * k; ly += wy[i] * k;
        }
        var affine = new Vector2((float)(wx[n] + wx[n + 1] * p.X + wx[n + 2] * p.Y), (float)(wy[n] + wy[n + 1] * p.X + wy[n + 2] * p.Y));
        return (affine, new Vector2((float)lx, (float)ly));
    }

    static double Kernel(float r) => r <= 1e-6f ? 0 : r * (double)r * Math.Log(r);

    // Gaussian elimination with partial pivoting, two right-hand sides.
    static (double[], double[]) Solve(double[,] m, double[] bx, double[] by)
    {
        int size = bx.Length;
        double scale = 0;
        foreach (var v in m) scale = Math.Max(scale, Math.Abs(v));
        for (int col = 0; col < size; col++)
        {
            int pivot = col;
            for (int r = col + 1; r < size; r++) if (Math.Abs(m[r, col]) > Math.Abs(m[pivot, col])) pivot = r;
            if (Math.Abs(m[pivot, col]) <= 1e-12 * Math.Max(1, scale)) throw new FitException("the points do not span a face");
            if (pivot != col)
            {
                for (int c = 0; c < size; c++) (m[col, c], m[pivot, c]) = (m[pivot, c], m[col, c]);
                (bx[col], bx[pivot]) = (bx[pivot], bx[col]);
                (by[col], by[pivot]) = (by[pivot], by[col]);
            }
            for (int r = col + 1; r < size; r++)
            {
                double f = m[r, col] / m[col, col];
                if (f == 0) continue;
                for (int c = col; c < size; c++) m[r, c] -= f * m[col, c];
                bx[r] -= f * bx[col]; by[r] -= f * by[col];
            }
        }
        var x = new double[size]; var y = new double[size];
        for (int r = size - 1; r >= 0; r--)
        {
            double sx = bx[r], sy = by[r];
            for (int c = r + 1; c < size; c++) { sx -= m[r, c] * x[c]; sy -= m[r, c] * y[c]; }
            x[r] = sx / m[r, r]; y[r] = sy / m[r, r];
        }
        return (x, y);
    }
}
