using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// Moves the video surface onto the stage screen of the remote venue once it has loaded: the venue's screen
/// takes the video material and this object's canvas. In the default venue, or a venue without a screen,
/// the video stays on the app's own screen.
/// </summary>
public sealed class ConcertScreenPosition : Component
{
    protected override void OnFirstFrame() => ManageAWS.WhenUp(this, server =>
    {
        server.OnVenueLoaded.AddListener(this, OnVenueLoaded);
        if (Concerts.IsVenueLoaded) OnVenueLoaded(); // the venue came in before this first frame
    });

    public void OnVenueLoaded()
    {
        if (Concerts.IsDefaultVenue) return;
        var screen = SceneObject.Find(NPCs.concertScreenName) ?? SceneObject.Find(NPCs.legacyConcertScreenName);
        if (screen is null || screen == SceneObject) return;
        Transform.Position = screen.Transform.Position + Vector3.UnitZ * 0.1f;
        var own = GetComponent<MeshRenderer>();
        if (screen.GetComponent<MeshRenderer>() is { } target && own?.SharedMaterial is { } video)
        {
            target.SharedMaterial = video;
            own.Enabled = false;
        }
        if (SceneObject.GetComponentInChildren<Canvas>(true) is { } canvas)
        {
            var t = canvas.Transform;
            var (p, r, s) = (t.LocalPosition, t.LocalRotation, t.LocalScale);
            t.SetParent(screen.Transform, keepWorldPose: false);
            (t.LocalPosition, t.LocalRotation, t.LocalScale) = (p, r, s);
        }
        Log.Info("Concert screen placed on " + screen.Name);
    }
}
