using System.Numerics;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// Steps the stock-avatar picker once per sideways swipe: a press, a travel of at least
/// <see cref="threshold"/> pixels more sideways than up or down, and the release. A click, a press held still
/// or an up-and-down drag steps nothing, however many frames the button is held.
/// </summary>
public sealed class SwipeLeftRight : Component
{
    /// <summary>Where the swipe under way started.</summary>
    public Vector2 lastPosition;
    /// <summary>Sideways travel, in screen pixels, that makes a swipe.</summary>
    public float threshold = 50f;

    bool swiping;

    protected override void OnFrame()
    {
        if (Input.PointerDown)
        {
            lastPosition = Input.PointerPosition;
            swiping = true;
            return;
        }
        if (!swiping || !Input.PointerUp) return;
        swiping = false;
        var travel = Input.PointerPosition - lastPosition;
        if (MathF.Abs(travel.X) < threshold || MathF.Abs(travel.X) <= MathF.Abs(travel.Y)) return;
        if (travel.X > 0) SelectionRoom.instance?.Right();
        else SelectionRoom.instance?.Left();
    }
}
