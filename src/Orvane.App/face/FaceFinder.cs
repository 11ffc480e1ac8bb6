using System.Numerics;
using OpenCvSharp;
using Rect = OpenCvSharp.Rect;
using Size = OpenCvSharp.Size;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// Where the eleven landmarks likely are in a photo, from the face OpenCV finds in it (Haar cascades for the
/// face and the eyes): the eyes where the eye detector sees them, the rest placed by the usual proportions of a
/// face within its detected box. Null when no face is found or detection is not available here (no cascades,
/// no native library); the markers then stay where they were. Points are photo pixels from the top-left,
/// image left first, in landmark order.
/// </summary>
public static class FaceFinder
{
    /// <summary>Environment variable naming a folder with the cascade files (else Debian's opencv-data folders).</summary>
    public const string CascadeFolderVariable = "ORVANE_CASCADES";
    const string FaceCascade = "haarcascade_frontalface_default.xml", EyeCascade = "haarcascade_eye.xml";

    static readonly object gate = new();
    static bool tried;
    static CascadeClassifier? faces, eyes;

    // Landmarks as fractions of the face box (x from its left, y from its top), in landmark order.
    static readonly Vector2[] BoxShape =
    [
        new(0.33f, 0.38f), new(0.67f, 0.38f), // eyes
        new(0.43f, 0.59f), new(0.57f, 0.59f), // outer edges of the nostrils
        new(0.37f, 0.76f), new(0.63f, 0.76f), // mouth corners
        new(0.11f, 0.47f), new(0.89f, 0.47f), // cheekbones
        new(0.19f, 0.84f), new(0.81f, 0.84f), // jaw corners
        new(0.50f, 1.03f),                     // chin
    ];

    /// <summary>The folder the cascades are read from, or null when none is found.</summary>
    public static string? CascadeFolder =>
        new[] { Environment.GetEnvironmentVariable(CascadeFolderVariable), "/usr/share/opencv4/haarcascades", "/usr/share/opencv/haarcascades" }
            .FirstOrDefault(d => !string.IsNullOrEmpty(d) && File.Exists(Path.Combine(d, FaceCascade)) && File.Exists(Path.Combine(d, EyeCascade)));

    /// <summary>Whether detection can run here (the native library loads and the cascades exist).</summary>
    public static bool Available
    {
        get
        {
            lock (gate) return Load();
        }
    }

    public static Vector2[]? Find(Texture2D photo) => Find(photo.GetRgbaTopDown(), photo.Width, photo.Height);

    /// <summary>The landmarks in RGBA pixels given top row first; null without a face.</summary>
    public static Vector2[]? Find(byte[] rgbaTopDown, int width, int height)
    {
        lock (gate)
        {
            if (!Load()) return null;
            using var rgba = Mat.FromPixelData(height, width, MatType.CV_8UC4, rgbaTopDown);
            using var gray = new Mat();
            Cv2.CvtColor(rgba, gray, ColorConversionCodes.RGBA2GRAY);
            Cv2.EqualizeHist(gray, gray);
            int least = Math.Max(24, Math.Min(width, height) / 6);
            var found = faces!.DetectMultiScale(gray, 1.1, 4, HaarDetectionTypes.ScaleImage, new Size(least, least));
            if (found.Length == 0) return null;
            var face = found.MaxBy(r => r.Width * r.Height);
            var points = BoxShape.Select(p => new Vector2(face.X + p.X * face.Width, face.Y + p.Y * face.Height)).ToArray();
            if (FindEyes(gray, face) is var (left, right))
            {
                // The eyes as seen; the face's middle follows them.
                float shift = (left.X + right.X) / 2 - (points[0].X + points[1].X) / 2;
                for (int i = 2; i < points.Length; i++) points[i].X += shift;
                points[0] = left;
                points[1] = right;
            }
            for (int i = 0; i < points.Length; i++)
                points[i] = Vector2.Clamp(points[i], Vector2.Zero, new Vector2(width - 1, height - 1));
            return points;
        }
    }

    // The two largest eyes in the upper part of the face, one on each side of its middle.
    static (Vector2, Vector2)? FindEyes(Mat gray, Rect face)
    {
        var upper = new Rect(face.X, face.Y + face.Height / 5, face.Width, face.Height * 2 / 5);
        using var region = new Mat(gray, upper);
        int least = Math.Max(8, face.Width / 10);
        var found = eyes!.DetectMultiScale(region, 1.1, 3, HaarDetectionTypes.ScaleImage, new Size(least, least), new Size(face.Width / 2, face.Width / 2));
        Vector2 Centre(Rect r) => new(upper.X + r.X + r.Width / 2f, upper.Y + r.Y + r.Height / 2f);
        float middle = face.X + face.Width / 2f;
        var left = found.Where(r => Centre(r).X < middle).OrderByDescending(r => r.Width * r.Height).Select(Centre).ToList();
        var right = found.Where(r => Centre(r).X >= middle).OrderByDescending(r => r.Width * r.Height).Select(Centre).ToList();
        return left.Count > 0 && right.Count > 0 ? (left[0], right[0]) : null;
    }

    static bool Load()
    {
        if (tried) return faces is not null;
        tried = true;
        var folder = CascadeFolder;
        if (folder is null)
        {
            Log.Info($"Face detection off: no cascades (install opencv-data or set {CascadeFolderVariable})");
            return false;
        }
        try
        {
            faces = new CascadeClassifier(Path.Combine(folder, FaceCascade));
            eyes = new CascadeClassifier(Path.Combine(folder, EyeCascade));
            if (faces.Empty() || eyes.Empty()) throw new InvalidOperationException("the cascade files are empty");
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or BadImageFormatException or InvalidOperationException or OpenCVException)
        {
            Log.Info("Face detection off: " + e.Message);
            faces?.Dispose();
            eyes?.Dispose();
            faces = eyes = null;
            return false;
        }
    }
}
