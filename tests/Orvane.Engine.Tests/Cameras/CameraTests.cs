/*
 * Checks live camera feeds and the ways a camera source is chosen. Tests assign
 * DeviceCameras.Backend after making the host, open a LiveCamera by name or by default, call Play
 * and step the host; pictures arrive during those steps, in game time. The small picture has a
 * different colour at each pixel, so single pixels show whether it was flipped or turned. The last
 * test lists Linux video devices from a made-up directory tree and needs no host.
 */
using Orvane.Engine;
using StbImageWriteSharp;

namespace Orvane.Engine.Tests.Cameras;

/// <summary>Live cameras through the picture camera: the device list, play and stop, frame timing, turned sensors.</summary>
public class CameraTests
{
    const float Dt = 1f / 60f;

    // A 4 × 2 picture, top row first: red, green, blue, white over four greys.
    static DecodedImage Small()
    {
        // Four RGBA pixels to a row, four bytes each.
        byte[] top = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255];
        byte[] bottom = [10, 10, 10, 255, 20, 20, 20, 255, 30, 30, 30, 255, 40, 40, 40, 255];
        return new DecodedImage(4, 2, [.. top, .. bottom]);
    }

    /// <summary>
    /// At 60 steps a second and 30 pictures a second, every other step brings a picture: the first
    /// step gives picture 1 and 60 steps give 30.
    /// </summary>
    [Fact]
    public void A_feed_plays_at_its_rate_in_game_time_keeps_its_last_frame_when_stopped_and_restarts()
    {
        using var host = new HeadlessHost(Dt);
        var cams = PictureCamera.Synthetic(2);
        DeviceCameras.Backend = cams;
        Assert.Equal(["Synthetic camera", "Synthetic camera 2"], DeviceCameras.Devices.Select(d => d.Name));

        using var feed = new LiveCamera(DeviceCameras.Devices[1].Name, 320, 180, 30);
        // Until a picture has arrived the size reads 16 × 16; the requested 320 × 180 shows after
        // the first step.
        Assert.Equal((16, 16), (feed.Width, feed.Height));
        feed.Play();
        Assert.True(feed.IsPlaying);
        host.Step();
        Assert.True(feed.DidUpdateThisFrame);
        Assert.Equal((320, 180, 1L), (feed.Width, feed.Height, feed.FrameCount));
        host.Step(59); // one second at 60 frames: 30 pictures
        Assert.Equal(30, feed.FrameCount);

        var before = feed.GetPixels();
        feed.Stop();
        // Ten steps would bring five more pictures if the feed were still running.
        host.Step(10);
        Assert.False(feed.IsPlaying);
        Assert.Equal(30, feed.FrameCount);
        Assert.Equal(before, feed.GetPixels());

        feed.Play();
        host.Step();
        // Playing again opens the camera a second time, but the picture count goes on from 30
        // instead of starting over.
        Assert.Equal(2, cams.OpenCount);
        Assert.Equal(31, feed.FrameCount);
    }

    /// <summary>
    /// Textures count rows from the bottom, so y = 1 is the top row of the two-row picture. The
    /// source rows are top first, which makes a missed flip visible at either corner.
    /// </summary>
    [Fact]
    public void A_still_arrives_upright_bottom_row_first_and_a_turned_sensor_delivers_it_turned_back()
    {
        using var host = new HeadlessHost(Dt);
        var cams = PictureCamera.FromImage(Small());
        DeviceCameras.Backend = cams;
        using var upright = new LiveCamera();
        upright.Play();
        host.Step();
        Assert.Equal((4, 2, 0), (upright.Width, upright.Height, upright.RotationAngle));
        Assert.Equal(Color.FromBytes(255, 0, 0, 255), upright.Texture.GetPixel(0, 1)); // top-left
        Assert.Equal(Color.FromBytes(40, 40, 40, 255), upright.Texture.GetPixel(3, 0)); // bottom-right
        upright.Stop();

        // The angle is set before the second feed plays, and that feed reports it as its
        // RotationAngle.
        cams.RotationAngle = 90;
        using var sensor = new LiveCamera();
        sensor.Play();
        host.Step();
        // Turned a quarter counter-clockwise: the top-right (white) is now top-left, the picture is 2 × 4.
        Assert.Equal((2, 4, 90), (sensor.Width, sensor.Height, sensor.RotationAngle));
        Assert.Equal(Color.White, sensor.Texture.GetPixel(0, 3));
        // The same quarter turn brings the bottom-left pixel, grey 10, to the bottom right.
        Assert.Equal(Color.FromBytes(10, 10, 10, 255), sensor.Texture.GetPixel(1, 0));
    }

    /// <summary>
    /// A feed that cannot start does not throw: IsPlaying stays false and the error log says why.
    /// Having no camera at all and asking for an unknown name give different messages.
    /// </summary>
    [Fact]
    public void Without_a_camera_a_feed_does_not_start_and_says_why()
    {
        using var host = new HeadlessHost(Dt);
        Assert.Empty(DeviceCameras.Devices);
        var feed = new LiveCamera();
        feed.Play();
        Assert.False(feed.IsPlaying);
        Assert.Contains("Camera not started: there is no camera", Log.ErrorLines);

        DeviceCameras.Backend = PictureCamera.Synthetic();
        var missing = new LiveCamera("Camera that is not there");
        missing.Play();
        Assert.False(missing.IsPlaying);
        Assert.Contains("Camera \"Camera that is not there\" not started: no such camera", Log.ErrorLines);
    }

    /// <summary>
    /// A missing picture file and an unknown setting both give an empty device list rather than an
    /// exception. "synthetic:3+counter" carries two choices, three cameras and a frame counter.
    /// </summary>
    [Theory]
    [InlineData("none", 0)]
    [InlineData("synthetic", 1)]
    [InlineData("synthetic:3+counter", 3)]
    [InlineData("synthetic:0", 0)]
    [InlineData("picture:/nonexistent/selfie.png", 0)]
    [InlineData("webcam please", 0)]
    public void The_camera_setting_chooses_the_source(string setting, int cameras)
    {
        using var host = new HeadlessHost(Dt);
        DeviceCameras.Backend = DeviceCameras.FromSetting(setting);
        Assert.Equal(cameras, DeviceCameras.Devices.Count);
        // With a backend that is not a PictureCamera the cast gives null, which counts as no frame
        // counter.
        Assert.Equal(setting.EndsWith("+counter"), (DeviceCameras.Backend as PictureCamera)?.FrameCounter ?? false);
    }

    [Fact]
    public void A_picture_file_setting_gives_one_camera_showing_that_file()
    {
        var dir = Directory.CreateTempSubdirectory("camera-still").FullName;
        try
        {
            var path = Path.Combine(dir, "me.png");
            // The inner block closes the file before the setting is read, so the PNG is complete
            // on disk by then.
            using (var file = File.Create(path))
                new ImageWriter().WritePng(Small().Rgba, 4, 2, ColorComponents.RedGreenBlueAlpha, file);
            using var host = new HeadlessHost(Dt);
            DeviceCameras.Backend = DeviceCameras.FromSetting("picture:" + path);
            Assert.Equal("Picture camera (me.png)", Assert.Single(DeviceCameras.Devices).Name);
            using var feed = new LiveCamera();
            feed.Play();
            host.Step();
            // Column 2 of the top row is blue in the small picture, so the file was decoded and
            // turned the right way up.
            Assert.Equal(Color.FromBytes(0, 0, 255, 255), feed.Texture.GetPixel(2, 1));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Video_devices_are_the_capture_nodes_in_number_order_with_their_names()
    {
        var root = Directory.CreateTempSubdirectory("v4l2").FullName;
        try
        {
            string dev = Path.Combine(root, "dev"), sys = Path.Combine(root, "sys");
            Directory.CreateDirectory(dev);
            // Makes one device as Linux shows it: a node under dev, and under sys a folder with
            // its index and, unless null is given, its name.
            void Node(int n, string? name, int index)
            {
                File.WriteAllText(Path.Combine(dev, "video" + n), "");
                var d = Directory.CreateDirectory(Path.Combine(sys, "video" + n)).FullName;
                if (name is not null) File.WriteAllText(Path.Combine(d, "name"), name + "\n");
                File.WriteAllText(Path.Combine(d, "index"), index + "\n");
            }
            // Nodes are created out of order, and 10 would sort before 2 as text, so the expected
            // order 0, 2, 10 needs a comparison by number.
            Node(10, "USB Camera", 0);
            Node(2, "Integrated Camera", 0);
            Node(3, "Integrated Camera", 1); // the metadata node of the same camera
            // Without a name file the device is called by its number, "Camera 0".
            Node(0, null, 0);
            // A file that starts like a video node but has no number must be left out.
            File.WriteAllText(Path.Combine(dev, "videox"), "");
            var list = V4l2Cameras.List(dev, sys);
            Assert.Equal(["Camera 0", "Integrated Camera", "USB Camera"], list.Select(d => d.Name));
            Assert.Equal(Path.Combine(dev, "video10"), list[2].Address);
        }
        finally { Directory.Delete(root, true); }
    }
}
