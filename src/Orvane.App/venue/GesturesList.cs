/*
 * Turns the user's owned moves into rows of clickable cells, once on the first frame and again
 * whenever FillList is called. The scroll list hands over each row, and its buttons are given
 * captions, pictures and click handlers that call the gestures manager.
 */
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// Fills the moves panel: rows of cells, the first the stop cell, then each owned move numbered from 1 with
/// its picture and name.
/// </summary>
public sealed class GesturesList : SceneSingleton<GesturesList>
{
    public Sprite? stopIcon;
    public ScrollList? list;
    public GesturesManager? manager;
    public int iconsPerLine = 6;
    /// <summary>The stop cell's caption.</summary>
    public const string StopName = "Stop";

    protected override void OnFirstFrame() => FillList();

    public void FillList()
    {
        var moves = NPCs.userMoves;
        // With no moves there is not even a stop cell: the list keeps whatever it showed before.
        if (list is null || moves is null || moves.Count == 0) return;
        int n = moves.Count;
        // The stop cell makes n + 1 cells, so the division rounds up: 5 moves at 6 per line fit 1
        // row, 6 moves need 2.
        list.Fill(n / iconsPerLine + 1, (r, row) =>
        {
            var cells = row.SceneObject.GetComponentsInChildren<Button>(true).Take(iconsPerLine).ToList();
            for (int c = 0; c < cells.Count; c++)
            {
                var cell = cells[c];
                int k = r * iconsPerLine + c;
                var texts = cell.SceneObject.GetComponentsInChildren<Text>(true).ToList();
                var label = texts.FirstOrDefault();
                var name = texts.Count > 1 ? texts[^1] : null;
                var pictures = cell.SceneObject.GetComponentsInChildren<Image>(true).ToList();
                // Filling a cell again would otherwise leave its earlier handler running beside
                // the new one.
                cell.OnClick.RemoveAllListeners();
                if (k == 0)
                {
                    cell.SceneObject.SetActive(true);
                    if (label is not null) label.Value = "";
                    if (pictures.Count > 0) pictures[^1].Sprite = stopIcon;
                    if (name is not null) name.Value = StopName;
                    cell.OnClick.AddListener(() => Manager?.GestureStop());
                    continue;
                }
                // Cell 0 is the stop cell, so cell 1 shows moves[0]; cells past the last move are
                // hidden.
                int m = k - 1;
                cell.SceneObject.SetActive(m < n);
                if (m >= n) continue;
                var moveId = moves[m];
                if (label is not null) label.Value = (m + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                AvatarMoves.moves.TryGetValue(moveId, out var move);
                if (pictures.Count > 1) pictures[1].Sprite = move?.image;
                // A move missing from the catalog, or without a name there, shows its id.
                if (name is not null) name.Value = move is { name.Length: > 0 } ? move.name : moveId;
                cell.OnClick.AddListener(() => Manager?.Gesture(moveId));
            }
        });
    }

    GesturesManager? Manager => manager ?? GesturesManager.instance;
}
