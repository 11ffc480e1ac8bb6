/*
 * Paints square icon sprites from distance functions and caches them by name. Each icon property
 * hands Get a function that builds a Shape; on the first request Paint samples that shape at every
 * pixel and turns distance into alpha, and later requests return the stored sprite. Shapes are
 * closures over a point in a unit square, negative inside and positive outside, and Union, Sub,
 * Clip and Intersect join them by taking minimums and maximums. Gradient works apart from this,
 * with its own cache and a small two-colour texture.
 */
using System.Numerics;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// The app's icons, drawn in code from signed distances: white shapes with soft edges on a clear square,
/// tinted by the image that shows them. Each is made once per process.
/// </summary>
public static class IconPainter
{
    /// <summary>
    /// Shapes are given in fractions of the square, so this sets only the sharpness of the result;
    /// the soft edge stays one pixel wide at any size.
    /// </summary>
    public const int Size = 128;

    delegate float Shape(Vector2 p);

    static readonly Dictionary<string, Sprite> made = new();

    public static Sprite Home => Get("home", () => Sub(Union(Poly(new(0.5f, 0.9f), new(0.08f, 0.5f), new(0.92f, 0.5f)), Box(0.5f, 0.33f, 0.3f, 0.25f, 0.04f)), Box(0.5f, 0.2f, 0.08f, 0.13f, 0.03f)));
    public static Sprite Concerts => Get("concerts", () => Union(Circle(0.3f, 0.25f, 0.13f), Circle(0.72f, 0.33f, 0.13f), Seg(0.42f, 0.27f, 0.42f, 0.8f, 0.045f),
        Seg(0.84f, 0.35f, 0.84f, 0.88f, 0.045f), Seg(0.42f, 0.78f, 0.84f, 0.88f, 0.07f)));
    public static Sprite Ticket => Get("ticket", () => Sub(Box(0.5f, 0.5f, 0.42f, 0.26f, 0.06f), Union(Circle(0.08f, 0.5f, 0.09f), Circle(0.92f, 0.5f, 0.09f),
        Seg(0.62f, 0.32f, 0.62f, 0.36f, 0.025f), Seg(0.62f, 0.46f, 0.62f, 0.54f, 0.025f), Seg(0.62f, 0.64f, 0.62f, 0.68f, 0.025f))));
    public static Sprite Coin => Get("coin", () => Union(Ring(0.5f, 0.5f, 0.4f, 0.09f), Poly(Star(0.5f, 0.5f, 0.22f, 0.1f))));
    public static Sprite Shop => Get("shop", () => Union(Box(0.5f, 0.38f, 0.34f, 0.3f, 0.06f), Sub(Ring(0.5f, 0.68f, 0.17f, 0.07f), Box(0.5f, 0.55f, 0.3f, 0.1f, 0f))));
    /// <summary>
    /// The second figure is cut by the first one grown by 0.05 (head 0.14 to 0.19, shoulders 0.27
    /// to 0.32), which leaves a clear gap where the two would merge.
    /// </summary>
    public static Sprite Friends => Get("friends", () => Union(Circle(0.36f, 0.66f, 0.14f), Clip(Circle(0.36f, 0.22f, 0.27f), 0.24f),
        Sub(Union(Circle(0.7f, 0.7f, 0.12f), Clip(Circle(0.72f, 0.26f, 0.24f), 0.28f)), Union(Circle(0.36f, 0.66f, 0.19f), Circle(0.36f, 0.22f, 0.32f)))));
    public static Sprite Chat => Get("chat", () => Sub(Union(Box(0.5f, 0.56f, 0.4f, 0.3f, 0.14f), Poly(new(0.26f, 0.32f), new(0.22f, 0.1f), new(0.46f, 0.3f))),
        Union(Circle(0.32f, 0.56f, 0.05f), Circle(0.5f, 0.56f, 0.05f), Circle(0.68f, 0.56f, 0.05f))));
    public static Sprite Settings => Get("settings", () => Sub(Union(Circle(0.5f, 0.5f, 0.3f), Teeth(8, 0.5f, 0.5f, 0.42f, 0.09f)), Circle(0.5f, 0.5f, 0.12f)));
    public static Sprite Eye => Get("eye", () => Union(Sub(Lens(0.5f, 0.5f, 0.42f, 0.26f), Lens(0.5f, 0.5f, 0.34f, 0.19f)), Circle(0.5f, 0.5f, 0.12f)));
    public static Sprite Share => Get("share", () => Union(Circle(0.26f, 0.5f, 0.12f), Circle(0.74f, 0.78f, 0.12f), Circle(0.74f, 0.22f, 0.12f),
        Seg(0.26f, 0.5f, 0.74f, 0.78f, 0.04f), Seg(0.26f, 0.5f, 0.74f, 0.22f, 0.04f)));
    public static Sprite Back => Get("back", () => Union(Seg(0.62f, 0.84f, 0.3f, 0.5f, 0.07f), Seg(0.3f, 0.5f, 0.62f, 0.16f, 0.07f)));
    public static Sprite Next => Get("next", () => Union(Seg(0.38f, 0.84f, 0.7f, 0.5f, 0.07f), Seg(0.7f, 0.5f, 0.38f, 0.16f, 0.07f)));
    public static Sprite Close => Get("close", () => Union(Seg(0.22f, 0.22f, 0.78f, 0.78f, 0.07f), Seg(0.22f, 0.78f, 0.78f, 0.22f, 0.07f)));
    public static Sprite Copy => Get("copy", () => Union(Sub(Box(0.4f, 0.42f, 0.24f, 0.28f, 0.06f), Box(0.4f, 0.42f, 0.16f, 0.2f, 0.03f)),
        Sub(Box(0.6f, 0.6f, 0.24f, 0.28f, 0.06f), Union(Box(0.6f, 0.6f, 0.16f, 0.2f, 0.03f), Box(0.4f, 0.42f, 0.3f, 0.34f, 0.08f)))));
    public static Sprite Person => Get("person", () => Union(Circle(0.5f, 0.68f, 0.18f), Clip(Circle(0.5f, 0.16f, 0.34f), 0.3f)));
    public static Sprite Mail => Get("mail", () => Union(Sub(Box(0.5f, 0.5f, 0.4f, 0.28f, 0.06f), Box(0.5f, 0.5f, 0.32f, 0.2f, 0.02f)),
        Seg(0.16f, 0.72f, 0.5f, 0.46f, 0.04f), Seg(0.84f, 0.72f, 0.5f, 0.46f, 0.04f)));
    /// <summary>
    /// The cut below y 0.62 keeps only the upper half of the ring; its lower arc, at y 0.405 to
    /// 0.475, would otherwise fill the top of the keyhole, which reaches 0.44.
    /// </summary>
    public static Sprite Lock => Get("lock", () => Union(Sub(Box(0.5f, 0.36f, 0.3f, 0.24f, 0.06f), Circle(0.5f, 0.38f, 0.06f)), Sub(Ring(0.5f, 0.62f, 0.18f, 0.07f), Box(0.5f, 0.5f, 0.3f, 0.12f, 0f))));
    public static Sprite Google => Get("google", () => Union(Sub(Ring(0.5f, 0.5f, 0.34f, 0.12f), Poly(new(0.5f, 0.5f), new(1f, 0.62f), new(1f, 0.86f))), Box(0.7f, 0.5f, 0.16f, 0.06f, 0f)));
    public static Sprite Gift => Get("gift", () => Union(Box(0.5f, 0.34f, 0.32f, 0.24f, 0.04f), Box(0.5f, 0.62f, 0.38f, 0.08f, 0.03f),
        Ring(0.38f, 0.78f, 0.09f, 0.05f), Ring(0.62f, 0.78f, 0.09f, 0.05f)));
    public static Sprite Pencil => Get("pencil", () => Union(Seg(0.28f, 0.28f, 0.74f, 0.74f, 0.08f), Poly(new(0.16f, 0.16f), new(0.3f, 0.2f), new(0.2f, 0.3f))));
    public static Sprite Door => Get("door", () => Union(Sub(Box(0.42f, 0.5f, 0.26f, 0.38f, 0.04f), Box(0.42f, 0.5f, 0.18f, 0.3f, 0.02f)),
        Seg(0.56f, 0.5f, 0.88f, 0.5f, 0.05f), Seg(0.76f, 0.64f, 0.9f, 0.5f, 0.05f), Seg(0.76f, 0.36f, 0.9f, 0.5f, 0.05f)));
    static readonly Dictionary<string, Sprite> gradients = new();

    public static Sprite Stop => Get("stop", () => Union(Ring(0.5f, 0.5f, 0.42f, 0.07f), Box(0.5f, 0.5f, 0.16f, 0.16f, 0.03f)));
    /// <summary>
    /// Half width and corner radius are both 0.13, so the box becomes a capsule, and the cut from y
    /// 0.56 upward leaves the lower half of the ring as a cradle.
    /// </summary>
    public static Sprite Mic => Get("mic", () => Union(Box(0.5f, 0.62f, 0.13f, 0.24f, 0.13f), Sub(Ring(0.5f, 0.56f, 0.24f, 0.06f), Box(0.5f, 0.8f, 0.3f, 0.24f, 0f)),
        Seg(0.5f, 0.3f, 0.5f, 0.16f, 0.04f), Seg(0.36f, 0.14f, 0.64f, 0.14f, 0.04f)));
    public static Sprite MicBlocked => Get("micblocked", () => Seg(0.18f, 0.86f, 0.82f, 0.14f, 0.06f));
    public static Sprite Speaker => Get("speaker", () => Union(Box(0.24f, 0.5f, 0.08f, 0.12f, 0.02f), Poly(new(0.3f, 0.38f), new(0.3f, 0.62f), new(0.52f, 0.8f), new(0.52f, 0.2f)),
        Sub(Ring(0.52f, 0.5f, 0.18f, 0.06f), Box(0.4f, 0.5f, 0.12f, 0.4f, 0f)), Sub(Ring(0.52f, 0.5f, 0.32f, 0.06f), Box(0.4f, 0.5f, 0.12f, 0.45f, 0f))));
    public static Sprite Dot => Get("dot", () => Circle(0.5f, 0.5f, 0.45f));

    /// <summary>
    /// The name is the whole cache key, so two icons sharing one would both get the sprite made
    /// first. The build function runs only on a miss, which keeps the 128 by 128 sampling to one
    /// pass per name.
    /// </summary>
    static Sprite Get(string name, Func<Shape> build)
    {
        if (made.TryGetValue(name, out var s)) return s;
        var texture = Paint(build());
        texture.Name = "icon-" + name;
        return made[name] = new Sprite(texture) { Name = texture.Name };
    }

    static Texture2D Paint(Shape shape)
    {
        var t = new Texture2D(Size, Size);
        var px = t.Rgba;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var p = new Vector2((x + 0.5f) / Size, (y + 0.5f) / Size); // bottom row first, y up
                // Distance times Size is in pixels, so alpha falls from full to none across one
                // pixel: half a pixel inside gives 1, on the outline 0.5 (byte 128), half a pixel
                // outside 0.
                float coverage = Math.Clamp(0.5f - shape(p) * Size, 0f, 1f);
                int i = (y * Size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(coverage * 255f + 0.5f);
            }
        t.Apply();
        return t;
    }

    // ---- shapes (unit square, y up) and how they combine ----

    static Shape Circle(float cx, float cy, float r) => p => Vector2.Distance(p, new(cx, cy)) - r;

    static Shape Ring(float cx, float cy, float r, float thickness) => p => MathF.Abs(Vector2.Distance(p, new(cx, cy)) - r) - thickness / 2f;

    static Shape Box(float cx, float cy, float hw, float hh, float radius) => p =>
    {
        // hw and hh are the full half sizes with the rounding included: the inner box shrinks by
        // radius and the last term grows it back. Outside the inner box the first term gives the
        // distance to it; inside, that term is 0 and the second gives the negative depth.
        var q = Vector2.Abs(p - new Vector2(cx, cy)) - new Vector2(hw - radius, hh - radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    };

    static Shape Seg(float ax, float ay, float bx, float by, float r) => p =>
    {
        var a = new Vector2(ax, ay);
        var ba = new Vector2(bx, by) - a;
        // h is the nearest point's position along the segment, clamped to its ends, which makes
        // the ends round. The two ends must differ, or this divides zero by zero.
        float h = Math.Clamp(Vector2.Dot(p - a, ba) / ba.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ba * h) - r;
    };

    /// <summary>A convex polygon, corners counter-clockwise or clockwise.</summary>
    static Shape Poly(params Vector2[] v) => p =>
    {
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0f, 1f);
            d = MathF.Min(d, b.Length());
            // Each edge that crosses the horizontal through p to its right flips inside. The first
            // test also rules out level edges, whose height difference of 0 would be the divisor.
            // Counting crossings works for concave outlines too, as Coin's star needs.
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        return inside ? -d : d;
    };

    static Vector2[] Star(float cx, float cy, float outer, float inner)
    {
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? outer : inner;
            points[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return points;
    }

    /// <summary>The part of a shape above <paramref name="floor"/>.</summary>
    static Shape Clip(Shape s, float floor) => p => MathF.Max(s(p), floor - p.Y);

    /// <summary>An almond: the overlap of two circles.</summary>
    static Shape Lens(float cx, float cy, float halfWidth, float halfHeight)
    {
        // Solves r squared = halfWidth squared + (r - halfHeight) squared, so both circles pass
        // through the side tips. Eye's outer lens, 0.42 by 0.26, gives r about 0.469 and centres
        // about 0.209 above and below the middle.
        float r = (halfWidth * halfWidth + halfHeight * halfHeight) / (2f * halfHeight);
        return Intersect(Circle(cx, cy - (r - halfHeight), r), Circle(cx, cy + (r - halfHeight), r));
    }

    static Shape Teeth(int count, float cx, float cy, float reach, float halfWidth)
    {
        var parts = new Shape[count];
        for (int i = 0; i < count; i++)
        {
            float a = i * MathF.Tau / count;
            parts[i] = Seg(cx, cy, cx + reach * MathF.Cos(a), cy + reach * MathF.Sin(a), halfWidth);
        }
        return Union(parts);
    }

    static Shape Union(params Shape[] shapes) => p =>
    {
        float d = float.MaxValue;
        foreach (var s in shapes) d = MathF.Min(d, s(p));
        return d;
    };

    /// <summary>
    /// Negating b swaps its inside and outside, so the result is inside only where p is in a and
    /// not in b.
    /// </summary>
    static Shape Sub(Shape a, Shape b) => p => MathF.Max(a(p), -b(p));

    static Shape Intersect(Shape a, Shape b) => p => MathF.Max(a(p), b(p));

    /// <summary>A soft vertical gradient between two colours (placeholders and backdrops).</summary>
    public static Sprite Gradient(string name, Color top, Color bottom)
    {
        // Colours are not part of the key: a later call with a known name gets the first colours
        // back.
        if (gradients.TryGetValue(name, out var s)) return s;
        var t = new Texture2D(4, 64) { Name = "gradient-" + name };
        // 63 is the last row, so row 0 is exactly the bottom colour and row 63 exactly the top
        // one.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 4; x++)
                t.SetPixel(x, y, Color.Lerp(bottom, top, y / 63f));
        t.Apply();
        return gradients[name] = new Sprite(t) { Name = t.Name };
    }
}
