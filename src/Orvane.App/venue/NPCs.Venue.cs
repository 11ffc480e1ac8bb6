using Orvane.Engine;

namespace Orvane.App;

/// <summary>What the venue leaves in the registry for the wardrobe screens.</summary>
public static partial class NPCs
{
    /// <summary>The user's own avatar was dressed with at least one clothing piece (never set by a remote avatar).</summary>
    public static bool isClothed;

    /// <summary>The avatar viewer's animation controller, handed over by the venue presence.</summary>
    public static AnimatorController? selectionController;
}
