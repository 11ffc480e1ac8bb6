/*
 * Drives the selfie steps for the automation: RunSelfie starts a coroutine for the step named and
 * returns at once, and the coroutine reports through Say when its step is done. Opening waits for
 * the start scene, but the shutter step reads SimpleCamera.instance without waiting, so the booth
 * must exist by then.
 */
using System.Collections;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>The automation's commands for the selfie: the face screen, the booth's live picture, the shutter.</summary>
sealed partial class AutomationDriver
{
    bool RunSelfie(string[] parts)
    {
        // A bare "selfie" is turned down here, so Run answers "unknown" instead of failing on
        // parts[1].
        if (parts[0] != "selfie" || parts.Length < 2) return false;
        switch (parts[1])
        {
            case "open": StartRoutine(OpenSelfie()); return true;
            case "booth": StartRoutine(SelfieBooth()); return true;
            case "shutter": StartRoutine(SelfieShutter()); return true;
            default: return false;
        }
    }

    IEnumerator OpenSelfie()
    {
        yield return StartSceneReady();
        Ui.ShowOrvaneFace();
        AutomationHost.Say("selfie opened " + DeviceCamera.IsAvailable);
    }

    IEnumerator SelfieBooth()
    {
        ManageEvents.instance!.addPhoto.Invoke();
        yield return new WaitUntil(() => SimpleCamera.instance is { cameraFeed: { IsPlaying: true, FrameCount: > 0 } } booth && booth.SceneObject.ActiveInHierarchy);
        var feed = SimpleCamera.instance!.cameraFeed!;
        AutomationHost.Say("selfie booth " + feed.Width + " " + feed.Height);
    }

    IEnumerator SelfieShutter()
    {
        // Read before the shutter: a photo stored at once would otherwise equal it and the wait
        // below would not end.
        var before = GetFile.instance!.currentPhotoTexture;
        SimpleCamera.instance!.TakePhoto();
        yield return new WaitUntil(() => GetFile.instance!.currentPhotoTexture is { } now && now != before && PhotoPointsManager.instance is { displayOn: true });
        yield return null; // the markers' first frame
        var photo = GetFile.instance!.currentPhotoTexture!;
        AutomationHost.Say("selfie photo " + photo.Width + " " + photo.Height + " " + PhotoPointsManager.instance!.GetPositionsData());
    }
}
