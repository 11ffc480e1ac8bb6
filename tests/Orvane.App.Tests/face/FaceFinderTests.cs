using System.Numerics;
using Orvane.App;
using Orvane.Engine;
using Orvane.Fitting;

namespace Orvane.App.Tests.face;

/// <summary>
/// The markers start on the face found in the photo: the detector finds the drawn test face and places the
/// eleven points near its known landmarks; a photo without a face leaves the markers where they were.
/// </summary>
public sealed class FaceFinderTests
{
    // A quarter of the eye distance: near enough that the user only adjusts.
    static readonly float Near = (SampleFace.Points.X[1] - SampleFace.Points.X[0]) / 4f;

    static void AssertNear(IReadOnlyList<Vector2> found, int dy)
    {
        Assert.Equal(11, found.Count);
        for (int i = 0; i < 11; i++)
        {
            var want = new Vector2(SampleFace.Points.X[i], SampleFace.Points.Y[i] - dy);
            Assert.True(Vector2.Distance(want, found[i]) < Near, $"landmark {i} at {found[i]}, drawn at {want}");
        }
    }

    [Fact]
    public void The_drawn_test_face_is_found_with_its_landmarks_near_the_drawn_ones()
    {
        Assert.True(FaceFinder.Available, "OpenCV's native library or the cascades (opencv-data) are missing");
        var photo = SampleFace.Draw();
        AssertNear(FaceFinder.Find(photo.Rgba, photo.Width, photo.Height)!, 0);
    }

    [Fact]
    public void A_picture_without_a_face_gives_nothing()
    {
        var bars = new byte[320 * 240 * 4];
        for (int i = 0; i < bars.Length; i += 4) { bars[i] = (byte)(i / 4 % 320 < 160 ? 200 : 40); bars[i + 1] = 120; bars[i + 2] = 60; bars[i + 3] = 255; }
        Assert.Null(FaceFinder.Find(bars, 320, 240));
    }

    [Fact]
    public void After_the_booth_the_markers_start_on_the_face_in_the_photo()
    {
        using var rig = new FaceRig(FaceRig.SampleCamera());
        rig.OpenBooth();
        rig.Press(rig.Booth, "TakePhoto");
        rig.Until(() => rig.Markers.displayOn, "the markers");
        var points = rig.Markers.GetPositionsData();
        AssertNear(Enumerable.Range(0, 11).Select(i => new Vector2(points.x[i], points.y[i])).ToList(), 80); // the square keeps rows 80 on
        // On screen too: each marker sits over its point of the photo.
        foreach (var m in rig.Markers.userPointSet)
            Assert.True(Vector2.Distance(rig.Markers.ImageToScreenPosition(m.ImagePosition), m.ScreenPosition) < 0.01f);
    }

    [Fact]
    public void Without_a_face_the_markers_stay_where_they_were()
    {
        using var rig = new FaceRig(PictureCamera.Synthetic());
        var before = rig.Markers.userPointSet.Select(m => m.Rect.AnchoredPosition).ToList();
        rig.OpenBooth();
        rig.Press(rig.Booth, "TakePhoto");
        rig.Until(() => rig.Markers.displayOn, "the markers");
        rig.Host.Step();
        Assert.Equal(before, rig.Markers.userPointSet.Select(m => m.Rect.AnchoredPosition));
        Assert.All(rig.Markers.userPointSet, m => Assert.True(m.SceneObject.ActiveInHierarchy));
    }
}
