/*
 * Sells catalog moves for tokens, listed four to a row. Open shows the room and calls FillList,
 * which asks the backend for the owned moves, stores the answer through UserManager and then has
 * Rebuild recompute availableMoves and redraw the cells. A tap on a cell goes to OpenMove, which
 * sets selectedMoveId and starts the preview. Buy works from that id, asks for confirmation and
 * sends the request, and Bought handles the answer and refills the list.
 */
using System.Globalization;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// The moves shop: the catalog moves the user does not own, a preview of the one selected on the studio
/// avatar, and buying it with tokens after a question that shows the move and its price.
/// </summary>
public sealed class ShopRoom : SceneSingleton<ShopRoom>, IMenuScreen
{
    public Text? description, price;
    public string selectedMoveId = "";
    public ScrollList? list;
    public List<string> availableMoves = new();

    /// <summary>
    /// buying is true from the moment a request is sent until its answer arrives, so two purchases
    /// can't overlap.
    /// </summary>
    bool opened, buying;
    /// <summary>
    /// A count is never -1, so the first OnFrame always rebuilds.
    /// </summary>
    int shownPictures = -1, shownMoves = -1;

    protected override void OnSingletonCreated()
    {
        list ??= GetComponentInChildren<ScrollList>(true);
        MetaGameUI.instance?.RegisterScreen(HookedScreen.movesShop, this);
    }

    protected override void OnFirstFrame()
    {
        // Open may have run before the first frame; hiding the room then would undo it.
        if (!opened) SceneObject.SetActive(false);
        else FillList();
    }

    protected override void OnFrame()
    {
        if (shownPictures != MoveCells.PicturesVersion || shownMoves != AvatarMoves.moves.Count) Rebuild();
    }

    public void Open()
    {
        opened = true;
        ShowNothingSelected();
        SceneObject.SetActive(true);
        FillList();
    }

    public void Close()
    {
        ShowNothingSelected();
        SceneObject.SetActive(false);
    }

    void ShowNothingSelected()
    {
        selectedMoveId = "";
        if (description is not null) description.Value = "Select a move";
        if (price is not null) price.Value = "-";
    }

    /// <summary>Reads the owned moves again, then lists the catalog moves not owned.</summary>
    public void FillList()
    {
        MoveCells.EnsurePictures();
        if (Game.Server is not { } server) return;
        server.ListUserMoves(json =>
        {
            UserManager.instance?.SaveUserMovesList(json);
            // The answer comes later, when this component may already be gone.
            if (this.Exists()) Rebuild();
        });
    }

    /// <summary>The moves for sale: catalog order, not owned, never a free one.</summary>
    public static List<string> ForSale() =>
        AvatarMoves.moves.Values.Where(m => !m.IsFree && !NPCs.userMoves.Contains(m.moveId)).Select(m => m.moveId).ToList();

    void Rebuild()
    {
        // Both marks are taken before the early return below; otherwise an empty shop would
        // rebuild on every frame.
        shownPictures = MoveCells.PicturesVersion;
        shownMoves = AvatarMoves.moves.Count;
        MoveCells.ApplyPictures();
        availableMoves = ForSale();
        int n = availableMoves.Count;
        if (n == 0 || list is null) return;
        // The division rounds down, so one row is added for the remainder: 5 moves give 2 rows,
        // and indexes 5 to 7 are hidden.
        list.Fill(n / 4 + 1, (r, row) =>
        {
            for (int c = 0; c < 4; c++)
            {
                int k = r * 4 + c;
                var cell = row.Button(c);
                if (k >= n) cell.SceneObject.SetActive(false);
                else
                {
                    // k is declared inside the loop, so each cell's handler keeps its own index.
                    MoveCells.Show(cell, availableMoves[k], () => OpenMove(k, cell));
                    MoveCells.CellText(cell, 1).Value = AvatarMoves.moves[availableMoves[k]].price.ToString(CultureInfo.InvariantCulture);
                }
            }
        });
    }

    public void OpenMove(int moveIndex, Button? moveBt)
    {
        if (moveIndex < 0 || moveIndex >= availableMoves.Count) return;
        selectedMoveId = availableMoves[moveIndex];
        if (!AvatarMoves.moves.TryGetValue(selectedMoveId, out var move))
        {
            selectedMoveId = "";
            return;
        }
        AvatarViewer.instance?.SetClip(selectedMoveId);
        if (description is not null) description.Value = move.description;
        if (price is not null) price.Value = move.price.ToString(CultureInfo.InvariantCulture);
    }

    public void Buy()
    {
        if (buying || !AvatarMoves.moves.TryGetValue(selectedMoveId, out var move)) return;
        // Balance reads as 0 until the user's record is loaded, so a priced move leads to the
        // token shop until then.
        if (TokenPurchase.Balance < move.price)
        {
            MetaGameUI.instance?.ShowTokensShop();
            TokenPurchase.NotEnough(move.description + " costs " + move.price + " tokens");
            return;
        }
        // Taken from the move looked up now, so selecting another cell while the question is open
        // doesn't change what is bought.
        var id = move.moveId;
        TokenPurchase.Confirm("Buy the move " + move.description + " for " + move.price + " tokens?", "Buy", () =>
        {
            // Checked again because the server or the buying state may have changed while the
            // question was open.
            if (Game.Server is not { } server || buying) return;
            buying = true;
            server.PurchaseUserMoves(id, move.price, answer => Bought(id, answer));
        });
    }

    void Bought(string moveId, string answer)
    {
        // Cleared before the answer is judged, so a refused purchase can be tried again.
        buying = false;
        if (TokenPurchase.Read(answer) is not { } bought || bought.moveId != moveId)
        {
            Game.Show("Move Purchase", TokenPurchase.ErrorWithReason(answer));
            Log.Error("Move purchase error: " + answer);
            return;
        }
        availableMoves.Remove(moveId);
        // Added locally so that ForSale leaves the move out even before the backend lists it as
        // owned.
        if (!NPCs.userMoves.Contains(moveId)) NPCs.userMoves.Add(moveId);
        Game.Show("Move Purchase", "Your move purchase was successful");
        UserManager.instance?.LoadUserTokenBalance();
        if (this.Exists() && SceneObject.ActiveSelf) FillList();
    }
}
