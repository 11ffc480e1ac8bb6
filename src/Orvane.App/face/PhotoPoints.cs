using System.Numerics;

namespace Orvane.App;

/// <summary>A set of markers; <see cref="Positions"/> reads or moves them on screen.</summary>
public sealed class PhotoPoints(List<PhotoPoint> points)
{
    public List<PhotoPoint> points = points;

    public PhotoPointsPositions Positions
    {
        get => new() { positions = points.Select(p => new Vector3(p.ScreenPosition, 0)).ToList() };
        set
        {
            for (int i = 0; i < points.Count && i < value.positions.Count; i++)
            {
                var at = value.positions[i];
                points[i].MoveTo(new Vector2(at.X, at.Y));
                // Kept in step, so the points sent are the ones on screen.
                points[i].UpdateImagePosition();
            }
        }
    }
}
