using System.Globalization;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// The locker: the user's dance moves in a grid, the shop button first; a tap plays the move on the studio
/// avatar. The first locker created fills the move catalog when nothing else has.
/// </summary>
public sealed class LockerRoom : SceneSingleton<LockerRoom>, IMenuScreen
{
    /// <summary>The catalog's source when the avatar content brings none.</summary>
    public List<AvatarMove> availableMoves = new();
    public ScrollList? list;

    bool opened;
    int shownPictures = -1, shownMoves = -1;

    protected override void OnSingletonCreated()
    {
        list ??= GetComponentInChildren<ScrollList>(true);
        if (AvatarMoves.moves.Count == 0)
            foreach (var move in availableMoves) AvatarMoves.Add(move);
        MetaGameUI.instance?.RegisterScreen(HookedScreen.lockerRoom, this);
    }

    protected override void OnFirstFrame()
    {
        if (!opened) SceneObject.SetActive(false);
        else FillList();
    }

    protected override void OnFrame()
    {
        // Pictures and the catalog's moves arrive after the grid may have been built.
        if (shownPictures != MoveCells.PicturesVersion || shownMoves != AvatarMoves.moves.Count) Fill();
    }

    public bool IsOpen => SceneObject.ActiveSelf;

    public void Open()
    {
        opened = true;
        SceneObject.SetActive(true);
        FillList();
    }

    public void Close() => SceneObject.SetActive(false);

    /// <summary>Asks the backend for the owned moves (clothing keys among them), then rebuilds the grid.</summary>
    public void FillList()
    {
        MoveCells.EnsurePictures();
        if (Game.Server is not { } server) return;
        server.ListUserMoves(json =>
        {
            UserManager.instance?.SaveUserMovesList(json);
            if (this.Exists()) Fill();
        });
    }

    /// <summary>Row 0: the shop button and moves 0–2; row k: moves 4k − 1 to 4k + 2.</summary>
    void Fill()
    {
        shownPictures = MoveCells.PicturesVersion;
        shownMoves = AvatarMoves.moves.Count;
        if (list is null) return;
        MoveCells.ApplyPictures();
        Log.Info("FillList");
        var moves = NPCs.userMoves;
        int n = moves.Count;
        list.Fill(n / 4 + 1, (k, row) =>
        {
            var b = Enumerable.Range(0, 5).Select(row.Button).ToArray();
            b[0].SceneObject.SetActive(k == 0);
            b[0].OnClick.RemoveAllListeners();
            b[0].OnClick.AddListener(OpenShop);
            if (k == 0) b[1].SceneObject.SetActive(false);
            int first = k == 0 ? 2 : 1;
            for (int j = first; j <= 4; j++)
            {
                int m = k == 0 ? j - 2 : 4 * k + j - 2;
                var cell = b[j];
                if (m >= n)
                {
                    cell.SceneObject.SetActive(false);
                    continue;
                }
                MoveCells.Show(cell, moves[m], () => OpenMove(m, cell));
                MoveCells.CellText(cell, 1).Value = (m + 1).ToString(CultureInfo.InvariantCulture);
            }
        });
    }

    /// <summary>The move playing in the studio, "" for none.</summary>
    public string Playing { get; private set; } = "";

    public void OpenMove(int moveIndex, Button? moveBt)
    {
        if (moveIndex < 0 || moveIndex >= NPCs.userMoves.Count) return;
        Playing = NPCs.userMoves[moveIndex];
        AvatarViewer.instance?.SetClip(Playing);
    }

    public void OpenShop() => MetaGameUI.instance?.ShowShopping();
}
