using Orvane.Engine;

namespace Orvane.App;

/// <summary>The highlight frame that marks the tile tapped last.</summary>
public sealed class TileManager : Component
{
    public Transform? ChoiceHighlight;

    public void ViewChoice(Transform Tile)
    {
        if (ChoiceHighlight is null) return;
        ChoiceHighlight.SetParent(Tile, keepWorldPose: false);
        ChoiceHighlight.SceneObject.SetActive(true);
    }

    /// <summary>Takes the highlight back before the tiles are rebuilt, so it does not go with them.</summary>
    public void Park()
    {
        if (ChoiceHighlight is null) return;
        ChoiceHighlight.SetParent(Transform, keepWorldPose: false);
        ChoiceHighlight.SceneObject.SetActive(false);
    }
}
