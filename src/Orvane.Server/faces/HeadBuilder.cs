using System.Globalization;
using System.Text;

namespace Orvane.Server.Faces;

/// <summary>A template head fitted to the landmarks: an ellipsoid in millimetres in head-bone space (x right,
/// y up, the face looking along +z, origin at the head bone), whose front is textured with the selfie region the
/// landmarks span. Triangles wind counter-clockwise seen from outside. Only "v", "vt", "vn" and "f v/t/n" lines.</summary>
public static class HeadBuilder
{
    const int Rings = 16, Segments = 24;
    const double HeadHeight = 230; // mm, chin to crown

    public static string BuildObj(SelectedPoints points, int imageWidth, int imageHeight)
    {
        // The landmarks' spread gives the face's proportions; the texture window is that region, padded.
        double minX = points.X.Min(), maxX = points.X.Max(), minY = points.Y.Min(), maxY = points.Y.Max();
        var spanX = Math.Max(1, maxX - minX);
        var spanY = Math.Max(1, maxY - minY);
        var aspect = Math.Clamp(spanX / spanY, 0.6, 1.4);
        var radiusY = HeadHeight / 2;
        var radiusX = radiusY * 0.7 * aspect;
        var radiusZ = radiusY * 0.85;
        double left = minX - spanX * 0.35, right = maxX + spanX * 0.35, top = minY - spanY * 0.6, bottom = maxY + spanY * 0.25;

        var obj = new StringBuilder();
        obj.Append("# Orvane generated head\n");
        for (var ring = 0; ring <= Rings; ring++)
        {
            var theta = Math.PI * ring / Rings; // 0 at the crown
            for (var seg = 0; seg <= Segments; seg++)
            {
                var phi = 2 * Math.PI * seg / Segments; // 0 at the face
                double nx = Math.Sin(theta) * Math.Sin(phi), ny = Math.Cos(theta), nz = Math.Sin(theta) * Math.Cos(phi);
                Line(obj, "v", nx * radiusX, ny * radiusY + radiusY * 0.6, nz * radiusZ);
                // Front hemisphere maps onto the face window of the photo (image y grows downwards, v upwards).
                var px = left + (nx + 1) / 2 * (right - left);
                var py = top + (1 - (ny + 1) / 2) * (bottom - top);
                var u = Math.Clamp(px / imageWidth, 0, 1);
                var v = Math.Clamp(1 - py / imageHeight, 0, 1);
                obj.Append("vt ").Append(F(u)).Append(' ').Append(F(v)).Append('\n');
                Line(obj, "vn", nx, ny, nz);
            }
        }
        for (var ring = 0; ring < Rings; ring++)
            for (var seg = 0; seg < Segments; seg++)
            {
                var a = ring * (Segments + 1) + seg + 1;
                var b = a + Segments + 1;
                Face(obj, a, b, a + 1);
                Face(obj, a + 1, b, b + 1);
            }
        return obj.ToString();
    }

    static void Line(StringBuilder obj, string tag, double x, double y, double z) =>
        obj.Append(tag).Append(' ').Append(F(x)).Append(' ').Append(F(y)).Append(' ').Append(F(z)).Append('\n');

    static void Face(StringBuilder obj, int a, int b, int c) =>
        obj.Append("f ").Append(a).Append('/').Append(a).Append('/').Append(a).Append(' ')
           .Append(b).Append('/').Append(b).Append('/').Append(b).Append(' ')
           .Append(c).Append('/').Append(c).Append('/').Append(c).Append('\n');

    static string F(double value) => value.ToString("0.#####", CultureInfo.InvariantCulture);
}
