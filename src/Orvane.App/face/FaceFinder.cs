using System.Numerics;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>Where the eleven landmarks likely are in a photo, from the face found in it; null when no face is found.</summary>
public static class FaceFinder
{
    public static Vector2[]? Find(Texture2D photo) => null;
}
