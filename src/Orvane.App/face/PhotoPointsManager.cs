using System.Numerics;
using Orvane.Engine;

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
}
