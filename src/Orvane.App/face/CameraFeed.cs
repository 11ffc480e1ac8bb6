using System.Collections;
using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// The photo editor: a live view with a front/back camera switch, or a picture picked from the gallery,
/// shown with four tools (crop guide, contrast, brightness, quarter-turn rotation) and save/discard. The
/// tools always work from the untouched <see cref="photoPixels"/>, so adjustments never accumulate.
/// </summary>
public sealed partial class CameraFeed : SceneSingleton<CameraFeed>
{
    public List<SceneObject> liveComponents = new();
    public SceneObject? waitMessage, selfieButton, takePhotoButton, savePhotoButton;
    public bool hasSelfieCamera, isSelfie;
    public Image? photoPreview;
    public Button? crop, contrast, brigthness, rotate;
    /// <summary>The contrast or brightness value, 0 to 100, neutral 50.</summary>
    public Slider? adjust;
    public Image? cropLine;
    public LiveCamera? cameraTexture, cameraTextureSelfie;
    /// <summary>The surface that shows the live feed.</summary>
    public RawImage? render;
    /// <summary>The live surface's turn (Euler degrees), undoing the live camera's own angle.</summary>
    public Vector3 renderRotation = new(0, 0, -90);
    public Color[] photoPixels = [];
    public int photoWidth, photoHeight;
    public Texture2D? editedPhoto;
    public Sprite? photoSprite;
    public bool useContrast;
    public float contrastSet = 0.5f, brigthnessSet = 0.5f;
    public int rotateCount;

    public bool HasCamera => DeviceCameras.Devices.Count > 0 && cameraTexture is not null;

    protected override void OnSingletonCreated()
    {
        render = GetComponentInChildren<RawImage>(true);
    }

    protected override void OnFirstFrame()
    {
        adjust?.OnValueChanged.AddListener(this, OnSliderChange);
        MakeCameras();
        if (shown) return; // opened before its first frame: stays as opened
        IdleLayout(showWait: true);
        SceneObject.SetActive(false);
    }

    bool camerasMade, shown;

    void MakeCameras()
    {
        if (camerasMade) return;
        camerasMade = true;
        var devices = DeviceCameras.Devices;
        if (devices.Count > 0)
        {
            cameraTexture = new LiveCamera(devices[0].Name);
            if (devices.Count >= 2)
            {
                cameraTextureSelfie = new LiveCamera(devices[1].Name);
                hasSelfieCamera = true;
            }
            if (render is not null) render.Texture = cameraTexture.Texture;
            cameraTexture.Stop();
            cameraTextureSelfie?.Stop();
        }
        else Log.Info("Not camera available");
    }

    void Show()
    {
        shown = true;
        SceneObject.SetActive(true);
    }

    // The layout between uses: live view ready, no photo, no tools.
    void IdleLayout(bool showWait)
    {
        isSelfie = false;
        takePhotoButton?.SetActive(true);
        savePhotoButton?.SetActive(false);
        waitMessage?.SetActive(showWait);
        selfieButton?.SetActive(hasSelfieCamera);
        photoPreview?.SceneObject.SetActive(false);
        foreach (var tool in Tools) tool.SceneObject.SetActive(false);
        HideToolControls();
    }

    IEnumerable<Button> Tools => new[] { crop, contrast, brigthness, rotate }.OfType<Button>();

    /// <summary>Shows the editor live; <paramref name="useCamera"/> starts the first camera's feed.</summary>
    public void Open(bool useCamera = true)
    {
        MakeCameras();
        foreach (var o in liveComponents) o.SetActive(true);
        renderRotation = new Vector3(0, 0, -QuarterAngle(cameraTexture));
        contrastSet = brigthnessSet = 0.5f;
        rotateCount = 0;
        if (useCamera)
        {
            if (render is not null && cameraTexture is not null) render.Texture = cameraTexture.Texture;
            cameraTexture?.Play();
        }
        IdleLayout(showWait: !useCamera);
        Show();
    }

    /// <summary>Shows the editor waiting while a picked picture loads.</summary>
    public void OpenToWait()
    {
        Show();
        foreach (var o in liveComponents) o.SetActive(true);
        takePhotoButton?.SetActive(false);
        savePhotoButton?.SetActive(false);
        selfieButton?.SetActive(false);
        waitMessage?.SetActive(true);
    }

    public void SelfieSwitch()
    {
        if (!hasSelfieCamera || cameraTextureSelfie is null || cameraTexture is null) return;
        isSelfie = !isSelfie;
        var (from, to) = isSelfie ? (cameraTexture, cameraTextureSelfie) : (cameraTextureSelfie, cameraTexture);
        from.Stop();
        if (render is not null) render.Texture = to.Texture;
        renderRotation = new Vector3(0, 0, isSelfie ? QuarterAngle(to) : -QuarterAngle(to));
        to.Play();
    }

    // The angle the live surface turns by: the camera's own, a quarter on a phone.
    static float QuarterAngle(LiveCamera? feed) => feed is null ? 90 : feed.RotationAngle == 0 ? 0 : 90;

    public void TakePhoto() => StartRoutine(Capture());

    IEnumerator Capture()
    {
        yield return WaitEndOfFrame.Instance;
        bool selfie = hasSelfieCamera && isSelfie;
        var source = selfie ? cameraTextureSelfie : cameraTexture;
        if (source is null) yield break;
        Log.Info((selfie ? "Selfie - IsPlaying ? " : "Front Camera - IsPlaying? ") + source.IsPlaying);
        photoPixels = source.GetPixels();
        photoWidth = source.Width;
        photoHeight = source.Height;
        // Upright by the feed's angle: a phone's back camera a quarter clockwise, its selfie camera a quarter back.
        int quarters = SimpleCamera.QuarterTurns(source.RotationAngle);
        for (int q = 0; q < quarters; q++) TextureScale.Rotate(ref photoPixels, ref photoWidth, ref photoHeight, clockWise: true);
        OpenEditor();
    }

    /// <summary>The editing mode: the photo with the four tools and the save button.</summary>
    void OpenEditor()
    {
        if (render is not null && cameraTexture is not null) render.Texture = cameraTexture.Texture;
        cameraTexture?.Stop();
        if (hasSelfieCamera)
        {
            isSelfie = false;
            cameraTextureSelfie?.Stop();
        }
        contrastSet = brigthnessSet = 0.5f;
        rotateCount = 0;
        foreach (var o in liveComponents) o.SetActive(false);
        takePhotoButton?.SetActive(false);
        waitMessage?.SetActive(false);
        selfieButton?.SetActive(false);
        savePhotoButton?.SetActive(true);
        editedPhoto = new Texture2D(photoWidth, photoHeight) { Name = "editedPhoto" };
        TextureScale.Copy(photoPixels, photoWidth, photoHeight, editedPhoto);
        ShowEdited();
        foreach (var tool in Tools) tool.SceneObject.SetActive(true);
        HideToolControls();
        foreach (var tool in new[] { crop, contrast, brigthness }) SetAlpha(tool, 1f);
    }

    void ShowEdited()
    {
        if (editedPhoto is null) return;
        photoSprite = new Sprite(editedPhoto, null, Vector2.Zero);
        if (photoPreview is null) return;
        photoPreview.Sprite = photoSprite;
        photoPreview.SceneObject.SetActive(true);
    }

    /// <summary>Opens the editor on a loaded picture, its longer side at most 1024 pixels.</summary>
    public void OpenImageToEdit(Texture2D loadedImage) => OpenImageToEdit(loadedImage, rotate: true);

    /// <summary>As <see cref="OpenImageToEdit(Texture2D)"/>; <paramref name="rotate"/> turns it a quarter clockwise first.</summary>
    public void OpenImageToEdit(Texture2D loadedImage, bool rotate)
    {
        Show();
        TextureScale.CopyAndScale(loadedImage, out photoPixels, out photoWidth, out photoHeight, 1024);
        StartRoutine(EditLoaded(rotate));
    }

    IEnumerator EditLoaded(bool rotate)
    {
        yield return WaitEndOfFrame.Instance;
        Open(false);
        if (rotate) TextureScale.Rotate(ref photoPixels, ref photoWidth, ref photoHeight, clockWise: true);
        OpenEditor();
    }

    /// <summary>The save button: the edited photo goes to the broker.</summary>
    public void SavePhoto() => StartRoutine(Save());

    IEnumerator Save()
    {
        yield return WaitEndOfFrame.Instance;
        if (editedPhoto is null) yield break;
        var copy = new Texture2D(editedPhoto.Width, editedPhoto.Height) { Name = "savedPhoto" };
        TextureScale.Copy(editedPhoto, copy);
        NativeInterface.instance?.CameraFeedResult(copy);
        Close();
    }

    public void Discard()
    {
        NativeInterface.instance?.CameraFeedDiscard();
        Close();
    }

    public void Close()
    {
        cameraTexture?.Stop();
        cameraTextureSelfie?.Stop();
        foreach (var o in liveComponents) o.SetActive(true);
        contrastSet = brigthnessSet = 0.5f;
        rotateCount = 0;
        renderRotation = new Vector3(0, 0, -QuarterAngle(cameraTexture));
        foreach (var tool in Tools) SetAlpha(tool, 1f);
        IdleLayout(showWait: true);
        shown = false;
        SceneObject.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        cameraTexture?.Dispose();
        cameraTextureSelfie?.Dispose();
    }

    /// <summary>The slider back at its middle and the crop guide at its start size, both hidden.</summary>
    void HideToolControls()
    {
        if (adjust is not null)
        {
            adjust.SetValueWithoutNotify(50);
            adjust.SceneObject.SetActive(false);
        }
        if (cropLine is not null)
        {
            cropLine.Transform.LocalScale = new Vector3(0.5f);
            cropLine.SceneObject.SetActive(false);
        }
    }
}
