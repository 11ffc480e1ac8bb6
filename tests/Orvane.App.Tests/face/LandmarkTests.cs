/*
 * Checks how the marker manager turns screen points into photo pixels and back, and how it saves,
 * restores and pairs its markers. The geometry and reference cases build a bare photo widget
 * through Widget, while the cases that need the real eleven markers or the booth go through a
 * FaceRig. Screen y grows upwards and photo y grows downwards, so expected values flip between the
 * two. The stored places live in Preferences under "points", which one case rewrites by hand
 * between calls. The frame graphic's mesh is checked on its own, without a scene.
 */
using System.Numerics;
using Orvane.App;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App.Tests.face;

/// <summary>
/// The landmark markers: screen to photo pixels, the two serialised forms, the stored "points", the
/// reference markers and the frame graphic's mesh.
/// </summary>
public sealed class LandmarkTests
{
    // A manager over a photo widget whose corners are at x 0 to 540 and y 100 to 640 on screen.
    static (AppHarness app, PhotoPointsManager manager) Widget(int photoWidth, int photoHeight, int users = 2, int references = 0)
    {
        // The start scene is left out so that the only markers are the ones added here. The caller
        // owns the returned harness and must dispose it.
        var app = new AppHarness(loadStartScene: false);
        var canvas = Ui.Canvas("Canvas");
        // A constant pixel size at scale 1 makes one canvas unit one screen pixel, so the corners
        // set below can be read directly as screen coordinates.
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.ConstantScale = 1f;
        var photo = Ui.Image(canvas, "Photo", Place.Fill);
        photo.RectTransform.Set(Vector2.Zero, Vector2.Zero, new Vector2(0, 100), new Vector2(540, 640));
        photo.Sprite = new Sprite(new Texture2D(photoWidth, photoHeight));
        var manager = photo.SceneObject.AddComponent<PhotoPointsManager>();
        manager.photo = photo;
        PhotoPoint Marker(string name)
        {
            var dot = Ui.Panel(photo, name, Place.At(new Vector2(0.5f, 0.5f), 20, 20));
            Ui.Text(dot, "Label", "", Place.Fill);
            return dot.SceneObject.AddComponent<PhotoPoint>();
        }
        // A marker's place in its set is its landmark index, so the order of adding matters: the
        // reference at index i belongs to the user marker at index i.
        for (int i = 0; i < users; i++) manager.userPointSet.Add(Marker("User" + i));
        for (int i = 0; i < references; i++) manager.referencePointSet.Add(Marker("Reference" + i));
        app.Step(2);
        return (app, manager);
    }

    /// <summary>
    /// The widget is 540 pixels square. A 1080 x 1080 photo fills it at 2 photo pixels to a screen
    /// pixel, so (270, 370) gives x 540 and y (640 - 370) * 2 = 540. A 1080 x 1920 photo is scaled
    /// to the full height, which leaves it 540 * 1080 / 1920 = 303.75 wide and a margin of (540 -
    /// 303.75) / 2 = 118.125 on either side.
    /// </summary>
    [Theory]
    [InlineData(1080, 1080, 270, 370, 540, 540)]
    [InlineData(1080, 1080, 0, 640, 0, 0)]
    [InlineData(1080, 1080, 540, 100, 1080, 1080)]
    [InlineData(1080, 1920, 118.125, 640, 0, 0)] // higher than wide: the picture starts 118.125 in
    [InlineData(1080, 1920, 270, 370, 540, 960)]
    [InlineData(1920, 1080, 0, 521.875, 0, 0)] // wider than high: it starts 118.125 down
    [InlineData(1080, 1080, -10, 700, -20, -120)] // outside the photo: not clamped
    public void Screen_points_become_photo_pixels_with_the_aspect_kept(int tw, int th, float sx, float sy, float x, float y)
    {
        var (app, manager) = Widget(tw, th);
        using (app)
        {
            var p = manager.ScreenToImagePosition(new Vector2(sx, sy));
            Assert.Equal(x, p.X, 3);
            Assert.Equal(y, p.Y, 3);
            Assert.Equal(0, p.Z);
            // Going back must land on the starting point, also for the row outside the photo; a
            // clamp in either direction would break that.
            var back = manager.ImageToScreenPosition(p);
            Assert.Equal(sx, back.X, 3);
            Assert.Equal(sy, back.Y, 3);
        }
    }

    [Fact]
    public void The_points_sent_are_rounded_halves_to_even_in_landmark_order()
    {
        using var rig = new FaceRig(FaceRig.SampleCamera());
        var markers = rig.Markers.userPointSet;
        Assert.Equal(11, markers.Count);
        // Every x ends in a half to expose the rounding: 10.5 goes down to 10, 11.5 up to 12 and
        // 12.5 down to 12. Rounding halves away from zero would give 11, 12, 13 instead.
        for (int i = 0; i < markers.Count; i++) markers[i].ImagePosition = new Vector3(10.5f + i, 100 + i * 10, 0);
        var points = rig.Markers.GetPositionsData();
        Assert.Equal([10, 12, 12, 14, 14, 16, 16, 18, 18, 20, 20], points.x);
        Assert.Equal(Enumerable.Range(0, 11).Select(i => 100 + i * 10), points.y);
        Assert.Equal("{\"x\":[10,12,12,14,14,16,16,18,18,20,20],\"y\":[100,110,120,130,140,150,160,170,180,190,200]}", points.ToString());
        var read = SelectedPoints.FromJson(points.ToString());
        Assert.Equal(points.x, read.x);
        Assert.Equal(points.y, read.y);
        // With three x values and two y values the length is 2, so only complete pairs count.
        Assert.Equal(2, new SelectedPoints { x = [1, 2, 3], y = [4, 5] }.Length);

        // The fitting's input must carry the same rounded numbers in the same order as the points
        // sent.
        var input = rig.Markers.GetInputData();
        Assert.Equal(11, input.numPoints);
        Assert.Equal(points.x, input.pointX!);
        Assert.Equal(points.y, input.pointY!);
    }

    [Fact]
    public void Screen_positions_have_their_own_text_form_that_reads_back()
    {
        var positions = new PhotoPointsPositions { positions = [new(1.5f, 2, 0), new(-3, 4.25f, 0)] };
        Assert.Equal("{\"positions\":[{\"x\":1.5,\"y\":2,\"z\":0},{\"x\":-3,\"y\":4.25,\"z\":0}]}", positions.ToString());
        Assert.Equal(positions.positions, PhotoPointsPositions.FromJson(positions.ToString()).positions);
        // The reader is lenient about members: the missing y and z become 0, and the unknown "w"
        // and "other" are passed over. A value of the wrong kind, such as a number where the list
        // belongs, throws instead.
        Assert.Equal([new Vector3(7, 0, 0)], PhotoPointsPositions.FromJson("{\"positions\":[{\"x\":7,\"w\":1}],\"other\":true}").positions);
        Assert.Throws<JsonRecordException>(() => PhotoPointsPositions.FromJson("{\"positions\":5}"));
    }

    [Fact]
    public void Hiding_the_markers_saves_their_places_and_a_new_photo_brings_them_back()
    {
        using var rig = new FaceRig(FaceRig.SampleCamera());
        rig.OpenBooth();
        rig.Press(rig.Booth, "TakePhoto");
        rig.Until(() => rig.Markers.userPointSet[0].SceneObject.ActiveInHierarchy, "the markers");
        var marker = rig.Markers.userPointSet[0];
        // The drag gives the first marker a place of its own, so that a later match cannot come
        // from its default position.
        rig.Drag(marker.ScreenPosition, marker.ScreenPosition + new Vector2(30, -20));
        var placed = marker.ScreenPosition;
        var placedInPhoto = marker.ImagePosition;

        rig.Markers.HideAll();
        Assert.All(rig.Markers.userPointSet, m => Assert.False(m.SceneObject.ActiveSelf));
        var stored = PhotoPointsPositions.FromJson(Preferences.GetString("points"));
        Assert.Equal(11, stored.positions.Count);
        // What is stored is the place on screen with z 0, not the photo pixel.
        Assert.Equal(new Vector3(placed, 0), stored.positions[0]);

        // Both positions are spoiled on purpose, so that the checks below can tell a real restore
        // from values that were simply left alone.
        marker.MoveTo(placed + new Vector2(100, 100));
        marker.ImagePosition = Vector3.Zero;
        // Ten places for eleven markers must be ignored as a whole; applying the ten would move
        // this marker, which is the first in the list.
        Preferences.SetString("points", new PhotoPointsPositions { positions = stored.positions.Take(10).ToList() }.ToString());
        rig.Markers.GetPoints(); // fewer than the markers: ignored
        Assert.Equal(placed + new Vector2(100, 100), marker.ScreenPosition);

        // With the full list back, the marker returns to its place. The stored text holds no photo
        // pixels, so ImagePosition has to be worked out again from the screen position.
        Preferences.SetString("points", stored.ToString());
        rig.Markers.GetPoints();
        Assert.Equal(placed, marker.ScreenPosition);
        Assert.Equal(placedInPhoto, marker.ImagePosition); // the points sent follow the markers shown
    }

    [Fact]
    public void Reference_markers_follow_the_user_markers_of_the_same_index_when_there_are_any()
    {
        var (app, manager) = Widget(1080, 1080, users: 3, references: 2);
        using (app)
        {
            manager.Populate();
            manager.Show(1);
            Assert.True(manager.userPointSet[1].SceneObject.ActiveSelf);
            Assert.True(manager.referencePointSet[1].SceneObject.ActiveSelf);
            Assert.Equal("Right eye", manager.referencePointSet[1].title!.Value);
            // Index 2 has a user marker but no reference marker, so showing it must cope with the
            // shorter reference set.
            manager.Show(2);
            Assert.True(manager.userPointSet[2].SceneObject.ActiveSelf);
            manager.Hide(1);
            Assert.False(manager.referencePointSet[1].SceneObject.ActiveSelf);
            Assert.False(manager.referencePointSet[0].SceneObject.ActiveSelf);
        }
        // Without reference markers there is nothing to pair, and filling in the titles and
        // showing the markers must still work.
        var (plain, alone) = Widget(1080, 1080, users: 2);
        using (plain)
        {
            Assert.Null(alone.reference);
            alone.Populate();
            alone.ShowAll();
            Assert.Equal(["Left eye", "Right eye"], alone.userPointSet.Select(p => p.title!.Value));
        }
    }

    [Fact]
    public void The_frame_graphic_is_eight_vertices_and_eight_triangles()
    {
        // The inner corners lie d inside the outer ones on both axes, and a thickness of √8,
        // divided by √2, gives 2.
        var grid = new UIGridRenderer { thickness = MathF.Sqrt(8) }; // d = 2
        var (v, t) = grid.BuildMesh(100, 50);
        // Vertices 0 to 3 are the outer corners from the bottom left by way of the top left, and 4
        // to 7 are the inner corners in the same order.
        Assert.Equal(new Vector2[] { new(-50, -25), new(-50, 25), new(50, 25), new(50, -25), new(-48, -23), new(-48, 23), new(48, 23), new(48, -23) }, v);
        // Two triangles cover one side of the frame. The left side, for example, is 0 1 5 and 5 4
        // 0, between outer corners 0 and 1 and inner corners 4 and 5. Four sides make 24 indices,
        // and the middle stays open.
        Assert.Equal([0, 1, 5, 5, 4, 0, 1, 2, 6, 6, 5, 1, 2, 3, 7, 7, 6, 2, 3, 0, 4, 4, 7, 3], t);
    }
}
