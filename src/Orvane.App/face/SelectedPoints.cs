using Orvane.Engine;

namespace Orvane.App;

/// <summary>The eleven landmark points in photo pixels (x from the left, y from the top), in landmark order.</summary>
public sealed class SelectedPoints
{
    public List<int> x = new();
    public List<int> y = new();

    public int Length => Math.Min(x.Count, y.Count);

    /// <summary>The text form {"x":[…],"y":[…]} the face service receives.</summary>
    public override string ToString() => JsonRecord.ToJson(this);
}
