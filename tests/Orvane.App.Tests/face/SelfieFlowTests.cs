/*
 * Walks through the booth path, from the request for a photo to the markers lying on it, with a
 * camera that plays a drawn face. FaceRig supplies the windows, and its Press, Drag and Until act
 * as the user and step the frames in between. The broker's callback shows where a request stands:
 * set while the booth waits, cleared once a photo is delivered. Other cases vary the camera, with
 * two devices, a turned sensor or none at all, and check which feed runs and what the user is
 * told.
 */
using System.Numerics;
using Orvane.App;
using Orvane.Engine;
using Orvane.Fitting;

namespace Orvane.App.Tests.face;

/// <summary>
/// The booth path of the face flow with the picture camera: the face client asks for a photo, the booth
/// shows the live picture, the shutter gives a square upright photo, the flow hears imageLoaded and the
/// markers show; discards reopen the booth; no camera says so.
/// </summary>
public sealed class SelfieFlowTests
{
    [Fact]
    public void A_photo_taken_in_the_booth_becomes_the_square_current_photo_and_the_markers_show()
    {
        var cameras = FaceRig.SampleCamera();
        using var rig = new FaceRig(cameras);
        int loaded = 0;
        ManageEvents.instance!.imageLoaded.AddListener(() => loaded++);
        Assert.True(DeviceCamera.IsAvailable);
        Assert.Contains("Cameras available: 1 HasCamera True", Log.InfoLines);
        Assert.False(rig.Booth.SceneObject.ActiveInHierarchy);
        Assert.All(rig.Markers.userPointSet, m => Assert.False(m.SceneObject.ActiveSelf));

        // Up to here nothing has been asked for, so the booth and the markers must still be hidden
        // although a camera was found.
        rig.OpenBooth();
        // The frame draws the feed's own texture, so the live picture needs no copy for each
        // frame.
        Assert.Same(rig.Booth.cameraFeed!.Texture, rig.Booth.frame!.Texture);
        Assert.Equal((SampleFace.Width, SampleFace.Height), (rig.Booth.cameraFeed.Width, rig.Booth.cameraFeed.Height));

        rig.Press(rig.Booth, "TakePhoto");
        rig.Until(() => loaded == 1, "imageLoaded");
        var photo = rig.Requester.currentPhotoTexture!;
        Assert.Equal((640, 640), (photo.Width, photo.Height));
        // The centred square keeps rows 80 to 719 of the picture: the left eye's dot is 80 rows higher up.
        var dot = SampleFace.MarkerColours[0];
        // Landmark y counts down from the top of the picture, and GetPixel counts up from the
        // bottom of the square. A landmark at row 400 lies at row 320 of the square, which is 639
        // - 320 = 319 from the bottom.
        var seen = photo.GetPixel(SampleFace.Points.X[0], 639 - (SampleFace.Points.Y[0] - 80));
        Assert.Equal(Color.FromBytes((byte)(dot.X * 255), (byte)(dot.Y * 255), (byte)(dot.Z * 255), 255), seen);
        Assert.Same(photo, rig.Requester.currentPhoto!.Texture);
        Assert.Equal(new Vector2(0.5f, 0.5f), rig.Requester.currentPhoto.Pivot);
        // One sprite serves as both current photo and thumbnail, so the two cannot show different
        // pictures.
        Assert.Same(rig.Requester.currentPhoto, rig.Requester.thumbnail!.Sprite);
        Assert.False(rig.Booth.SceneObject.ActiveInHierarchy);
        Assert.False(rig.Booth.cameraFeed.IsPlaying);
        Assert.Null(rig.Broker.callback);
        Assert.Contains("photoWidth: 640 photoHeight: 800", Log.InfoLines);
        Assert.Contains("Photo: side: 640", Log.InfoLines);
        Assert.Contains("has image RGBA32", Log.InfoLines);

        // The markers are checked one frame after the photo has arrived, not in the same moment.
        rig.Host.Step();
        Assert.True(rig.Markers.displayOn);
        Assert.All(rig.Markers.userPointSet, m => Assert.True(m.SceneObject.ActiveInHierarchy));
        // Titles are taken from the messages by index, so the order of the two lists has to agree.
        Assert.Equal(rig.Markers.pointsMessages.Select(m => m.name), rig.Markers.userPointSet.Select(m => m.title!.Value));
        Assert.Equal("Left eye", rig.Markers.userPointSet[0].title!.Value);
    }

    [Fact]
    public void A_marker_dragged_onto_the_face_gives_that_point_in_photo_pixels()
    {
        using var rig = new FaceRig(FaceRig.SampleCamera());
        rig.OpenBooth();
        rig.Press(rig.Booth, "TakePhoto");
        rig.Until(() => rig.Markers.displayOn && rig.Markers.userPointSet[9].SceneObject.ActiveInHierarchy, "the markers");

        var marker = rig.Markers.userPointSet[9];
        var eye = new Vector3(SampleFace.Points.X[9], SampleFace.Points.Y[9] - 80, 0); // the right jawbone, in the square
        // The goal is set in photo pixels and turned into a screen position, so the drag and the
        // points read back test both directions of the conversion.
        var target = rig.Markers.ImageToScreenPosition(eye);
        rig.Drag(marker.ScreenPosition, target);
        Assert.True(Vector2.Distance(target, marker.ScreenPosition) < 0.01f, $"marker at {marker.ScreenPosition}, wanted {target}");
        var points = rig.Markers.GetPositionsData();
        Assert.Equal(11, points.Length);
        // The points sent are whole pixels, and rounding alone can move one by half a pixel, so a
        // difference of up to 1 is allowed.
        Assert.InRange(points.x[9], eye.X - 1, eye.X + 1);
        Assert.InRange(points.y[9], eye.Y - 1, eye.Y + 1);
    }

    [Fact]
    public void A_photo_asked_for_as_the_screen_first_opens_keeps_the_booth_open()
    {
        // The booth's and the screen's first frames come only when first shown: they must not close what was just opened.
        using var rig = new FaceRig(FaceRig.SampleCamera(), openScreen: false);
        rig.Screen.Open();
        rig.OpenBooth();
        // A few frames have to pass, because a window's late first frame would do its damage only
        // then.
        rig.Host.Step(5);
        Assert.True(rig.Booth.SceneObject.ActiveInHierarchy && rig.Booth.cameraFeed!.IsPlaying);
        // The editor has a camera feed of its own and is held to the same rule as the booth.
        rig.Editor.Open();
        rig.Host.Step(3);
        Assert.True(rig.Editor.SceneObject.ActiveInHierarchy && rig.Editor.cameraTexture!.IsPlaying);
    }

    [Fact]
    public void Discarding_in_the_booth_reopens_it_every_time_until_a_photo_is_taken()
    {
        var cameras = FaceRig.SampleCamera();
        using var rig = new FaceRig(cameras);
        int loaded = 0;
        ManageEvents.instance!.imageLoaded.AddListener(() => loaded++);
        rig.OpenBooth();
        for (int i = 0; i < 2; i++)
        {
            rig.Press(rig.Booth, "Discard");
            rig.Until(() => rig.Booth.SceneObject.ActiveInHierarchy && rig.Booth.cameraFeed!.IsPlaying, "the booth back after a discard");
        }
        // One opening for the request and one after each of the two discards make three. A discard
        // must keep the callback and must not raise imageLoaded.
        Assert.Equal(3, cameras.OpenCount);
        Assert.NotNull(rig.Broker.callback);
        Assert.Equal(0, loaded);
        rig.Press(rig.Booth, "TakePhoto");
        rig.Until(() => loaded == 1, "imageLoaded after the discards");
    }

    [Fact]
    public void With_two_cameras_the_booth_uses_the_second_and_the_editor_offers_the_switch()
    {
        using var rig = new FaceRig(FaceRig.SampleCamera(cameras: 2));
        Assert.True(rig.Booth.hasSelfieCamera);
        // The second device is taken as the selfie camera and is preferred as soon as there is
        // one.
        Assert.Equal("Picture camera 2", rig.Booth.cameraFeed!.DeviceName);
        rig.Editor.Open();
        rig.Host.Step();
        Assert.True(rig.Editor.selfieButton!.ActiveInHierarchy);
        Assert.True(rig.Editor.cameraTexture!.IsPlaying);
        // The switch has to stop the first feed as well as start the second, and the picture shown
        // must follow to the new feed's texture.
        rig.Press(rig.Editor, "SwitchCamera");
        Assert.True(rig.Editor.isSelfie);
        Assert.False(rig.Editor.cameraTexture.IsPlaying);
        Assert.True(rig.Editor.cameraTextureSelfie!.IsPlaying);
        Assert.Same(rig.Editor.cameraTextureSelfie.Texture, rig.Editor.render!.Texture);
    }

    [Fact]
    public void With_one_camera_the_switch_stays_hidden_and_does_nothing()
    {
        using var rig = new FaceRig(FaceRig.SampleCamera());
        Assert.Equal("Picture camera", rig.Booth.cameraFeed!.DeviceName);
        rig.Editor.Open();
        rig.Host.Step();
        Assert.False(rig.Editor.selfieButton!.ActiveInHierarchy);
        // The button is hidden and cannot be pressed, so the method is called directly. With no
        // second feed to go to, it must leave the first one running.
        rig.Editor.SelfieSwitch();
        Assert.False(rig.Editor.isSelfie);
        Assert.True(rig.Editor.cameraTexture!.IsPlaying);
    }

    [Fact]
    public void A_phone_sized_sensor_frame_is_turned_upright_and_cut_to_its_shorter_side()
    {
        var cameras = PictureCamera.Synthetic();
        // The sensor delivers 1920 x 1080 lying on its side, and the angle says how far the
        // picture must be turned to stand upright.
        cameras.RotationAngle = 90;
        using var rig = new FaceRig(cameras, screenSize: new Vector2(1080, 1920));
        rig.OpenBooth();
        Assert.Equal((1920, 1080), (rig.Booth.cameraFeed!.Width, rig.Booth.cameraFeed.Height));
        rig.Press(rig.Booth, "TakePhoto");
        rig.Until(() => rig.Requester.currentPhotoTexture is not null, "the photo");
        // The feed keeps the sensor's size, while the booth's width and height are those after the
        // turn. The cut then takes the shorter side, 1080, for both edges of the photo.
        Assert.Equal((1080, 1920), (rig.Booth.photoWidth, rig.Booth.photoHeight));
        Assert.Equal((1080, 1080), (rig.Requester.currentPhotoTexture!.Width, rig.Requester.currentPhotoTexture.Height));
        Assert.Contains("Photo: W: 1920 H: 1080", Log.InfoLines);
    }

    [Fact]
    public void Without_a_camera_the_flow_says_so_and_opens_nothing()
    {
        using var rig = new FaceRig(new NoCamera("test"));
        Assert.False(DeviceCamera.IsAvailable);
        Assert.Contains("Not camera available", Log.ErrorLines);
        // The event is invoked directly because no booth is going to open that could be waited
        // for.
        ManageEvents.instance!.addPhoto.Invoke();
        rig.Host.Step(3);
        Assert.Equal("No device camera available!", UserMessage.instance!.message!.Value);
        Assert.True(UserMessage.instance.IsShown);
        Assert.False(rig.Booth.SceneObject.ActiveInHierarchy);
        // No request may stay behind at the broker, since no camera will ever answer it.
        Assert.Null(rig.Broker.callback);
    }
}
