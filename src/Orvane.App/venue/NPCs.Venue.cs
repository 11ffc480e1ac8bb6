using Orvane.Engine;

namespace Orvane.App;

/// <summary>What the venue leaves in the registry for the wardrobe screens.</summary>
public static partial class NPCs
{
    /// <summary>The last dressing applied at least one clothing piece.</summary>
    public static bool isClothed;

    /// <summary>The avatar viewer's animation controller, handed over by the venue presence.</summary>
    public static AnimatorController? selectionController;
}
