using System.Numerics;
using Orvane.Engine;
using Orvane.Fitting;

namespace Orvane.App;

/// <summary>The landmark markers over the selfie: where each of the eleven lies in photo pixels.</summary>
public sealed class PhotoPointsManager : SceneSingleton<PhotoPointsManager>
{
    /// <summary>Each marker's position in photo pixels (x from the left, y from the top), in landmark order.</summary>
    public List<Vector3> imagePositions = new();

    /// <summary>Hides the markers (the job has started).</summary>
    public void HideAll() { }

    /// <summary>The markers' points, rounded to whole pixels (halves to even).</summary>
    public SelectedPoints GetPositionsData()
    {
        var points = new SelectedPoints();
        foreach (var p in imagePositions)
        {
            points.x.Add((int)MathF.Round(p.X, MidpointRounding.ToEven));
            points.y.Add((int)MathF.Round(p.Y, MidpointRounding.ToEven));
        }
        return points;
    }

    /// <summary>The on-device fitting's input: the photo's size and the markers' points (no pixels: the fit reads the photo).</summary>
    public FgppUserDataS GetInputData()
    {
        var points = GetPositionsData();
        var photo = GetFile.instance?.currentPhotoTexture;
        return new FgppUserDataS
        {
            width = photo?.Width ?? 0,
            height = photo?.Height ?? 0,
            widthStep = photo?.Width ?? 0,
            imageData = null,
            numPoints = points.Length,
            pointX = points.x.ToArray(),
            pointY = points.y.ToArray(),
        };
    }
}
