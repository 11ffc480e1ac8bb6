using System.Numerics;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>Steps the stock-avatar picker left or right while one finger moves over the screen.</summary>
public sealed class SwipeLeftRight : Component
{
    public Vector2 lastPosition;

    protected override void OnFrame()
    {
        if (Input.TouchCount != 1) return;
        var position = Input.PointerPosition;
        if (Input.PointerDown)
        {
            lastPosition = position;
            return;
        }
        if (position == lastPosition) return;
        if (position.X - lastPosition.X >= 0) SelectionRoom.instance?.Right();
        else SelectionRoom.instance?.Left();
        lastPosition = position;
    }
}
