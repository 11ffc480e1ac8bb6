using Orvane.Engine;

namespace Orvane.App;

public sealed partial class NativeInterface
{
    /// <summary>
    /// A picture file dropped onto the window while a picture is asked for (the booth, the editor or the
    /// gallery shows) is picked as from the gallery; other files are refused with a message.
    /// </summary>
    protected override void OnFrame()
    {
        var dropped = Input.DroppedFiles;
        if (dropped.Count == 0 || !AwaitingPicture) return;
        if (dropped.FirstOrDefault(PicturesFolder.IsPicture) is not { } picture)
        {
            UserMessage.instance?.Show("Only PNG and JPEG pictures can be used: " + Path.GetFileName(dropped[0]), 3f);
            return;
        }
        gallery?.Close();
        OnPhotoPick(picture);
    }

    bool AwaitingPicture =>
        callback is not null
        || (CameraFeed.instance is { } editor && editor.SceneObject.ActiveInHierarchy)
        || (gallery is not null && gallery.SceneObject.ActiveInHierarchy);
}
