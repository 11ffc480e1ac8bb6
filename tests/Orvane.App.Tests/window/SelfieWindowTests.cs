using Orvane.App.Tests.venue;
using Orvane.Fitting;

namespace Orvane.App.Tests.window;

/// <summary>
/// The selfie in the window under Xvfb with the picture camera showing the drawn test face: the camera booth
/// with its live picture, then the landmark screen with the eleven markers started on the face, each saved as
/// a screenshot (<see cref="Screenshots"/>).
/// </summary>
public class SelfieWindowTests(ContentBackend backend, ITestOutputHelper output) : IClassFixture<ContentBackend>
{
    static readonly TimeSpan Soon = TimeSpan.FromSeconds(60);

    [Fact]
    public void The_camera_booth_and_the_landmark_screen_with_the_markers_on_the_face()
    {
        Screenshots.Announce(output);
        var folder = Directory.CreateTempSubdirectory("orvane-selfie").FullName;
        try
        {
            var picture = Path.Combine(folder, "sample-face.png");
            File.WriteAllBytes(picture, SampleFace.DrawPng());
            using var x = new XvfbSession();
            using var w = new AutomatedApp("Sam", backend.BaseUrl, window: true, display: x.DisplayName,
                environment: new Dictionary<string, string> { ["ORVANE_CAMERA"] = "picture:" + picture });
            var window = x.WaitForWindow("Orvane", Soon);
            w.SignUp();

            Assert.Equal("selfie opened True", w.Ask("selfie open", "selfie opened", Soon));
            Assert.Equal("selfie booth 640 800", w.Ask("selfie booth", "selfie booth", Soon));
            Thread.Sleep(1000);
            x.Screenshot(window, Screenshots.PathOf("camera-booth.png"));

            var photo = w.Ask("selfie shutter", "selfie photo", Soon);
            Assert.StartsWith("selfie photo 640 640 {\"x\":[", photo);
            Thread.Sleep(1000);
            x.Screenshot(window, Screenshots.PathOf("landmarks.png"));
            Assert.False(w.HasExited, w.LogTail(40));
        }
        finally { Directory.Delete(folder, true); }
    }
}
