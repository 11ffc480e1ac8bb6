using System.Numerics;

namespace Orvane.Fitting;

/// <summary>
/// Fits the template head to a photo's landmarks. The landmarks are brought into head space by the similarity
/// that best lays them over the template's (so the head keeps the avatar's size); a thin-plate spline then moves
/// every template landmark exactly onto its photo landmark and carries the face around them along. The back of
/// the head takes only part of the spline's affine part (the face's overall proportions), so a long or broad face
/// does not blow the skull up beyond the avatar's head. The texture is the photo projected
/// onto the fitted face, fading into the skin colour of the cheeks beyond the face's outline.
/// </summary>
public static class HeadFitter
{
    public const int DefaultTextureSize = 1024;

    /// <summary>How much of the face's proportions the back of the head takes.</summary>
    const float BackProportion = 0.4f;

    /// <summary>Why these points cannot be fitted on a photo of this size, or null when they can.</summary>
    public static string? Check(FaceLandmarks? points, int photoWidth, int photoHeight)
    {
        try
        {
            Align(points, photoWidth, photoHeight);
            return null;
        }
        catch (FitException e)
        {
            return e.Message;
        }
    }

    public static FittedHead Fit(FacePhoto photo, FaceLandmarks points, CancellationToken ct = default, int textureSize = DefaultTextureSize)
    {
        var template = HeadTemplate.Standard;
        var (photoPoints, toHead) = Align(points, photo.Width, photo.Height);
        var from = new Vector2[Landmarks.Count];
        var to = new Vector2[Landmarks.Count];
        for (int k = 0; k < Landmarks.Count; k++)
        {
            var p = template.Positions[template.LandmarkVertices[k]];
            from[k] = new Vector2(p.X, p.Y);
            to[k] = toHead.Apply(photoPoints[k]);
        }
        var spline = new ThinPlateSpline(from, to);
        Vector3 Warp(Vector3 s, float depth)
        {
            var (affine, local) = spline.At(new Vector2(s.X, s.Y));
            float front = HeadTemplate.FrontWeight(depth);
            var d = affine * (BackProportion + (1 - BackProportion) * front) + local * front;
            return new Vector3(s.X + d.X, s.Y + d.Y, s.Z);
        }

        var positions = new Vector3[template.Positions.Length];
        for (int i = 0; i < positions.Length; i++) positions[i] = Warp(template.Positions[i], template.Directions[i].Z);
        ct.ThrowIfCancellationRequested();

        var outline = new FaceOutline(to);
        var skin = SkinColour(photo, photoPoints);
        var rgba = new byte[textureSize * textureSize * 4];
        for (int ty = 0; ty < textureSize; ty++)
        {
            ct.ThrowIfCancellationRequested();
            for (int tx = 0; tx < textureSize; tx++)
            {
                var colour = skin;
                var layout = HeadTemplate.UvToLayout(new Vector2((tx + 0.5f) / textureSize, 1 - (ty + 0.5f) / textureSize));
                float rr = layout.LengthSquared();
                if (rr < 1)
                {
                    var n = new Vector3(-layout.X, layout.Y, MathF.Sqrt(1 - rr));
                    var onHead = Warp(HeadTemplate.Surface(n), n.Z);
                    var inPhoto = toHead.Invert(new Vector2(onHead.X, onHead.Y));
                    float face = outline.Inside(new Vector2(onHead.X, onHead.Y));
                    if (face > 0 && photo.Contains(inPhoto)) colour = Vector3.Lerp(skin, photo.Sample(inPhoto.X, inPhoto.Y), face);
                }
                int o = (ty * textureSize + tx) * 4;
                rgba[o] = ToByte(colour.X); rgba[o + 1] = ToByte(colour.Y); rgba[o + 2] = ToByte(colour.Z); rgba[o + 3] = 255;
            }
        }
        return new FittedHead(positions, Normals(positions, template), template.Uvs, template.Triangles, template.LandmarkVertices,
            textureSize, rgba, toHead);
    }

    /// <summary>Validates the points and finds the photo-to-head similarity. Points named from the person's own
    /// left (left eye on the photo's right) are taken pair by pair the other way round.</summary>
    static (Vector2[] Points, Similarity ToHead) Align(FaceLandmarks? points, int width, int height)
    {
        int count = points is null ? 0 : points.X.Length == points.Y.Length ? points.Length : -1;
        if (count != Landmarks.Count)
            throw new FitException(count < 0 ? "the points need as many x as y values" : $"{Landmarks.Count} landmark points are needed, got {count}");
        var p = new Vector2[Landmarks.Count];
        for (int k = 0; k < Landmarks.Count; k++)
        {
            p[k] = points![k];
            if (p[k].X < 0 || p[k].Y < 0 || p[k].X >= width || p[k].Y >= height)
                throw new FitException($"the point \"{Landmarks.Names[k]}\" ({points.X[k]}, {points.Y[k]}) is outside the {width}×{height} photo");
        }
        if (p[Landmarks.LeftEye].X > p[Landmarks.RightEye].X)
            foreach (var (l, r) in Landmarks.Pairs) (p[l], p[r]) = (p[r], p[l]);
        if (Vector2.Distance(p[Landmarks.LeftEye], p[Landmarks.RightEye]) < 4) throw new FitException("the eyes are too close together");
        for (int i = 0; i < Landmarks.Count; i++)
            for (int j = i + 1; j < Landmarks.Count; j++)
                if (p[i] == p[j]) throw new FitException($"\"{Landmarks.Names[i]}\" and \"{Landmarks.Names[j]}\" are on the same spot");

        var template = HeadTemplate.Standard;
        var anchors = template.LandmarkVertices.Select(v => new Vector2(template.Positions[v].X, template.Positions[v].Y)).ToArray();
        var toHead = Similarity.Fit(p, anchors);
        var q = p.Select(toHead.Apply).ToArray();
        // In head space the face is upright and seen from the front: the photo's left is +x.
        foreach (var (l, r) in Landmarks.Pairs)
            if (q[l].X <= q[r].X) throw new FitException($"\"{Landmarks.Names[l]}\" and \"{Landmarks.Names[r]}\" are on the wrong sides");
        float Mean(int a, int b) => (q[a].Y + q[b].Y) / 2;
        if (!(Mean(Landmarks.LeftEye, Landmarks.RightEye) > Mean(Landmarks.LeftNare, Landmarks.RightNare)
              && Mean(Landmarks.LeftNare, Landmarks.RightNare) > Mean(Landmarks.LeftMouth, Landmarks.RightMouth)
              && Mean(Landmarks.LeftMouth, Landmarks.RightMouth) > q[Landmarks.Chin].Y))
            throw new FitException("the points are not in a face's order (eyes, nose, mouth, chin from the top)");
        return (p, toHead);
    }

    /// <summary>The median colour of the two cheeks, between eye, mouth corner and cheekbone.</summary>
    static Vector3 SkinColour(FacePhoto photo, Vector2[] p)
    {
        float radius = MathF.Max(1, Vector2.Distance(p[Landmarks.LeftEye], p[Landmarks.RightEye]) * 0.06f);
        var samples = new List<Vector3>();
        foreach (var (eye, mouth, cheekbone) in new[] { (Landmarks.LeftEye, Landmarks.LeftMouth, Landmarks.LeftCheekbone), (Landmarks.RightEye, Landmarks.RightMouth, Landmarks.RightCheekbone) })
        {
            var middle = (p[eye] + p[mouth]) / 2;
            var cheek = middle + (p[cheekbone] - middle) * 0.35f;
            for (int dy = -(int)radius; dy <= (int)radius; dy++)
                for (int dx = -(int)radius; dx <= (int)radius; dx++)
                    samples.Add(photo.Pixel((int)cheek.X + dx, (int)cheek.Y + dy));
        }
        float Median(Func<Vector3, float> channel)
        {
            var values = samples.Select(channel).Order().ToArray();
            return values[values.Length / 2];
        }
        return new Vector3(Median(c => c.X), Median(c => c.Y), Median(c => c.Z));
    }

    static Vector3[] Normals(Vector3[] positions, HeadTemplate template)
    {
        var sum = new Vector3[positions.Length];
        var t = template.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var n = Vector3.Cross(positions[t[i + 1]] - positions[t[i]], positions[t[i + 2]] - positions[t[i]]);
            for (int k = 0; k < 3; k++) sum[template.Welded[t[i + k]]] += n;
        }
        var normals = new Vector3[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            var n = sum[template.Welded[i]];
            normals[i] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : template.Directions[i];
        }
        return normals;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
}
