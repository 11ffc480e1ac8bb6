namespace Orvane.Fitting;

/// <summary>The eleven face landmarks, by index. "Left" ones are the ones on the photo's left.</summary>
public static class Landmarks
{
    public const int Count = 11;
    public const int LeftEye = 0, RightEye = 1, LeftNare = 2, RightNare = 3, LeftMouth = 4, RightMouth = 5,
        LeftCheekbone = 6, RightCheekbone = 7, LeftJawbone = 8, RightJawbone = 9, Chin = 10;

    public static readonly string[] Names =
    [
        "Left eye", "Right eye", "Left nare", "Right nare", "Left mouth", "Right mouth",
        "Left cheekbone", "Right cheekbone", "Left jawbone", "Right jawbone", "Chin edge",
    ];

    /// <summary>The left/right pairs (left first).</summary>
    public static readonly (int Left, int Right)[] Pairs =
        [(LeftEye, RightEye), (LeftNare, RightNare), (LeftMouth, RightMouth), (LeftCheekbone, RightCheekbone), (LeftJawbone, RightJawbone)];
}

/// <summary>Landmark positions in photo pixels: x from the left edge, y from the top edge growing downwards,
/// landmark i at index i.</summary>
public sealed record FaceLandmarks(int[] X, int[] Y)
{
    public int Length => Math.Min(X.Length, Y.Length);

    public System.Numerics.Vector2 this[int i] => new(X[i], Y[i]);
}

/// <summary>Input the fitting refuses; the message says what is wrong.</summary>
public sealed class FitException(string message) : Exception(message);
