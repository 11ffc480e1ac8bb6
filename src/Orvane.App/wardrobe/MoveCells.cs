using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// The move grids of the locker and the moves shop: a cell is a button whose own texts and pictures are
/// numbered in hierarchy order (inactive ones included), and the move pictures of the avatar catalog.
/// </summary>
public static class MoveCells
{
    public const string PicturesLabel = "MoveImages";

    static bool loading;

    /// <summary>Rises each time move pictures arrive, so open grids can show them.</summary>
    public static int PicturesVersion { get; private set; }

    public static Text CellText(Button cell, int slot) => cell.SceneObject.GetComponentsInChildren<Text>(true).ElementAt(slot);

    /// <summary>Picture <paramref name="slot"/> of a cell; the cell's own background is not counted.</summary>
    public static Image CellImage(Button cell, int slot) =>
        cell.SceneObject.GetComponentsInChildren<Image>(true).Where(i => !ReferenceEquals(i, cell.TargetGraphic)).ElementAt(slot);

    /// <summary>Shows move <paramref name="moveId"/> in a cell: its description and its picture.</summary>
    public static void Show(Button cell, string moveId, Action onTap)
    {
        cell.SceneObject.SetActive(true);
        var move = AvatarMoves.moves.GetValueOrDefault(moveId);
        CellText(cell, 0).Value = move?.description ?? moveId;
        var picture = CellImage(cell, 0);
        picture.Sprite = move?.image;
        picture.Enabled = move?.image is not null;
        cell.OnClick.RemoveAllListeners();
        cell.OnClick.AddListener(onTap);
    }

    /// <summary>Loads the move pictures of the avatar catalog once; each becomes the image of the move it is named after.</summary>
    public static void EnsurePictures()
    {
        EnsureAnimations();
        if (loading || Game.RemoteAssets?.AvatarCatalog is not { } catalog) return;
        loading = true;
        var load = ContentLoader.LoadAllByLabel<Texture2D>(catalog, PicturesLabel);
        load.Completed += () =>
        {
            foreach (var texture in load.Results)
            {
                var sprite = new Sprite(texture, null, new System.Numerics.Vector2(0.5f, 0.5f), 100f) { Name = texture.Name };
                Pictures[texture.Name] = sprite;
            }
            if (load.Results.Count == 0) loading = false; // nothing came: ask again next time
            PicturesVersion++;
        };
    }

    /// <summary>The clips and the move list, when the avatar catalog brings them (a catalog of stand-ins may not).</summary>
    public static void EnsureAnimations()
    {
        if (Game.RemoteAssets?.AvatarCatalog?.Find(AvatarAnimations.controllerKey, ContentType.Json) is not null) AvatarAnimations.EnsureLoading();
    }

    /// <summary>Move id → its picture, kept for moves entered after the pictures came.</summary>
    static readonly Dictionary<string, Sprite> Pictures = new();

    /// <summary>Gives every catalog move without a picture the one named after it.</summary>
    public static void ApplyPictures()
    {
        foreach (var move in AvatarMoves.moves.Values)
            if (move.image is null && Pictures.TryGetValue(move.moveId, out var sprite)) move.image = sprite;
    }

    internal static void Reset()
    {
        loading = false;
        Pictures.Clear();
    }
}
