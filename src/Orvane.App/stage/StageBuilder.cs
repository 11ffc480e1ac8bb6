/*
 * Creates the stage's objects and wires them to one ConcertManager, which decides afterwards what
 * is shown. A single VideoPlayer feeds two views: the stage mesh through its material, and the
 * full-screen image through a VideoView. Build adds the manager last, once the objects it needs
 * exist, fills in its references and returns it.
 */
using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.UI;
using Orvane.Engine.Video;

namespace Orvane.App;

/// <summary>
/// The concert's part of the venue scene: the video screen (moved onto the venue's own stage screen once it
/// loads), the countdown, the notice when the video cannot play, the full-screen view and its controls.
/// </summary>
static class StageBuilder
{
    // Where the default hall's screen stands: the crowd there faces -x.
    static readonly Vector3 DefaultScreenPosition = new(-28.4f, 5f, 0f);
    /// <summary>
    /// World size of the app's own screen, 16:9. A venue's screen keeps its own mesh and takes over
    /// only the material.
    /// </summary>
    const float ScreenWidth = 16f, ScreenHeight = 9f;

    public static ConcertManager Build(Canvas canvas)
    {
        var screen = new SceneObject("StreamingScreen");
        screen.Transform.Position = DefaultScreenPosition;
        screen.Transform.Rotation = EulerMath.FromEuler(0f, 90f, 0f);
        var renderer = screen.AddComponent<MeshRenderer>();
        renderer.Mesh = Primitives.Quad(ScreenWidth, ScreenHeight);
        renderer.SharedMaterial = new Material("ConcertVideo") { Color = Color.White, Lit = false, DoubleSided = true };
        var player = screen.AddComponent<VideoPlayer>();
        // The player gets the very material the mesh uses. ConcertScreenPosition later gives that
        // same object to the venue's screen, so the video moves there without any change to the
        // player.
        player.TargetMaterial = renderer.SharedMaterial;
        player.AudioOutput = screen.AddComponent<AudioSource>();
        screen.AddComponent<ConcertScreenPosition>();

        var countdownPanel = Ui.Panel(canvas, "ConcertCountDown", Place.At(new Vector2(0.5f, 1f), 720, 170, new Vector2(0, -120)),
            AppTheme.Night.WithAlpha(0.78f), 28f);
        var countdown = Ui.Text(countdownPanel, "CountDown", "", Place.Fill, 44f, color: Color.White);

        // Sits on the canvas, not in the countdown panel: the panel is hidden once the concert
        // starts, and a video error can still arrive then.
        var notice = Ui.Text(canvas, "StageNotice", "", Place.At(new Vector2(0.5f, 1f), 1100, 160, new Vector2(0, -320)), 38f,
            color: AppTheme.Glow);
        notice.SceneObject.SetActive(false);

        // Its own canvas, over the venue's controls.
        var fullCanvas = Ui.Canvas("FullScreenCanvas", sortOrder: canvas.SortOrder + 20);
        var full = Ui.Panel(fullCanvas, "FullScreenStreaming", Place.Fill, Color.Black);
        full.RaycastTarget = true;
        var picture = Ui.RawImage(full, "Video", Place.Fill);
        picture.PreserveAspect = true;
        var view = full.SceneObject.AddComponent<VideoView>();
        view.source = player;
        view.image = picture;
        var endedNote = Ui.Text(full, "EndedNote", ConcertManager.EndedText, Place.At(new Vector2(0.5f, 0f), 900, 120, new Vector2(0, 200)), 44f,
            color: Color.White);
        endedNote.SceneObject.SetActive(false);

        // The manager is looked up at the click, because it is created only further down.
        Ui.Button(full, "CloseFullScreen", "Close", Place.At(new Vector2(1f, 1f), 230, 100, new Vector2(-150, -110)),
            () => ConcertManager.instance?.CloseFullScreen(), color: AppTheme.Glow);
        // Starts hidden because IsFullScreen reads this object's active state.
        full.SceneObject.SetActive(false);

        var manager = new SceneObject("ConcertManager").AddComponent<ConcertManager>();
        manager.streamingScreen = screen;
        manager.fullScreenStreaming = full.SceneObject;
        manager.concertCountDown = countdownPanel.SceneObject;
        manager.countDown = countdown;
        manager.stageNotice = notice;
        manager.fullScreenEndedNote = endedNote.SceneObject;
        return manager;
    }
}
