/*
 * Follows pictures from a file to the face flow's current photo, and checks the editor's tools on
 * the way. A file arrives by a drop on the window or a click in the pictures browser, the broker
 * holds its path and the waiting callback, and saving in the editor raises imageLoaded. A picture
 * that cannot be used must leave that callback waiting, so that another one can be tried. Loading
 * takes several frames, so the cases step the host until a window or message appears.
 */
using Orvane.App;
using Orvane.Engine;

namespace Orvane.App.Tests.face;

/// <summary>
/// The gallery path: a picture dropped onto the window or picked in the pictures browser opens in the editor,
/// whose tools work from the untouched picture, and saving it gives the face flow its photo. Bad files end
/// in a message and the booth again; the broker limits large results.
/// </summary>
public sealed class PictureEditingTests
{
    /// <summary>
    /// Red grows from left to right and green from row 0 to row 59, so a turned or mirrored picture
    /// shows in its corner pixels. The division is of whole numbers: x 50 gives 12750 / 99 = 128.
    /// </summary>
    static (byte, byte, byte) Gradient(int x, int y) => ((byte)(x * 255 / 99), (byte)(y * 255 / 59), 90);

    [Fact]
    public void A_picture_dropped_on_the_booth_opens_in_the_editor_and_saving_makes_it_the_photo()
    {
        using var rig = new FaceRig(FaceRig.SampleCamera());
        int loaded = 0;
        ManageEvents.instance!.imageLoaded.AddListener(() => loaded++);
        var path = rig.WritePicture("holiday.png", 100, 60, Gradient);
        rig.OpenBooth();

        // The drop needs the booth open, because that is what leaves a request for a photo waiting
        // at the broker.
        rig.Host.Input.DropFiles(path);
        rig.Until(() => rig.Editor.savePhotoButton!.ActiveInHierarchy, "the editor on the dropped picture");
        Assert.Equal(path, rig.Broker.GetPath());
        // A desktop's pictures are upright: shown as they are.
        Assert.Equal((100, 60), (rig.Editor.editedPhoto!.Width, rig.Editor.editedPhoto.Height));
        Assert.True(rig.Editor.photoPreview!.SceneObject.ActiveInHierarchy);
        Assert.All(new[] { rig.Editor.crop, rig.Editor.contrast, rig.Editor.brigthness, rig.Editor.rotate }, b => Assert.True(b!.SceneObject.ActiveInHierarchy));

        rig.Press(rig.Editor, "Save");
        rig.Until(() => loaded == 1, "imageLoaded from the editor");
        var photo = rig.Requester.currentPhotoTexture!;
        Assert.Equal((100, 60), (photo.Width, photo.Height));
        // Texture rows count from the bottom, so y 59 is the file's first row. There red is at its
        // full 255 and green still 0.
        Assert.Equal(Color.FromBytes(255, 0, 90, 255), photo.GetPixel(99, 59)); // top-right of the file
        // Saving ends the whole request: both windows close, and the camera must not go on running
        // behind them.
        Assert.False(rig.Editor.SceneObject.ActiveInHierarchy);
        Assert.False(rig.Booth.SceneObject.ActiveInHierarchy);
        Assert.False(rig.Booth.cameraFeed!.IsPlaying);
    }

    [Fact]
    public void Dropped_files_that_are_not_pictures_are_refused_with_a_message_and_the_booth_comes_back()
    {
        using var rig = new FaceRig(FaceRig.SampleCamera());
        rig.OpenBooth();
        var notes = Path.Combine(rig.Folder, "notes.txt");
        File.WriteAllText(notes, "not a picture");
        rig.Host.Input.DropFiles(notes);
        rig.Host.Step(2);
        Assert.Equal("Only PNG and JPEG pictures can be used: notes.txt", UserMessage.instance!.message!.Value);
        Assert.False(rig.Editor.SceneObject.ActiveInHierarchy);
        // A callback that is still set means the request is alive; the next drop in this case
        // relies on it.
        Assert.NotNull(rig.Broker.callback);

        var broken = Path.Combine(rig.Folder, "broken.png");
        // The name ends in .png and the first four bytes are those of a PNG, so the file gets past
        // the check on its name and fails only when it is read.
        File.WriteAllBytes(broken, [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
        rig.Host.Input.DropFiles(broken);
        rig.Until(() => UserMessage.instance.message!.Value.StartsWith("broken.png is not a PNG or JPEG picture"), "the broken picture's message");
        rig.Host.Step(3);
        Assert.False(rig.Editor.SceneObject.ActiveInHierarchy);
        // The booth has to be usable again, with its camera running and not just its window
        // showing.
        Assert.True(rig.Booth.SceneObject.ActiveInHierarchy && rig.Booth.cameraFeed!.IsPlaying);
        Assert.NotNull(rig.Broker.callback);
        Assert.Null(rig.Requester.currentPhotoTexture);

        // A picture too large to hold is refused from its header, before decoding.
        var huge = rig.WritePicture("huge.png", 1, 1, (_, _) => (0, 0, 0));
        var bytes = File.ReadAllBytes(huge);
        // In a PNG the width stands at byte 16 and the height at byte 20, each as four bytes with
        // the highest first. 0x2EE0 is 46 * 256 + 224 = 12000.
        foreach (int at in new[] { 16, 20 }) { bytes[at] = 0; bytes[at + 1] = 0; bytes[at + 2] = 0x2E; bytes[at + 3] = 0xE0; } // 12000
        uint crc = Crc32(bytes.AsSpan(12, 17)); // the header chunk's type and data
        // The checksum follows the 17 bytes it covers, at 12 + 17 = 29, highest byte first. It has
        // to match the changed size, or the file could be refused as damaged instead of as too
        // large.
        for (int i = 0; i < 4; i++) bytes[29 + i] = (byte)(crc >> (24 - 8 * i));
        File.WriteAllBytes(huge, bytes);
        rig.Host.Input.DropFiles(huge);
        rig.Until(() => UserMessage.instance.message!.Value == "huge.png is too large (12000 × 12000)", "the huge picture's message");
        rig.Host.Step(3);
        Assert.True(rig.Booth.SceneObject.ActiveInHierarchy);
        Assert.Null(rig.Requester.currentPhotoTexture);
    }

    /// <summary>
    /// This is the CRC-32 that PNG uses, worked out bit by bit with the lowest bit first: it starts
    /// from all ones and inverts the result. A table would be faster, but only 17 bytes are read
    /// here.
    /// </summary>
    static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    [Fact]
    public void The_pictures_browser_lists_the_folder_opens_subfolders_and_picks_a_picture()
    {
        using var rig = new FaceRig(FaceRig.SampleCamera());
        var trip = Directory.CreateDirectory(Path.Combine(rig.Folder, "Trip")).FullName;
        rig.WritePicture("b.jpg", 100, 60, Gradient);
        File.WriteAllText(Path.Combine(rig.Folder, "readme.txt"), "");
        var inside = Path.Combine(trip, "me.png");
        // The picture is written as a.png and then copied, so it is both in the start folder and,
        // as me.png, in Trip.
        File.Copy(rig.WritePicture("a.png", 100, 60, Gradient), inside);
        rig.Gallery.startFolder = rig.Folder;
        int loaded = 0;
        ManageEvents.instance!.imageLoaded.AddListener(() => loaded++);

        rig.Press(rig.Screen, "ChoosePicture");
        Assert.True(rig.Gallery.SceneObject.ActiveInHierarchy);
        // Folders come before pictures, and readme.txt is left out. Entries hold plain paths,
        // while the rows shown mark a folder with a slash.
        Assert.Equal(["Trip", "a.png", "b.jpg"], rig.Gallery.Entries.Select(Path.GetFileName));
        Assert.Equal(["Trip/", "a.png", "b.jpg"], rig.Gallery.list!.Rows.Select(r => r.Text(0).Value));

        // The click goes through the input at the middle of the row's button, so the layout and
        // the hit test take part as well.
        rig.Host.Input.Click(rig.Gallery.list.Rows[0].Button(0).GetComponent<Orvane.Engine.UI.RectTransform>()!.WorldRect.Center);
        rig.Host.Step(2);
        Assert.Equal(trip, rig.Gallery.folder);
        Assert.Equal(["me.png"], rig.Gallery.Entries.Select(Path.GetFileName));
        rig.Press(rig.Gallery, "Up");
        Assert.Equal(rig.Folder, rig.Gallery.folder);
        rig.Gallery.Show(trip);

        // The first row is now a picture. The same click that opened a folder before must now pick
        // the file, close the browser and open the editor.
        rig.Host.Input.Click(rig.Gallery.list.Rows[0].Button(0).GetComponent<Orvane.Engine.UI.RectTransform>()!.WorldRect.Center);
        rig.Until(() => rig.Editor.savePhotoButton!.ActiveInHierarchy, "the editor on the picked picture");
        Assert.False(rig.Gallery.SceneObject.ActiveInHierarchy);
        Assert.Equal(inside, rig.Broker.savedPath);
        rig.Press(rig.Editor, "Save");
        rig.Until(() => loaded == 1, "imageLoaded from the picked picture");
    }

    [Fact]
    public void The_tools_work_from_the_untouched_picture_and_never_accumulate()
    {
        using var rig = new FaceRig(FaceRig.SampleCamera());
        // The gradient is written here with y counted from the bottom, upside down compared with
        // the file pictures. That does not matter, since results are compared only with the pixels
        // read back at the start.
        var picture = new Texture2D(100, 60);
        for (int y = 0; y < 60; y++)
            for (int x = 0; x < 100; x++)
            {
                var (r, g, b) = Gradient(x, y);
                picture.SetPixel(x, y, Color.FromBytes(r, g, b, 255));
            }
        rig.Editor.OpenImageToEdit(picture, rotate: false);
        rig.Until(() => rig.Editor.savePhotoButton!.ActiveInHierarchy, "the editor");
        // These pixels are the yardstick for the untouched picture in the checks that follow.
        var start = rig.Editor.editedPhoto!.GetPixels();

        // Four quarter turns are a full circle, so the count returns to 0 and the pixels must
        // match exactly.
        for (int i = 0; i < 4; i++) rig.Press(rig.Editor, "Rotate");
        Assert.Equal(0, rig.Editor.rotateCount);
        Assert.Equal(start, rig.Editor.editedPhoto!.GetPixels());
        Assert.Equal(0.5f, rig.Editor.crop!.TargetGraphic!.Color.A);
        Assert.Equal(1f, rig.Editor.rotate!.TargetGraphic!.Color.A);

        rig.Press(rig.Editor, "Rotate");
        rig.Press(rig.Editor, "Contrast");
        Assert.True(rig.Editor.adjust!.SceneObject.ActiveInHierarchy);
        Assert.Equal(50, rig.Editor.adjust.Value);
        // The slider's 0 to 100 stands for settings of 0 to 1, with 50 as the neutral middle.
        rig.Editor.adjust.Value = 50; // both settings neutral: every pixel as taken, turned once
        Assert.Equal((60, 100), (rig.Editor.editedPhoto.Width, rig.Editor.editedPhoto.Height));
        // The first pixel is the bottom-left one, and after the turn the picture is 100 rows high,
        // so its top row is 99.
        Assert.Equal(start[0], rig.Editor.editedPhoto.GetPixel(0, 99)); // a clockwise turn takes the bottom-left to the top-left
        rig.Editor.adjust.Value = 0;
        // With contrast at 0 the differences between pixels vanish, and what remains is the middle
        // grey, 128.
        Assert.All(rig.Editor.editedPhoto.GetPixels(), c => Assert.Equal((128, 128, 128), (c.R8, c.G8, c.B8)));
        rig.Press(rig.Editor, "Brightness");
        rig.Editor.adjust.Value = 100; // brightness on top of flat contrast: still flat, never compounded
        // Full brightness must not lift the grey while contrast is 0. Both settings are applied
        // together to the untouched picture, so neither works on the other's earlier output.
        Assert.All(rig.Editor.editedPhoto.GetPixels(), c => Assert.Equal(128, c.R8));
        Assert.Equal((0f, 1f), (rig.Editor.contrastSet, rig.Editor.brigthnessSet));

        rig.Press(rig.Editor, "Reset");
        // Even after the colours were flattened to one grey, Reset finds the first pixels again,
        // which is possible only if the untouched picture was kept.
        Assert.Equal(start, rig.Editor.editedPhoto!.GetPixels());
        Assert.Equal((0.5f, 0.5f, 0), (rig.Editor.contrastSet, rig.Editor.brigthnessSet, rig.Editor.rotateCount));
    }

    [Fact]
    public void A_large_gallery_picture_is_edited_at_1024_and_turned_when_the_gallery_delivers_it_sideways()
    {
        using var rig = new FaceRig(FaceRig.SampleCamera());
        // Rotation is left at its default here. The 3000 x 4000 picture is turned to 4000 x 3000
        // and then scaled by 1024 / 4000 = 0.256, which gives 1024 x 768.
        rig.Editor.OpenImageToEdit(new Texture2D(3000, 4000));
        rig.Until(() => rig.Editor.savePhotoButton!.ActiveInHierarchy, "the editor");
        Assert.Equal((1024, 768), (rig.Editor.photoWidth, rig.Editor.photoHeight));
        Assert.Equal((1024, 768), (rig.Editor.editedPhoto!.Width, rig.Editor.editedPhoto.Height));
    }

    [Theory]
    [InlineData(4000, 3000, true, 2048, 1536)]
    [InlineData(3000, 4000, true, 1536, 2048)]
    [InlineData(2000, 1000, true, 2000, 1000)]
    [InlineData(4000, 3000, false, 4000, 3000)]
    public void The_broker_scales_large_results_down_when_asked(int w, int h, bool limit, int expectedW, int expectedH)
    {
        // The longer side is brought down to 2048 and the shape is kept: 4000 x 3000 is scaled by
        // 0.512 to 2048 x 1536. A picture already below that keeps its size, and with the limit
        // off even a large one does.
        using var rig = new FaceRig(FaceRig.SampleCamera());
        rig.Broker.limtSize = limit;
        // Starting from null tells a callback that never ran apart from one that reported false,
        // meaning the picture was kept.
        bool? discard = null;
        rig.Broker.OpenCamera(d => discard = d);
        rig.Broker.CameraFeedResult(new Texture2D(w, h));
        Assert.Equal(false, discard);
        var result = rig.Broker.GetTexture2D()!;
        Assert.Equal((expectedW, expectedH), (result.Width, result.Height));
        Assert.Same(result, rig.Broker.GetSprite()!.Texture);
        // The callback is dropped once it has been answered, so one request cannot be answered
        // twice.
        Assert.Null(rig.Broker.callback);
    }
}
