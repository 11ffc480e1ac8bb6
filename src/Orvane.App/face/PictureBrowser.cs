using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// The gallery on a desktop: a small browser of the user's pictures folder. It lists the folder's subfolders
/// and PNG/JPEG pictures; a folder opens, a picture is picked and handed to the broker, "Up" goes to the
/// parent folder and Cancel (or Escape) closes it without an answer.
/// </summary>
public sealed class PictureBrowser : Component
{
    public ScrollList? list;
    public Text? folderTitle;
    public Text? emptyNote;

    /// <summary>Where the browser opens; the desktop's pictures folder unless set.</summary>
    public string? startFolder;

    public string folder { get; private set; } = "";
    Action<string>? pick;
    readonly List<(string path, bool isFolder)> entries = new();

    protected override void OnFirstFrame()
    {
        if (pick is null) SceneObject.SetActive(false);
    }

    public void Open(Action<string> onPick)
    {
        pick = onPick;
        SceneObject.SetActive(true);
        Show(startFolder ?? PicturesFolder.Path);
    }

    public void Close()
    {
        pick = null;
        SceneObject.SetActive(false);
    }

    public void Up()
    {
        if (Directory.GetParent(folder) is { } parent) Show(parent.FullName);
    }

    /// <summary>The entries shown, folders first (full paths).</summary>
    public IReadOnlyList<string> Entries => entries.Select(e => e.path).ToList();

    public void Show(string path)
    {
        folder = path;
        var (folders, pictures) = PicturesFolder.List(path);
        entries.Clear();
        entries.AddRange(folders.Select(f => (f, true)));
        entries.AddRange(pictures.Select(p => (p, false)));
        if (folderTitle is not null) folderTitle.Value = path;
        if (emptyNote is not null)
        {
            emptyNote.Value = Directory.Exists(path) ? "No PNG or JPEG pictures here." : "The folder " + path + " does not exist.";
            emptyNote.SceneObject.SetActive(entries.Count == 0);
        }
        list?.Fill(entries.Count, (i, row) =>
        {
            var (entry, isFolder) = entries[i];
            row.Text(0).Value = Path.GetFileName(entry) + (isFolder ? "/" : "");
            var button = row.Button(0);
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => Choose(i));
        });
    }

    public void Choose(int index)
    {
        if (index < 0 || index >= entries.Count) return;
        var (path, isFolder) = entries[index];
        if (isFolder)
        {
            Show(path);
            return;
        }
        var answer = pick;
        Close();
        answer?.Invoke(path);
    }
}
