using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// The landmark points in photo pixels (x from the left, y from the top growing downwards), in landmark order.
/// Its text form {"x":[…],"y":[…]} is what the face service receives as "points".
/// </summary>
public sealed class SelectedPoints
{
    public List<int> x = new();
    public List<int> y = new();

    public int Length => Math.Min(x.Count, y.Count);

    public override string ToString() => JsonRecord.ToJson(this);

    /// <summary>Reads the text form; throws <see cref="JsonRecordException"/> when it is not one.</summary>
    public static SelectedPoints FromJson(string json) => JsonRecord.FromJson<SelectedPoints>(json);
}
