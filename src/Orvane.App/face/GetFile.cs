using System.Collections;
using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// The photo half of the face flow's requester: opens the booth when the flow asks for a photo, makes the
/// result the current photo, shows it in the face screen's thumbnail and raises <see cref="ManageEvents.imageLoaded"/>.
/// A discarded capture reopens the booth, so the flow never goes on without a photo.
/// </summary>
public sealed partial class GetFile
{
    /// <summary>A photo file for the on-device fitting; emptied on the first frame.</summary>
    public static volatile string photoFullPath = "";

    public Texture2D? currentPhotoTexture;
    /// <summary>The current photo as a picture, pivot at its centre, 100 pixels per unit.</summary>
    public Sprite? currentPhoto;

    /// <summary>The face screen's booth and thumbnail (the face client's objects, set in the scene).</summary>
    public SimpleCamera? photoBooth;
    public Image? thumbnail;

    protected override void OnFirstFrame()
    {
        photoFullPath = "";
        currentPhoto = null;
        currentHeadTexture = null;
        if (ManageEvents.instance is { } events) events.addPhoto.AddListener(this, SelectPhoto);
    }

    /// <summary>Listener of <see cref="ManageEvents.addPhoto"/>: opens the booth for the face flow.</summary>
    public void SelectPhoto()
    {
        UserMessage.instance?.Close();
        if (photoBooth is { HasCamera: true } || SimpleCamera.instance is { HasCamera: true }) StartRoutine(OpenBooth());
        else UserMessage.instance?.Show("No device camera available!", 2f);
    }

    IEnumerator OpenBooth()
    {
        yield return WaitEndOfFrame.Instance;
        photoBooth?.SceneObject.SetActive(true);
        NativeInterface.instance?.OpenCamera(ImageLoaded);
    }

    /// <summary>The broker's answer for the face flow.</summary>
    public void ImageLoaded(bool discard)
    {
        SceneObject.SetActive(true);
        if (discard)
        {
            StartRoutine(OpenBooth());
            return;
        }
        if (NativeInterface.instance?.GetTexture2D() is { } photo) UsePhoto(photo);
    }

    /// <summary>Makes <paramref name="photo"/> the current photo, shows it and tells the flow.</summary>
    public void UsePhoto(Texture2D photo)
    {
        currentPhotoTexture = photo;
        currentPhoto = new Sprite(photo, null, new Vector2(0.5f, 0.5f), 100f);
        if (thumbnail is not null)
        {
            thumbnail.PreserveAspect = true;
            thumbnail.Sprite = currentPhoto;
            thumbnail.SceneObject.SetActive(true);
        }
        // Closed rather than only hidden, so a feed still running (a picture came from the gallery) stops.
        photoBooth?.Close();
        ManageEvents.instance?.imageLoaded.Invoke();
    }

    /// <summary>Turns the current photo a quarter clockwise in place.</summary>
    public void RotateImage()
    {
        if (thumbnail is null || currentPhotoTexture is null) return;
        TextureScale.Rotate(currentPhotoTexture, clockWise: true);
        currentPhoto = new Sprite(currentPhotoTexture, null, Vector2.Zero);
        thumbnail.Sprite = currentPhoto;
    }
}
