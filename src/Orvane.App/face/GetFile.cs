using System.Numerics;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>The photo half of the face flow's requester: the current photo, shown in the face screen's thumbnail.</summary>
public sealed partial class GetFile
{
    /// <summary>A photo file for the on-device fitting (the local photo receiver writes it).</summary>
    public static volatile string photoFullPath = "";

    public Texture2D? currentPhotoTexture;
    public Sprite? currentPhoto;

    protected override void OnFirstFrame()
    {
        photoFullPath = "";
        currentPhoto = null;
        currentHeadTexture = null;
        if (ManageEvents.instance is { } events) events.addPhoto.AddListener(this, SelectPhoto);
    }

    /// <summary>Opens the photo booth for the face flow.</summary>
    public void SelectPhoto()
    {
        UserMessage.instance?.Close();
        if (!DeviceCamera.IsAvailable) UserMessage.instance?.Show("No device camera available!", 2f);
    }

    /// <summary>Makes <paramref name="photo"/> the current photo, shows it and tells the flow.</summary>
    public void UsePhoto(Texture2D photo)
    {
        currentPhotoTexture = photo;
        currentPhoto = new Sprite(photo, null, new Vector2(0.5f, 0.5f), 100f);
        if (OrvaneFaceClient.instance?.thumbnail is { } thumbnail)
        {
            thumbnail.PreserveAspect = true;
            thumbnail.Sprite = currentPhoto;
            thumbnail.SceneObject.SetActive(true);
        }
        OrvaneFaceClient.instance?.photoBooth?.SceneObject.SetActive(false);
        ManageEvents.instance?.imageLoaded.Invoke();
    }
}
