/*
 * Runs DeviceCameraController on a synthetic camera for a few frames, then stops it, checking the
 * texture on the plane and the reported scale.
 */
using Orvane.App;
using Orvane.Engine;

namespace Orvane.App.Tests.face;

/// <summary>The standalone camera preview: the feed on its plane and the screen-to-video ratio given once.</summary>
public sealed class CameraPreviewTests
{
    [Fact]
    public void The_preview_puts_the_feed_on_its_plane_and_corrects_the_scale_once()
    {
        using var app = new AppHarness(loadStartScene: false);
        DeviceCameras.Backend = PictureCamera.Synthetic();
        var plane = new SceneObject("Plane");
        plane.AddComponent<MeshRenderer>().Mesh = Primitives.Quad();
        var preview = new SceneObject("Preview").AddComponent<DeviceCameraController>();
        preview.e_CameraPlaneObj = plane;
        var ratios = new List<float>();
        // Hooked up before the first frame, so a report made on any of the five steps is recorded.
        preview.scaleCorrection = ratios.Add;
        app.Step(5);

        Assert.True(preview.isPlay);
        Assert.Same(preview.webCameraTexture!.Texture, plane.GetComponent<MeshRenderer>()!.Material.MainTexture);
        Assert.Equal((640, 480), (preview.webCameraTexture.Width, preview.webCameraTexture.Height));
        // 960/540 is about 1.78 and 640/480 about 1.33, giving roughly 1.33; the single entry
        // shows that later frames do not report again.
        Assert.Equal([960f / 540f / (640f / 480f)], ratios);

        preview.StopWork();
        Assert.False(preview.isPlay);
        Assert.Null(preview.webCameraTexture);
    }
}
