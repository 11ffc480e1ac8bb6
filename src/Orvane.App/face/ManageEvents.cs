using Orvane.Engine;

namespace Orvane.App;

/// <summary>The custom-avatar flow's events, so its steps (photo, markers, job, on-device fit) need not know each other.</summary>
public sealed class ManageEvents : SceneSingleton<ManageEvents>
{
    /// <summary>The face client needs a photo.</summary>
    public Signal addPhoto = new();
    /// <summary>The current photo is ready.</summary>
    public Signal imageLoaded = new();
    /// <summary>Asks the on-device fitting for a head.</summary>
    public Signal createAvatar = new();
    /// <summary>The on-device fitting's result code (0 or less: success).</summary>
    public Signal<int> avatarCreated = new();

    protected override void OnDestroyed()
    {
        addPhoto.RemoveAllListeners();
        imageLoaded.RemoveAllListeners();
        createAvatar.RemoveAllListeners();
        avatarCreated.RemoveAllListeners();
    }
}
