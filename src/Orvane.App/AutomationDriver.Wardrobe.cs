/*
 * Drives the avatar, clothing, move and gallery screens for the automation. RunWardrobe answers
 * short commands directly and starts a coroutine for those that must wait for a screen or for
 * data. Those coroutines first wait for StartSceneReady, then work the rooms through their
 * singleton instances and report with Say. Purchases print no success line here; what they show on
 * screen is picked up by WatchDialog.
 */
using System.Collections;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>The automation's commands for the avatar screens: the choice, the clothes, the moves, the gallery.</summary>
sealed partial class AutomationDriver
{
    static MetaGameUI Ui => MetaGameUI.instance ?? throw new KeyNotFoundException("MetaGameUI");

    /// <summary>
    /// False lets Run try the other command groups. A missing argument throws while parts[1] is
    /// read, before a coroutine starts, so Run can catch it and answer "bad".
    /// </summary>
    bool RunWardrobe(string[] parts)
    {
        switch (parts[0])
        {
            case "choose": StartRoutine(Choose(parts[1])); return true;
            case "compose": StartRoutine(Compose(parts[1])); return true;
            case "buy-outfit":
                UserMessage.instance?.Close();
                ClothingRoom.instance!.Buy();
                return true;
            case "buy-move": StartRoutine(BuyMove(parts[1])); return true;
            case "open": StartRoutine(Open(parts[1])); return true;
            case "preview":
                AvatarViewer.instance!.SetClip(parts[1]);
                AutomationHost.Say("preview " + AvatarViewer.instance.PreviewMove);
                return true;
            case "look":
                AutomationHost.Say("look " + NPCs.playerCharacterWithClothes + " " + string.Join(",", NPCs.userMoves));
                return true;
            case "nfts": StartRoutine(Nfts()); return true;
            default: return false;
        }
    }

    /// <summary>The start scene is back (after a room) and the avatars are in.</summary>
    static WaitUntil StartSceneReady() => new(() => MetaGameUI.instance is { AvatarsLoaded: true } && AvatarViewer.instance is not null);

    IEnumerator Choose(string modelId)
    {
        yield return StartSceneReady();
        Ui.SelectAvatar();
        var viewer = AvatarViewer.instance!;
        yield return new WaitUntil(() => viewer.IsSelecting);
        // The position in the filtered list is the target for the stepping below, and -1 means the
        // model is not offered. From index 2 to 5, Left is pressed until avatarIndex reaches 5;
        // Right counts down.
        var at = viewer.filteredAvatars.IndexOf(modelId);
        if (at < 0)
        {
            AutomationHost.Say("error no stock avatar " + modelId);
            yield break;
        }
        while (viewer.avatarIndex < at) SelectionRoom.instance!.Left();
        while (viewer.avatarIndex > at) SelectionRoom.instance!.Right();
        // Saving waits until the viewer shows the requested model, not just until the index
        // matches.
        yield return new WaitUntil(() => viewer.SelectionShown == modelId);
        SelectionRoom.instance!.SaveAvatar();
        AutomationHost.Say("chose " + NPCs.playerCharacter);
    }

    IEnumerator Compose(string pieces)
    {
        yield return StartSceneReady();
        Ui.ShowClothRoom();
        var room = ClothingRoom.instance!;
        foreach (var entry in pieces.Split(','))
        {
            // An entry such as "legs|Jeans" gives the type "legs", which selects list 2, and the
            // tile name "Jeans".
            var f = entry.Split('|');
            ClothingOptionsManager.instance!.SelectList(Array.IndexOf(Slots, f[0]));
            // The 30 seconds start again for each piece; a timeout ends the whole command, leaving
            // earlier pieces tapped.
            var until = Time.RealtimeSinceStartup + 30f;
            while (TileOf(f[0], f[1]) is null)
            {
                if (Time.RealtimeSinceStartup > until)
                {
                    AutomationHost.Say("error no tile " + entry);
                    yield break;
                }
                yield return null;
            }
            TileOf(f[0], f[1])!.GetComponent<Orvane.Engine.UI.Button>()!.Click();
        }
        AutomationHost.Say("composed " + room.price?.Value);
    }

    /// <summary>
    /// The order matters: a type's position here is the index given to SelectList.
    /// </summary>
    static readonly string[] Slots = ["head", "body", "legs", "shoes"];

    /// <summary>
    /// Tiles that are not active in the hierarchy are skipped, so a match can be tapped; null means
    /// it is not there yet.
    /// </summary>
    static ChoiceTile? TileOf(string type, string name) =>
        SceneObject.FindAll<ChoiceTile>().FirstOrDefault(t => t.Type == type && t.ItemName == name && t.SceneObject.ActiveInHierarchy);

    IEnumerator BuyMove(string moveId)
    {
        yield return StartSceneReady();
        UserMessage.instance?.Close();
        Ui.ShowMoves();
        var shop = ShopRoom.instance!;
        var until = Time.RealtimeSinceStartup + 30f;
        // The shop's list may still lack the move, so it is checked once a frame until the
        // deadline.
        while (!shop.availableMoves.Contains(moveId))
        {
            if (Time.RealtimeSinceStartup > until)
            {
                AutomationHost.Say("error move not for sale " + moveId);
                yield break;
            }
            yield return null;
        }
        shop.OpenMove(shop.availableMoves.IndexOf(moveId), null);
        shop.Buy();
    }

    IEnumerator Open(string name)
    {
        yield return StartSceneReady();
        switch (name)
        {
            case "choose": Ui.SelectAvatar(); break;
            case "clothes": Ui.ShowClothRoom(); break;
            case "locker": Ui.ShowLockerRoom(); break;
            case "moves": Ui.ShowMoves(); break;
            case "nft": Ui.ShowNFTList(); break;
            case "myavatar": Ui.ShowMyAvatar(); break;
            // Any other name, "home" included, opens the home screen, and the answer still repeats
            // the name given.
            default: Ui.ShowHome(); break;
        }
        yield return null;
        AutomationHost.Say("opened " + name + " " + Ui.pageTitle?.Value);
    }

    IEnumerator Nfts()
    {
        yield return StartSceneReady();
        // Waits for at least one NFT and an image on each. A timeout is no error here: the gallery
        // is listed as it stands, so a user without NFTs gets an answer after 30 seconds.
        var until = Time.RealtimeSinceStartup + 30f;
        while ((NPCs.userNFTs.Count == 0 || NPCs.userNFTs.Any(n => n.Image is null)) && Time.RealtimeSinceStartup < until) yield return null;
        Ui.ShowNFTList();
        yield return null;
        var rows = NFTRoom.instance?.list?.Rows ?? [];
        // A row with a 64 by 32 picture reads NAME=64x32, one without a sprite NAME=none.
        AutomationHost.Say("nfts " + string.Join(";", rows.Select(r => r.Text(0).Value + "=" + (r.Picture(1).Sprite is { } s ? s.Texture.Width + "x" + s.Texture.Height : "none"))));
    }
}
