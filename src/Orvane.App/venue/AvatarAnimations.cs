using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// The animation controller every venue avatar plays ("AvatarController") and the clips it names (label
/// "clips") with the dance moves that play them, from the avatar catalog, loaded once per run of the app. Avatars built before they arrive get
/// them as soon as they do.
/// </summary>
public static class AvatarAnimations
{
    public const string controllerKey = "AvatarController";
    public const string clipsLabel = "clips";
    /// <summary>The catalog's move list: which clip each dance move plays.</summary>
    public const string movesKey = "MovesCatalog";
    /// <summary>The catalog's label of the move pictures.</summary>
    public const string moveImagesLabel = "MoveImages";

    static AnimatorController? controller;
    static List<AnimationClip> clips = new();
    static bool loading;

    public static AnimatorController? Controller => controller;
    public static bool IsReady => controller is not null;

    /// <summary>Starts the load once the avatar catalog is there; later calls do nothing.</summary>
    public static void EnsureLoading()
    {
        if (loading || controller is not null) return;
        var catalog = Game.RemoteAssets?.AvatarCatalog;
        if (catalog is null) return;
        loading = true;
        var clipLoad = ContentLoader.LoadAllByLabel<AnimationClip>(catalog, clipsLabel);
        var controllerLoad = ContentLoader.LoadAsset<AnimatorController>(catalog, controllerKey);
        var movesLoad = ContentLoader.LoadAsset<TextAsset>(catalog, movesKey);
        void Done()
        {
            if (!clipLoad.IsDone || !controllerLoad.IsDone || !movesLoad.IsDone) return;
            loading = false;
            if (controllerLoad.Result is null)
            {
                Log.Error("Avatar animations not loaded: " + controllerLoad.Error);
                return;
            }
            clips = clipLoad.Results.ToList();
            controller = controllerLoad.Result;
            if (movesLoad.Result is { } list) AvatarMoves.AddFromCatalog(list.Text, clips);
            foreach (var member in Concerts.avatars.Values)
                if (member.instance is { IsDestroyed: false } avatar) Apply(avatar);
        }
        // The moves panel's pictures; each finds its move whenever both are in.
        ContentLoader.LoadAllByLabel<Texture2D>(catalog, moveImagesLabel, t => AvatarMoves.SetPicture(t.Name, new Sprite(t) { Name = t.Name }));
        clipLoad.Completed += Done;
        controllerLoad.Completed += Done;
        movesLoad.Completed += Done;
    }

    /// <summary>Gives the avatar's animator the controller and the clips (once they are loaded).</summary>
    public static void Apply(SceneObject avatar)
    {
        if (controller is null) return;
        var animator = avatar.GetComponentInChildren<Animator>(true);
        if (animator is null) return;
        animator.AddClips(clips);
        if (animator.Controller != controller) animator.Controller = controller;
    }

    internal static void Reset()
    {
        controller = null;
        clips = new();
        loading = false;
    }
}
