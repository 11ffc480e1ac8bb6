using System.Text.Json;

namespace Orvane.Fitting;

/// <summary>One photo with its landmark points, as the on-device fitting hands it over.</summary>
public struct FgppUserDataS
{
    public int width, height;
    /// <summary>Row length of <see cref="imageData"/> in pixels.</summary>
    public int widthStep;
    /// <summary>RGBA pixels, top row first, or null to read the photo file.</summary>
    public byte[]? imageData;
    public int numPoints;
    public int[]? pointX, pointY;
}

/// <summary>A fit's result: <see cref="coordGS"/> the fitted vertex positions (x, y, z in millimetres, vertex after
/// vertex), <see cref="coordTS"/> their texture coordinates (u, v), <see cref="coordGA"/> empty (the fit is
/// symmetric about nothing: every vertex moves on its own), <see cref="detailTexPtr"/> the PNG texture of
/// <see cref="detailSize"/> bytes, <see cref="transforms"/> the photo-to-head similarity (a.x, a.y, b.x, b.y).</summary>
public struct FgppFgCPackS
{
    public float[]? coordGS, coordGA, coordTS;
    public long detailSize;
    public byte[]? detailTexPtr;
    public float[]? transforms;
}

/// <summary>Result codes of <see cref="Photofit"/>; 0 or less is success.</summary>
public enum PhotofitResult
{
    Success = 0,
    PhotoUnreadable = 1,
    PhotoInvalid = 2,
    PointsInvalid = 3,
    OutputFailed = 4,
    ArgumentsInvalid = 5,
}

/// <summary>
/// The on-device fitting's calls, over <see cref="HeadFitter"/>. The head model and fitting data are built in,
/// so the data folder and head model arguments are accepted and not needed. Output names get ".obj" and
/// ".png" appended. Diagnostics (off by default) are written to <see cref="DiagnosticOutput"/>.
/// </summary>
public static class Photofit
{
    public const string MeshExtension = ".obj", TextureExtension = ".png";

    static volatile bool diagnostics;
    static volatile int indent;

    public static TextWriter DiagnosticOutput { get; set; } = Console.Out;

    public static void fgppDiagnostics(int outputOn) => diagnostics = outputOn != 0;

    public static void fgppDiagnosticIndent(int level) => indent = Math.Max(0, level);

    /// <summary>0 when the data folder exists or could be made.</summary>
    public static int fgppInitialize(string fitDataDirectory)
    {
        try
        {
            Directory.CreateDirectory(fitDataDirectory);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail(PhotofitResult.ArgumentsInvalid, $"data folder {fitDataDirectory}: {e.Message}");
        }
    }

    /// <summary>Fits the photo file with the points of <paramref name="fitPhotoPoints"/> (the points' text form
    /// {"x":[…],"y":[…]}, or a file holding it); with <paramref name="saveAsFile"/> also writes the result files
    /// under <paramref name="fgFilePath"/>.</summary>
    public static int fgppPhotoToFit(string fitPhotoFile, string fitPhotoPoints, string fitDataDir, string fgFilePath, ref FgppFgCPackS fgCPack, int saveAsFile)
    {
        string text;
        try { text = fitPhotoPoints.TrimStart().StartsWith('{') ? fitPhotoPoints : File.ReadAllText(fitPhotoPoints); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail(PhotofitResult.PointsInvalid, $"points {fitPhotoPoints}: {e.Message}");
        }
        var points = ParsePoints(text);
        if (points is null) return Fail(PhotofitResult.PointsInvalid, "the points are not {\"x\":[…],\"y\":[…]}");
        return Run(() => FacePhoto.Load(fitPhotoFile), points, saveAsFile != 0 ? fgFilePath : null, ref fgCPack);
    }

    /// <summary>Fits the photo (the pixels of <paramref name="fgUserData"/>, or the file when they are null) to its
    /// points, writes <paramref name="fgOutputName"/>.obj and .png and fills <paramref name="fgCPack"/>.</summary>
    public static int fgppFitPhoto(string fitPhotoFile, string fitDataDir, string fgSamName, string fgOutputName, ref FgppUserDataS fgUserData, ref FgppFgCPackS fgCPack)
    {
        var data = fgUserData;
        var points = PointsOf(data);
        if (points is null) return Fail(PhotofitResult.PointsInvalid, $"{data.numPoints} points given, {Landmarks.Count} needed");
        int code = Run(() => data.imageData is not null ? PhotoOf(data) : FacePhoto.Load(fitPhotoFile), points, fgOutputName, ref fgCPack, out var photo);
        if (photo is not null) (fgUserData.width, fgUserData.height) = (photo.Width, photo.Height);
        return code;
    }

    /// <summary>Makes <paramref name="fgOutputName"/>.obj and .png from the result files of an earlier fit saved
    /// under <paramref name="fgFilePath"/>.</summary>
    public static int fgppConstruct(string fgFilePath, string fgSamName, string fgOutputName)
    {
        try
        {
            foreach (var extension in new[] { MeshExtension, TextureExtension })
                File.Copy(fgFilePath + extension, fgOutputName + extension, overwrite: true);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail(PhotofitResult.OutputFailed, e.Message);
        }
    }

    /// <summary>Fits the first photo (pixels required) in memory. The others, hair and detail flags change nothing:
    /// one front photo makes the whole fit.</summary>
    public static int fgppFitImages(int numPhotos, FgppUserDataS[] userDataArray, int withHair, int frontDetailOnly, ref FgppFgCPackS fgCPack)
    {
        if (numPhotos < 1 || userDataArray is null || userDataArray.Length < 1 || userDataArray[0].imageData is null)
            return Fail(PhotofitResult.ArgumentsInvalid, "a photo with its pixels is needed");
        var data = userDataArray[0];
        var points = PointsOf(data);
        if (points is null) return Fail(PhotofitResult.PointsInvalid, $"{data.numPoints} points given, {Landmarks.Count} needed");
        return Run(() => PhotoOf(data), points, null, ref fgCPack);
    }

    static int Run(Func<FacePhoto> photo, FaceLandmarks points, string? output, ref FgppFgCPackS pack) => Run(photo, points, output, ref pack, out _);

    static int Run(Func<FacePhoto> load, FaceLandmarks points, string? output, ref FgppFgCPackS pack, out FacePhoto? photo)
    {
        photo = null;
        try
        {
            photo = load();
        }
        catch (FitException e) { return Fail(PhotofitResult.PhotoInvalid, e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail(PhotofitResult.PhotoUnreadable, e.Message);
        }
        FittedHead head;
        try { head = HeadFitter.Fit(photo, points); }
        catch (FitException e) { return Fail(PhotofitResult.PointsInvalid, e.Message); }

        var png = head.ToPng();
        if (output is not null)
            try
            {
                var folder = Path.GetDirectoryName(Path.GetFullPath(output));
                if (folder is not null) Directory.CreateDirectory(folder);
                File.WriteAllBytes(output + TextureExtension, png);
                File.WriteAllBytes(output + MeshExtension, head.ToObjBytes());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return Fail(PhotofitResult.OutputFailed, e.Message);
            }
        pack = new FgppFgCPackS
        {
            coordGS = head.Positions.SelectMany(p => new[] { p.X, p.Y, p.Z }).ToArray(),
            coordGA = [],
            coordTS = head.Uvs.SelectMany(t => new[] { t.X, t.Y }).ToArray(),
            detailSize = png.Length,
            detailTexPtr = png,
            transforms = [head.PhotoToHead.A.X, head.PhotoToHead.A.Y, head.PhotoToHead.B.X, head.PhotoToHead.B.Y],
        };
        Say($"fitted {photo.Width}x{photo.Height} photo: {head.Positions.Length} vertices, {png.Length} texture bytes");
        return 0;
    }

    static FaceLandmarks? PointsOf(FgppUserDataS data) =>
        data.pointX is { } x && data.pointY is { } y && data.numPoints == Landmarks.Count && x.Length >= data.numPoints && y.Length >= data.numPoints
            ? new FaceLandmarks(x[..data.numPoints], y[..data.numPoints]) : null;

    static FacePhoto PhotoOf(FgppUserDataS data)
    {
        int step = data.widthStep > 0 ? data.widthStep : data.width;
        if (data.width <= 0 || data.height <= 0 || step < data.width || data.imageData!.Length < step * data.height * 4)
            throw new FitException($"the pixels do not hold a {data.width}x{data.height} photo");
        var rgba = new byte[data.width * data.height * 4];
        for (int y = 0; y < data.height; y++)
            Array.Copy(data.imageData, y * step * 4, rgba, y * data.width * 4, data.width * 4);
        return new FacePhoto(data.width, data.height, rgba);
    }

    /// <summary>The points' text form {"x":[…],"y":[…]}, or null.</summary>
    public static FaceLandmarks? ParsePoints(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("x", out var x) || !doc.RootElement.TryGetProperty("y", out var y)
                || x.ValueKind != JsonValueKind.Array || y.ValueKind != JsonValueKind.Array) return null;
            int[] Ints(JsonElement a) => a.EnumerateArray().Select(v => v.GetInt32()).ToArray();
            return new FaceLandmarks(Ints(x), Ints(y));
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            return null;
        }
    }

    static int Fail(PhotofitResult code, string reason)
    {
        Say($"error {(int)code}: {reason}");
        return (int)code;
    }

    static void Say(string line)
    {
        if (diagnostics) DiagnosticOutput.WriteLine(new string(' ', indent * 2) + line);
    }
}
