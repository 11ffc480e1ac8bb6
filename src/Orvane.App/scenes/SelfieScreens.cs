/*
 * Builds the photo booth, the landmark markers, the photo editor and the pictures browser as trees
 * of UI objects. Each build method creates its nodes, adds the component that runs them and
 * returns that component; in all but the booth it also stores references to the nodes in the
 * component's fields. Where buttons call the component, it is added before them, because their
 * handlers are bound to that instance.
 */
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// The parts of the face screen that take and mark the selfie: the photo booth, the photo editor, the pictures
/// browser and the eleven landmark markers over the photo. The face screen places them; the behaviour is the
/// components' (<see cref="SimpleCamera"/>, <see cref="CameraFeed"/>, <see cref="PictureBrowser"/>,
/// <see cref="PhotoPointsManager"/>).
/// </summary>
public static class SelfieScreens
{
    // Where each marker starts, as fractions of the photo (x from the left, y from the top) of a face filling it.
    static readonly (float x, float y)[] MarkerStarts =
    [
        (0.38f, 0.40f), (0.62f, 0.40f), (0.45f, 0.55f), (0.55f, 0.55f), (0.41f, 0.66f), (0.59f, 0.66f),
        (0.24f, 0.47f), (0.76f, 0.47f), (0.29f, 0.71f), (0.71f, 0.71f), (0.50f, 0.83f),
    ];

    const float MarkerSize = 40f;

    /// <summary>The booth over <paramref name="place"/>: the live view, the shutter, "Pictures" and "Discard".</summary>
    public static SimpleCamera BuildBooth(RectTransform parent, Place place)
    {
        var booth = Ui.Panel(parent, "PhotoBooth", place, AppTheme.Card, 40f);
        var feed = Ui.RawImage(booth, "Feed", Place.Top(780, 20).Inset(20, 0, 20, 0));
        feed.PreserveAspect = true;
        feed.Color = Color.White;
        Ui.Text(booth, "Hint", "Look into the camera, your face filling the picture.", Place.Top(60, 815).Inset(30, 0, 30, 0),
            28f, TextAnchor.MiddleCenter, AppTheme.Muted).BestFit = true;
        var camera = booth.AddComponent<SimpleCamera>();
        // The three insets suit a booth about 1000 units wide: the buttons then span 30 to 310,
        // 340 to 660 and 690 to 970, and above 1030 they would overlap. The native interface is
        // looked up at the click, so a tap does nothing while there is none.
        MenuKit.Secondary(booth, "Pictures", "Pictures", Place.Top(110, 900).Inset(30, 0, 690, 0), () => NativeInterface.instance?.PickFromGallery());
        MenuKit.Primary(booth, "TakePhoto", "Take photo", Place.Top(110, 900).Inset(340, 0, 340, 0), camera.TakePhoto);
        MenuKit.Secondary(booth, "Discard", "Discard", Place.Top(110, 900).Inset(690, 0, 30, 0), camera.Discard);
        return camera;
    }

    /// <summary>The eleven markers over <paramref name="photo"/> and the frame around it.</summary>
    public static PhotoPointsManager BuildMarkers(RectTransform holder, Image photo, Text? instruction)
    {
        var frame = Ui.Node(holder, "PhotoFrameLine", Place.Fill).SceneObject.AddComponent<UIGridRenderer>();
        frame.thickness = 8f;
        frame.Color = AppTheme.Violet.WithAlpha(0.8f);
        frame.RaycastTarget = false;
        var manager = holder.AddComponent<PhotoPointsManager>();
        manager.photo = photo;
        manager.instruction = instruction;
        for (int i = 0; i < MarkerStarts.Length; i++)
        {
            var (x, y) = MarkerStarts[i];
            // The table counts y from the top and anchors count it from the bottom, hence 1 - y:
            // marker 0 at (0.38, 0.40) is anchored at (0.38, 0.60). Half the size as corner
            // radius, 20 on a 40 square, rounds the panel into a disc.
            var dot = Ui.Panel(photo, "Marker" + i, Place.At(new(x, 1 - y), MarkerSize, MarkerSize), AppTheme.Glow.WithAlpha(0.85f), MarkerSize / 2);
            dot.OutlineColor = Color.White;
            dot.OutlineWidth = 3f;
            // The nostrils' labels go above them: below, they would run into each other and the mouth's.
            bool above = i is 2 or 3;
            // The label is 30 high and its centre lies 18 outside the dot's edge, which leaves a
            // gap of 3. Markers 2 and 3 are also pushed 40 left and 40 right, away from each
            // other; the rest hang centred below.
            var label = Ui.Text(dot, "Label", "", Place.At(new(0.5f, above ? 1 : 0), 200, 30, new(above ? (i == 2 ? -40 : 40) : 0, above ? 18 : -18)),
                19f, TextAnchor.MiddleCenter, Color.White);
            label.RaycastTarget = false;
            // Points are added in table order, so the order of MarkerStarts decides which point is
            // which. Reordering the table would also hand the special label places of 2 and 3 to
            // other markers.
            manager.userPointSet.Add(dot.SceneObject.AddComponent<PhotoPoint>());
        }
        return manager;
    }

    /// <summary>The photo editor as a modal over <paramref name="parent"/>.</summary>
    public static CameraFeed BuildEditor(RectTransform parent)
    {
        var (root, card) = MenuKit.Modal(parent, "PhotoEditor", 1000, 1340);
        // The card is 1000 wide, so insets of 70 leave an 860 by 860 square, which the live view
        // and the preview both fill.
        var view = Ui.Node(card, "View", Place.Top(860, 30).Inset(70, 0, 70, 0));
        var live = Ui.RawImage(view, "Live", Place.Fill);
        live.PreserveAspect = true;
        var preview = Ui.Image(view, "Preview", Place.Fill, preserveAspect: true);
        var cropLine = Ui.Panel(view, "CropGuide", Place.Center(600, 600), Color.Clear, 0f);
        cropLine.OutlineColor = Color.White.WithAlpha(0.9f);
        cropLine.OutlineWidth = 4f;
        cropLine.RaycastTarget = false;
        var wait = Ui.Text(view, "Wait", "Loading your picture…", Place.Center(800, 80), 36f, TextAnchor.MiddleCenter, AppTheme.Muted);

        var editor = root.SceneObject.AddComponent<CameraFeed>();
        editor.liveComponents.Add(live.SceneObject);
        editor.photoPreview = preview;
        editor.cropLine = cropLine;
        editor.waitMessage = wait.SceneObject;

        // The code below picks the buttons by index: 0 crop, 1 contrast, 2 brightness, 3 rotate, 4
        // reset. A tool inserted in the middle would shift the handlers of those after it.
        var tools = new[] { "Crop", "Contrast", "Brightness", "Rotate", "Reset" };
        var buttons = new Button[tools.Length];
        for (int i = 0; i < tools.Length; i++)
        {
            float w = 860f / tools.Length;
            // Each tool gets a column 172 wide with 6 taken off both sides. Contrast, i = 1, has
            // the left inset 70 + 172 + 6 = 248 and the right inset 70 + 3 * 172 + 6 = 592, so it
            // is 160 wide.
            buttons[i] = MenuKit.Secondary(card, tools[i], tools[i], Place.Top(90, 910).Inset(70 + i * w + 6, 0, 70 + (tools.Length - 1 - i) * w + 6, 0));
        }
        editor.crop = buttons[0];
        editor.contrast = buttons[1];
        editor.brigthness = buttons[2];
        editor.rotate = buttons[3];
        buttons[0].OnClick.AddListener(editor.Crop);
        buttons[1].OnClick.AddListener(editor.Contrast);
        buttons[2].OnClick.AddListener(editor.Brightness);
        buttons[3].OnClick.AddListener(editor.Rotate);
        buttons[4].OnClick.AddListener(editor.Reset);
        // The reset button shows and hides with the tools.
        buttons[3].SceneObject.AddComponent<FollowActive>().other = buttons[4].SceneObject;
        editor.adjust = Ui.Slider(card, "Adjust", Place.Top(80, 1010).Inset(90, 0, 90, 0), 0, 100, 50, wholeNumbers: true);

        // Take photo and Save occupy the same 300 wide place, so just one of them may be shown at
        // a time.
        editor.takePhotoButton = MenuKit.Primary(card, "TakePhoto", "Take photo", Place.Bottom(110, 40).Inset(350, 0, 350, 0), editor.TakePhoto).SceneObject;
        editor.savePhotoButton = MenuKit.Primary(card, "Save", "Save", Place.Bottom(110, 40).Inset(350, 0, 350, 0), editor.SavePhoto).SceneObject;
        editor.selfieButton = MenuKit.Secondary(card, "SwitchCamera", "Switch camera", Place.Bottom(110, 40).Inset(670, 0, 40, 0), editor.SelfieSwitch).SceneObject;
        var discard = MenuKit.Secondary(card, "Discard", "Discard", Place.Bottom(110, 40).Inset(40, 0, 670, 0), editor.Discard);
        var scope = root.SceneObject.AddComponent<UiScope>();
        scope.CancelButton = discard;
        return editor;
    }

    /// <summary>The pictures browser as a modal over <paramref name="parent"/>.</summary>
    public static PictureBrowser BuildGallery(RectTransform parent)
    {
        var (root, card) = MenuKit.Modal(parent, "PictureBrowser", 960, 1300);
        var browser = root.SceneObject.AddComponent<PictureBrowser>();
        Ui.Text(card, "Title", "Choose a picture", Place.Top(90, 30), UiTheme.TitleSize, TextAnchor.MiddleCenter);
        browser.folderTitle = Ui.Text(card, "Folder", "", Place.Top(50, 120).Inset(50, 0, 50, 0), 26f, TextAnchor.MiddleCenter, AppTheme.Muted);
        browser.folderTitle.BestFit = true;
        browser.list = Ui.ScrollList(card, "Entries", Place.Fill.Inset(40, 180, 40, 190), 96f, row =>
        {
            var bg = Ui.Panel(row, "Card", Place.Fill.Inset(0, 6, 0, 6), AppTheme.CardRaised, 24f);
            // The name is a sibling of the card, not its child, so a text that caught the pointer
            // would keep the click from the card's button.
            Ui.Text(row, "Name", "", Place.Fill.Inset(34, 0, 34, 0), 32f, TextAnchor.MiddleLeft, Color.White).RaycastTarget = false;
            bg.AddComponent<Button>().TargetGraphic = bg;
        });
        browser.emptyNote = Ui.Text(card, "Empty", "", Place.Top(80, 260).Inset(60, 0, 60, 0), 30f, TextAnchor.MiddleCenter, AppTheme.Muted);
        MenuKit.Secondary(card, "Up", "Up", Place.Bottom(110, 40).Inset(40, 0, 510, 0), browser.Up);
        var cancel = MenuKit.Secondary(card, "Cancel", "Cancel", Place.Bottom(110, 40).Inset(510, 0, 40, 0), browser.Close);
        root.SceneObject.AddComponent<UiScope>().CancelButton = cancel;
        return browser;
    }
}

/// <summary>Keeps another object shown exactly while this one is.</summary>
public sealed class FollowActive : Component
{
    public SceneObject? other;
    /// <summary>
    /// Runs just when this object's own state changes: if something else switches the other object
    /// in between, that stands until the next change here. While no other object is set, nothing
    /// happens.
    /// </summary>
    protected override void OnEnabled() => other?.SetActive(true);
    protected override void OnDisabled() => other?.SetActive(false);
}
