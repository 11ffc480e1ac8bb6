using Orvane.Engine;

namespace Orvane.App;

/// <summary>The face flow's events, so its steps (photo, markers, job, on-device fit) need not know each other.</summary>
public sealed class ManageEvents : SceneSingleton<ManageEvents>
{
    /// <summary>The face client needs a photo; <see cref="GetFile.SelectPhoto"/> opens the booth.</summary>
    public Signal addPhoto = new();
    /// <summary>The current photo is ready (<see cref="GetFile.currentPhoto"/>).</summary>
    public Signal imageLoaded = new();
    /// <summary>Asks the on-device fitting for a head (a button bound in the scene).</summary>
    public Signal createAvatar = new();
    /// <summary>The on-device fitting's result code.</summary>
    public Signal<int> avatarCreated = new();

    protected override void OnSingletonCreated()
    {
        // A scene may hand in its own events; the rest are made here.
        addPhoto ??= new();
        imageLoaded ??= new();
        createAvatar ??= new();
        avatarCreated ??= new();
    }

    protected override void OnDestroyed()
    {
        addPhoto.RemoveAllListeners();
        imageLoaded.RemoveAllListeners();
        createAvatar.RemoveAllListeners();
        avatarCreated.RemoveAllListeners();
    }
}
