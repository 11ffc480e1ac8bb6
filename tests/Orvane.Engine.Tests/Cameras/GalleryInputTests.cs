/*
 * Covers three sources of gallery content: files dropped on the window, the choice of pictures
 * folder and the listing of a folder. The drop test drives a headless host frame by frame. The
 * folder tests work on real temporary directories, which they delete in a finally block even when
 * an assertion fails.
 */
using Orvane.Engine;

namespace Orvane.Engine.Tests.Cameras;

/// <summary>What the gallery stands on: files dropped onto the window and the user's pictures folder.</summary>
public class GalleryInputTests
{
    [Fact]
    public void Dropped_files_are_this_frames_input_only()
    {
        using var host = new HeadlessHost();
        host.Input.DropFiles("/home/me/a.png", "/home/me/b.jpg");
        host.Step();
        Assert.Equal(["/home/me/a.png", "/home/me/b.jpg"], Input.DroppedFiles);
        Assert.Contains(Input.Events, e => e.Kind == InputEventKind.FilesDropped);
        // Nothing is dropped before this second step, so the list must be empty again.
        host.Step();
        Assert.Empty(Input.DroppedFiles);
    }

    /// <summary>
    /// An environment value wins, then the entry in user-dirs.dirs, then Pictures below home. An
    /// entry that names only the home folder itself also falls back to Pictures. HOME in the
    /// expected text stands for the temporary home.
    /// </summary>
    [Theory]
    [InlineData("/srv/pics", null, "/srv/pics")]
    [InlineData(null, "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "HOME/Bilder")]
    [InlineData(null, "# written by the desktop\nXDG_PICTURES_DIR=\"/data/photos\"", "/data/photos")]
    [InlineData(null, "XDG_PICTURES_DIR=\"$HOME/\"", "HOME/Pictures")]
    [InlineData(null, null, "HOME/Pictures")]
    public void The_pictures_folder_follows_the_desktops_setting(string? env, string? userDirs, string expected)
    {
        var home = Directory.CreateTempSubdirectory("home").FullName;
        try
        {
            var config = Path.Combine(home, ".config");
            Directory.CreateDirectory(config);
            // With null the config folder exists but the file does not, which is the case of a
            // desktop without the setting.
            if (userDirs is not null) File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), userDirs + "\n");
            string? Env(string name) => name == "XDG_PICTURES_DIR" ? env : null;
            Assert.Equal(expected.Replace("HOME", home), PicturesFolder.Find(Env, home));
        }
        finally { Directory.Delete(home, true); }
    }

    [Fact]
    public void The_folder_lists_subfolders_and_png_and_jpeg_files_by_name()
    {
        var dir = Directory.CreateTempSubdirectory("pics").FullName;
        try
        {
            // The files are empty, so the listing can go only by name: the extension's case is
            // ignored, and dot files are left out.
            foreach (var f in new[] { "b.JPG", "a.png", "c.jpeg", "notes.txt", ".hidden.png", "d.gif" })
                File.WriteAllText(Path.Combine(dir, f), "");
            Directory.CreateDirectory(Path.Combine(dir, "Holiday"));
            Directory.CreateDirectory(Path.Combine(dir, ".thumbnails"));
            var (folders, pictures) = PicturesFolder.List(dir);
            Assert.Equal(["Holiday"], folders.Select(Path.GetFileName));
            Assert.Equal(["a.png", "b.JPG", "c.jpeg"], pictures.Select(Path.GetFileName));
            // A folder that does not exist gives two empty lists, not an exception.
            var missing = PicturesFolder.List(Path.Combine(dir, "missing"));
            Assert.Empty(missing.Folders);
            Assert.Empty(missing.Pictures);
        }
        finally { Directory.Delete(dir, true); }
    }
}
