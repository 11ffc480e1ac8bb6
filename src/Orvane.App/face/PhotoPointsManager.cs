using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.UI;
using Orvane.Fitting;

namespace Orvane.App;

/// <summary>
/// The eleven landmark markers over the selfie: their labels, showing and hiding them, their saved screen
/// positions ("points"), the conversion from screen to photo pixels and the two forms the points leave in.
/// When a photo arrives the markers start on the face found in it (<see cref="FaceFinder"/>), else where
/// they were last.
/// </summary>
public sealed class PhotoPointsManager : SceneSingleton<PhotoPointsManager>
{
    public Image? photo;
    public List<PhotoPoint> userPointSet = new();
    public List<PhotoPoint> referencePointSet = new();
    public PhotoPoints? user;
    public PhotoPoints? reference;
    public bool displayOn;
    public List<(string name, string instruction)> pointsMessages = new();
    public string pointsKey = "points";
    /// <summary>Shows the instruction of the marker being dragged (optional).</summary>
    public Text? instruction;

    protected override void OnSingletonCreated()
    {
        pointsMessages =
        [
            ("Left eye", "Click in the centre of the left eye"),
            ("Right eye", "Click in the centre of the right eye"),
            ("Left nare", "Click on the outside of the left nare"),
            ("Right nare", "Click on the outside of the right nare"),
            ("Left mouth", "Click on the left corner of the mouth"),
            ("Right mouth", "Click on the right corner of the mouth"),
            ("Left cheekbone", "Click on the left cheekbone outer edge"),
            ("Right cheekbone", "Click on the right cheekbone outer edge"),
            ("Left jawbone", "Click on the left jawbone corner outer edge"),
            ("Right jawbone", "Click on the right jawbone corner outer edge"),
            ("Chin edge", "Click on the bottom edge of the chin center"),
        ];
    }

    protected override void OnFirstFrame()
    {
        user = new PhotoPoints(userPointSet);
        if (referencePointSet.Count > 0) reference = new PhotoPoints(referencePointSet);
        foreach (var point in userPointSet) point.dragging = OnMarkerDrag;
    }

    protected override void OnEnabled()
    {
        if (ManageEvents.instance is { } events) events.imageLoaded.AddListener(this, OnImageLoaded);
    }

    protected override void OnDisabled() => ManageEvents.instance?.imageLoaded.RemoveListener(OnImageLoaded);

    void OnImageLoaded()
    {
        displayOn = true;
        Populate();
        ShowAll();
        if (!PlaceOnFoundFace()) GetPoints();
    }

    /// <summary>Labels each marker with its landmark's name.</summary>
    public void Populate()
    {
        for (int i = 0; i < userPointSet.Count && i < pointsMessages.Count; i++) userPointSet[i].SetTitle(pointsMessages[i].name);
        if (reference is null) return;
        for (int i = 0; i < referencePointSet.Count && i < pointsMessages.Count; i++) referencePointSet[i].SetTitle(pointsMessages[i].name);
    }

    public void ShowAll()
    {
        for (int i = 0; i < userPointSet.Count; i++) Show(i, true);
    }

    public void Show(int index, bool status = true)
    {
        if (index >= 0 && index < userPointSet.Count) userPointSet[index].SceneObject.SetActive(status);
        if (reference is not null && index >= 0 && index < referencePointSet.Count) referencePointSet[index].SceneObject.SetActive(status);
    }

    public void Hide(int index) => Show(index, false);

    /// <summary>Hides every marker and saves their screen positions (the face job has started).</summary>
    public void HideAll()
    {
        for (int i = 0; i < userPointSet.Count; i++) Show(i, false);
        SavePoints();
    }

    public void SavePoints()
    {
        if (user is null) return;
        Preferences.SetString(pointsKey, user.Positions.ToString());
    }

    /// <summary>Moves the markers to the saved screen positions, when as many as there are markers are saved.</summary>
    public void GetPoints()
    {
        if (user is null || !Preferences.HasKey(pointsKey)) return;
        PhotoPointsPositions stored;
        try { stored = PhotoPointsPositions.FromJson(Preferences.GetString(pointsKey)); }
        catch (JsonRecordException e)
        {
            Log.Info("Stored points ignored: " + e.Message);
            return;
        }
        if (stored.positions.Count < userPointSet.Count) return;
        user.Positions = stored;
    }

    /// <summary>The markers' photo-pixel positions, rounded to whole pixels (halves to even).</summary>
    public SelectedPoints GetPositionsData()
    {
        var points = new SelectedPoints();
        foreach (var p in userPointSet)
        {
            points.x.Add(Round(p.ImagePosition.X));
            points.y.Add(Round(p.ImagePosition.Y));
        }
        return points;
    }

    static int Round(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    /// <summary>The on-device fitting's input: the photo's size and the markers' points.</summary>
    public FgppUserDataS GetInputData()
    {
        var points = GetPositionsData();
        var texture = photo?.Sprite?.Texture;
        return new FgppUserDataS
        {
            width = texture?.Width ?? 0,
            height = texture?.Height ?? 0,
            widthStep = texture?.Width ?? 0,
            imageData = null,
            numPoints = userPointSet.Count,
            pointX = points.x.ToArray(),
            pointY = points.y.ToArray(),
        };
    }

    /// <summary>
    /// Each marker's position in photo pixels (x from the left, y from the top), in landmark order; setting
    /// it moves the markers there on screen.
    /// </summary>
    public List<Vector3> imagePositions
    {
        get => userPointSet.Select(p => p.ImagePosition).ToList();
        set
        {
            for (int i = 0; i < userPointSet.Count && i < value.Count; i++)
            {
                userPointSet[i].MoveTo(ImageToScreenPosition(value[i]));
                userPointSet[i].ImagePosition = value[i];
            }
        }
    }

    /// <summary>Photo pixels from a screen position: the photo fills the widget with its aspect kept, the shorter side centred.</summary>
    public Vector3 ScreenToImagePosition(Vector2 screenPosition)
    {
        var (c1, dw, dh, m, px, py) = Frame();
        float x = m / dw * (screenPosition.X - c1.X - px);
        float y = m / dh * (c1.Y - py - screenPosition.Y);
        return new Vector3(x, y, 0);
    }

    /// <summary>The screen position showing a point in photo pixels (the inverse of <see cref="ScreenToImagePosition"/>).</summary>
    public Vector2 ImageToScreenPosition(Vector3 imagePosition)
    {
        var (c1, dw, dh, m, px, py) = Frame();
        return new Vector2(imagePosition.X * dw / m + c1.X + px, c1.Y - py - imagePosition.Y * dh / m);
    }

    (Vector2 c1, float dw, float dh, float m, float px, float py) Frame()
    {
        var rect = photo?.RectTransform.WorldRect ?? default;
        // c0 lower-left, c1 upper-left, c2 upper-right.
        var c0 = new Vector2(rect.X, rect.Y);
        var c1 = new Vector2(rect.X, rect.Y + rect.Height);
        var c2 = new Vector2(rect.X + rect.Width, rect.Y + rect.Height);
        float dw = MathF.Abs(c2.X - c1.X), dh = MathF.Abs(c1.Y - c0.Y);
        var texture = photo?.Sprite?.Texture;
        float tw = texture?.Width ?? 1, th = texture?.Height ?? 1;
        float m = MathF.Max(tw, th);
        float px = tw >= th ? 0 : (1 - tw / th) * 0.5f * dw;
        float py = tw <= th ? 0 : (1 - th / tw) * 0.5f * dh;
        return (c1, dw, dh, m, px, py);
    }

    bool PlaceOnFoundFace()
    {
        var texture = photo?.Sprite?.Texture;
        if (texture is null || user is null) return false;
        var found = FaceFinder.Find(texture);
        if (found is null) return false;
        imagePositions = found.Select(p => new Vector3(p, 0)).ToList();
        return true;
    }

    void OnMarkerDrag(PhotoPoint marker, bool begins)
    {
        if (instruction is null) return;
        int i = userPointSet.IndexOf(marker);
        instruction.Value = begins && i >= 0 && i < pointsMessages.Count ? pointsMessages[i].instruction : "";
    }
}
