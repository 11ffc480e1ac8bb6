using System.Collections;
using System.Numerics;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>The requester's answer: false when a picture is ready, true when there is none.</summary>
public delegate void OnImageLoadedCallback(bool discard);

/// <summary>
/// The image-input broker: opens the photo booth or the gallery (the pictures folder browser, or a picture
/// file dropped onto the window), loads a picked file, limits the picture's size, keeps the result and calls
/// the requester back exactly once.
/// </summary>
public sealed partial class NativeInterface : SceneSingleton<NativeInterface>
{
    public OnImageLoadedCallback? callback;
    public Sprite? loadedSprite;
    public Texture2D? loadedTexture;
    public string savedPath = "";
    /// <summary>Scale large results down to <see cref="maxSize"/> on their longer side.</summary>
    public bool limtSize;
    public int maxSize = 2048;
    public PictureLoad? imageWWW;

    /// <summary>
    /// Whether picked gallery pictures arrive a quarter turn anticlockwise and are turned back. A phone's gallery
    /// plug-in delivers them so; a desktop's files are upright, so off by default.
    /// </summary>
    public bool turnGalleryPictures;

    /// <summary>The pictures folder browser shown for the gallery (set in the scene).</summary>
    public PictureBrowser? gallery;

    public void OpenCamera(OnImageLoadedCallback callback)
    {
        ResetOutput();
        this.callback = callback;
        SimpleCamera.instance?.Open();
    }

    public void OpenGallery(OnImageLoadedCallback callback)
    {
        ResetOutput();
        OpenImageInterface(callback, false);
    }

    /// <summary>
    /// The gallery: the pictures folder browser (<paramref name="isCam"/> false) or the booth (true); the
    /// browser answers through <see cref="OnPhotoPick"/>.
    /// </summary>
    public void OpenImageInterface(OnImageLoadedCallback callback, bool isCam)
    {
        this.callback = callback;
        if (isCam)
        {
            SimpleCamera.instance?.Open();
            return;
        }
        if (gallery is null)
        {
            Log.Error("There is no gallery in this scene.");
            return;
        }
        gallery.Open(OnPhotoPick);
    }

    /// <summary>The gallery for the request already waiting (the booth's "Pictures" button).</summary>
    public void PickFromGallery()
    {
        if (callback is { } waiting) OpenImageInterface(waiting, false);
        else gallery?.Open(OnPhotoPick);
    }

    public void OnImageSelect(string path) => OnPhotoPick(path);

    public void OnPhotoPick(string filePath)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            Log.Error("There was an error loading the image. You can try again.");
            return;
        }
        savedPath = filePath;
        StartRoutine(LoadImageinImageView("file://" + filePath, rotate: turnGalleryPictures, editAfterLoad: true));
    }

    /// <summary>Loads <paramref name="path"/> (a complete address) without turning and without the editor.</summary>
    public void LoadImage(string path, OnImageLoadedCallback callback)
    {
        this.callback = callback;
        savedPath = path;
        StartRoutine(LoadImageinImageView(path));
    }

    /// <summary>A picture from the booth or the editor: the result, not turned.</summary>
    public void CameraFeedResult(Texture2D texture)
    {
        loadedTexture = texture;
        OnImageLoaded(false);
    }

    /// <summary>A picture from elsewhere: the result, turned a quarter clockwise when it is scaled.</summary>
    public void ImageResult(Texture2D texture)
    {
        loadedTexture = texture;
        OnImageLoaded(true);
    }

    public void CameraFeedDiscard() => OnFailLoading();

    public Texture2D? GetTexture2D()
    {
        Log.Info(loadedTexture is null ? "image is null" : "has image " + "RGBA32");
        return loadedTexture;
    }

    public Sprite? GetSprite() => loadedSprite;
    public string GetPath() => savedPath;

    public void ResetOutput()
    {
        imageWWW?.Dispose();
        imageWWW = null;
        loadedSprite = null;
        loadedTexture = null;
    }

    IEnumerator LoadImageinImageView(string path, bool rotate = false, bool editAfterLoad = false)
    {
        if (editAfterLoad)
        {
            CameraFeed.instance?.OpenToWait();
            yield return WaitEndOfFrame.Instance;
        }
        var load = imageWWW = new PictureLoad(path);
        float deadline = Time.Now + 60f;
        while (!load.isDone)
        {
            if (Time.Now > deadline)
            {
                Log.Info("Picture not loaded within 60 s: " + path);
                OnFailLoading();
                load.Dispose();
                yield break;
            }
            yield return null;
        }
        if (!ReferenceEquals(imageWWW, load)) yield break; // a newer request took over
        if (load.error.Length > 0)
        {
            Log.Info(load.error);
            UserMessage.instance?.Show(load.error, 3f);
            OnFailLoading();
            yield break;
        }
        var picture = load.texture!;
        if (editAfterLoad && CameraFeed.instance is { } editor)
        {
            editor.OpenImageToEdit(picture, rotate);
            yield break;
        }
        var copy = new Texture2D(picture.Width, picture.Height) { Name = "loadedTexture" };
        picture.Rgba.CopyTo(copy.Rgba, 0);
        copy.Apply();
        loadedTexture = copy;
        OnImageLoaded(rotate);
    }

    void OnImageLoaded(bool rotate)
    {
        if (loadedTexture is { } tex && limtSize && (tex.Width > maxSize || tex.Height > maxSize))
        {
            var (w, h) = LimitedSize(tex.Width, tex.Height, maxSize);
            TextureScale.Bilinear(tex, w, h, rotate);
        }
        loadedSprite = loadedTexture is { } t ? new Sprite(t, null, Vector2.Zero) : null;
        imageWWW = null;
        if (callback is { } requester)
        {
            callback = null;
            requester(false);
        }
    }

    /// <summary>The size with the longer side <paramref name="maxSize"/> and the aspect ratio kept (integer division).</summary>
    internal static (int, int) LimitedSize(int width, int height, int maxSize)
    {
        if (width == height) return (maxSize, maxSize);
        return width > height ? (maxSize, Math.Max(1, height * maxSize / width)) : (Math.Max(1, width * maxSize / height), maxSize);
    }

    void OnFailLoading()
    {
        imageWWW?.Dispose();
        imageWWW = null;
        loadedSprite = null;
        loadedTexture = null;
        CameraFeed.instance?.Close();
        if (callback is { } requester)
        {
            callback = null;
            requester(true);
        }
    }
}
