/*
 * Lays out the wardrobe pages in code and hands their parts to behaviour components through
 * fields, so what happens on a tap is left to those components and to MetaGameUI. Build makes the
 * viewer studio first and then the pages, as child nodes of the given screens root. A studio is a
 * camera drawing into a render texture, which StudioPicture shows in a frame; the clothing room
 * gets a second studio of its own. MoveGrid and TileList pass Ui.ScrollList a callback that builds
 * one row. BuildNftCount and ShowStudioIn are separate entry points, for the home canvas and for a
 * stage that shows the viewer's picture.
 */
using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.UI;
using Color = Orvane.Engine.Color;

namespace Orvane.App;

/// <summary>
/// The avatar screens of the start scene: the studios (the 3D avatar drawn into the menus), the shopping tabs,
/// the locker, the clothing room, the moves shop, the NFT gallery, the avatar-change panel and "my avatar".
/// Every page keeps the studio picture in one place, so moving between them does not make the avatar jump.
/// </summary>
public static class WardrobeScreens
{
    /// <summary>
    /// The studio picture's top and BelowStudio both derive from this height, so changing it moves
    /// the pages along with the tabs.
    /// </summary>
    const float TabsHeight = 110f;
    /// <summary>The studio picture: below the tabs, 3 : 4.</summary>
    static readonly Place StudioPlace = Place.Top(600, TabsHeight + 20).Inset(285, 0, 285, 0);
    /// <summary>
    /// The studio picture starts at 110 + 20 = 130 and is 600 high, so it ends at 730; content
    /// placed from here starts at 750, leaving a gap of 20.
    /// </summary>
    const float BelowStudio = TabsHeight + 640;

    // Far from everything else the start scene might show.
    static readonly Vector3 StudioAt = new(0, -200, 0), ClothingStudioAt = new(40, -200, 0);

    /// <summary>
    /// Needs ui.AvatarRAWIMAGE to be set already, because the viewer's picture is built inside it.
    /// The "TokenShop" node must also exist under screens by now: the tabs step looks it up by name
    /// to move it below the bar, and skips that silently when it is not found.
    /// </summary>
    public static void Build(RectTransform screens, MetaGameUI ui)
    {
        var viewer = BuildViewer(screens, ui);
        BuildShoppingTabs(screens, ui);
        BuildLocker(screens);
        BuildMovesShop(screens);
        BuildClothing(screens);
        BuildNftGallery(screens);
        BuildMyAvatar(screens, ui, viewer);
    }

    // ---- the studio ----

    /// <summary>A camera drawing into a render texture, a key and a fill light, and the spot the avatar stands on.</summary>
    static (SceneObject Camera, SceneObject Spawn, RenderTexture Target) Studio(string name, Vector3 at)
    {
        var root = new SceneObject(name);
        root.Transform.Position = at;
        var camera = root.AddComponent<Camera>();
        // 600 by 800 is the 3 : 4 shape of the studio picture; change both together or the picture
        // no longer fills its place.
        camera.TargetTexture = new RenderTexture(600, 800, name);
        camera.ClearColor = AppTheme.Stage;
        camera.FieldOfView = 45f;
        var spawn = new SceneObject("SpawnPoint");
        spawn.Transform.SetParent(root.Transform, keepWorldPose: false);
        // The spawn point is a child of the studio root, so these are offsets from the camera: for
        // the viewer studio at (0, -200, 0) the avatar stands at (0, -200.92, 3.2). The half turn
        // on the next line makes it face back towards the camera.
        spawn.Transform.LocalPosition = new Vector3(0, -0.92f, 3.2f);
        spawn.Transform.LocalRotation = EulerMath.FromEuler(0, 180, 0);
        var key = new SceneObject("Key");
        key.Transform.SetParent(root.Transform, keepWorldPose: false);
        key.Transform.LocalRotation = EulerMath.FromEuler(35, 20, 0);
        key.AddComponent<Light>().Type = LightType.Directional;
        // A second light on the key's object. It is ambient, so the key's rotation shapes only the
        // directional light, while this one lifts the shadows.
        var fill = key.AddComponent<Light>();
        fill.Type = LightType.Ambient;
        fill.Intensity = 0.35f;
        return (root, spawn, camera.TargetTexture);
    }

    /// <summary>
    /// Returns the picture, not the frame around it. Callers reach the frame as the picture's
    /// parent and use that as the view, so that the rotate slider goes with it; keep the picture a
    /// direct child of the frame.
    /// </summary>
    static RawImage StudioPicture(UiParent parent, string name, RenderTexture target, Place place, out RotateClothingAvatar rotator)
    {
        var frame = Ui.Panel(parent, name + "Frame", place, AppTheme.Card, 40f);
        var picture = Ui.RawImage(frame, name, Place.Fill.Inset(6), target.Texture);
        picture.PreserveAspect = true;
        rotator = picture.AddComponent<RotateClothingAvatar>();
        // The slider starts halfway along its 0 to 1 range, leaving equal travel in both
        // directions.
        var slider = Ui.Slider(frame, "Rotate", Place.Bottom(44, 18).Inset(60, 0, 60, 0), 0f, 1f, 0.5f);
        rotator.rotateSlider = slider;
        return picture;
    }

    static AvatarViewer BuildViewer(RectTransform screens, MetaGameUI ui)
    {
        var (camera, spawn, target) = Studio("AvatarViewer", StudioAt);
        // The screen controller's avatar view holds the picture, so its own show and hide apply to it.
        var holder = ui.AvatarRAWIMAGE!;
        var picture = StudioPicture(holder.GetComponent<RectTransform>()!, "AvatarStudio", target, StudioPlace, out var rotator);
        // Here camera is the studio's root object, not the Camera component. Putting the viewer on
        // it places both components side by side, which is what lets ShowStudioIn find the camera
        // from the viewer.
        var viewer = camera.AddComponent<AvatarViewer>();
        viewer.spawnPoint = spawn;
        // The parent is the frame, so the view covers the border and the slider as well as the
        // picture.
        viewer.view = picture.Transform.Parent!.SceneObject;
        viewer.rotator = rotator;
        ui.avatarViewer = viewer;
        return viewer;
    }

    // ---- shopping tabs ----

    static void BuildShoppingTabs(RectTransform screens, MetaGameUI ui)
    {
        var bar = Ui.Node(screens, "ShoppingRoom", Place.Top(TabsHeight, 10).Inset(AppTheme.Edge, 0, AppTheme.Edge, 0));
        var room = bar.AddComponent<ShoppingRoom>();
        (string Label, Action Open)[] tabs =
        [
            ("Tokens", ui.ShowTokensShop), ("Clothes", ui.ShowClothRoom), ("Moves", ui.ShowMoves), ("Face", ui.ShowOrvaneFace),
        ];
        var marks = new List<SceneObject>();
        for (int i = 0; i < tabs.Length; i++)
        {
            // Each tab takes a quarter of the bar: i = 1 spans 0.25 to 0.5. The 4 is fixed, so a
            // fifth tab would land outside the bar unless it is changed too.
            var b = MenuKit.Secondary(bar, tabs[i].Label + "Tab", tabs[i].Label, Place.Fraction(i / 4f, 0, (i + 1) / 4f, 1).Inset(8, 6, 8, 6), tabs[i].Open);
            var mark = Ui.Panel(b, "Mark", Place.Bottom(8, 4).Inset(40, 0, 40, 0), AppTheme.Glow, 4f);
            // The mark lies over the button's lower edge; without this it would catch taps meant
            // for the tab.
            mark.RaycastTarget = false;
            marks.Add(mark.SceneObject);
        }
        // Same order as the tabs, so index 0 is Tokens and index 3 is Face.
        room.ShoppingMenuMark = marks.ToArray();
        // The token shop sits below the tabs.
        if (screens.Transform.Find("TokenShop")?.SceneObject.GetComponent<RectTransform>() is { } shop)
            Place.Fill.Inset(0, 0, 0, TabsHeight + 20).ApplyTo(shop);
    }

    // ---- locker and moves shop ----

    /// <summary>A move cell: a button with the move's name, its picture, a badge and the badge's text.</summary>
    static Button MoveCell(UiParent row, string name, Place place)
    {
        var bg = Ui.Panel(row, name, place, AppTheme.Card, 28f);
        var b = bg.AddComponent<Button>();
        b.TargetGraphic = bg;
        // Insets run left, bottom, right, top. The name takes 6 to 66 from the bottom, so 70 keeps
        // the picture just clear of it.
        var picture = Ui.Image(bg, "Picture", Place.Fill.Inset(14, 70, 14, 14), null, Color.White, preserveAspect: true);
        picture.RaycastTarget = false;
        var label = Ui.Text(bg, "Name", "", Place.Bottom(60, 6).Inset(10, 0, 10, 0), 26f, TextAnchor.MiddleCenter, Color.White);
        // Long move names shrink from 26 towards 16 to stay inside the cell.
        label.BestFit = true;
        label.MinFontSize = 16f;
        var badge = Ui.Panel(bg, "Badge", Place.At(new(1, 1), 70, 48, new(-44, -32)), AppTheme.Violet, 999f);
        badge.RaycastTarget = false;
        Ui.Text(badge, "Number", "", Place.Fill, 24f, TextAnchor.MiddleCenter, Color.White);
        return b;
    }

    /// <summary>
    /// Lays out rows of quarter-width cells. The width does not follow the cells argument, so more
    /// than 4 would run past the row's right edge. No click actions are attached in the callback.
    /// </summary>
    static ScrollList MoveGrid(UiParent parent, string name, Place place, int cells, bool shopFirst)
    {
        return Ui.ScrollList(parent, name, place, 270f, row =>
        {
            float w = 1f / 4;
            if (shopFirst)
            {
                // Created before the cells, so it is the row's first button and moves the others
                // up by one: with 4 cells the row holds 5 buttons, and Shop and Cell0 overlap in
                // the first quarter.
                var shop = MenuKit.Primary(row, "Shop", "Shop", Place.Fraction(0, 0, w, 1).Inset(8));
                MenuKit.Icon(shop, "Icon", IconPainter.Coin, Place.Top(80, 30), AppTheme.Gold);
            }
            for (int c = 0; c < cells; c++)
            {
                MoveCell(row, "Cell" + c, Place.Fraction(c * w, 0, (c + 1) * w, 1).Inset(8));
            }
        }, 4f);
    }

    static void BuildLocker(RectTransform screens)
    {
        var page = Ui.Node(screens, "LockerRoom", Place.Fill);
        Ui.Text(page, "Title", "Your dance moves", Place.Top(TabsHeight, 10).Inset(AppTheme.Edge + 10, 0, AppTheme.Edge, 0),
            40f, TextAnchor.MiddleLeft, Color.White);
        Ui.Text(page, "Hint", "Tap a move to see it", Place.Top(60, BelowStudio).Inset(AppTheme.Edge + 10, 0, AppTheme.Edge, 0),
            28f, TextAnchor.MiddleLeft, AppTheme.Muted);
        // b0 (the shop) and b1 share the first column: b0 in the first row, b1 in every later one.
        var locker = page.AddComponent<LockerRoom>();
        // The hint above takes 750 to 810, so the list starts at 820.
        locker.list = MoveGrid(page, "Moves", Place.Fill.Inset(AppTheme.Edge, 10, AppTheme.Edge, BelowStudio + 70), 4, shopFirst: true);
    }

    static void BuildMovesShop(RectTransform screens)
    {
        var page = Ui.Node(screens, "MovesShop", Place.Fill);
        var shop = page.AddComponent<ShopRoom>();
        // Measured from the panel's right edge, the Buy button covers 14 to 174, the price 180 to
        // 300 and the coin 300 to 350. The description stops at 420, so a long text does not run
        // under them.
        var info = Ui.Panel(page, "Selected", Place.Top(100, BelowStudio).Inset(AppTheme.Edge, 0, AppTheme.Edge, 0), AppTheme.Card, 28f);
        shop.description = Ui.Text(info, "Description", "Select a move", Place.Fill.Inset(30, 0, 420, 0), 32f, TextAnchor.MiddleLeft, Color.White);
        MenuKit.Icon(info, "Coin", IconPainter.Coin, Place.Right(50, 300).Inset(0, 25, 0, 25), AppTheme.Gold);
        shop.price = Ui.Text(info, "Price", "-", Place.Right(120, 180), 36f, TextAnchor.MiddleLeft, AppTheme.Gold);
        MenuKit.Primary(info, "Buy", "BUY", Place.Right(160, 14).Inset(0, 12, 0, 12), shop.Buy);
        // The selection panel ends at 850 and the list starts at 870. Without the shop cell, each
        // row has exactly 4 buttons.
        shop.list = MoveGrid(page, "ForSale", Place.Fill.Inset(AppTheme.Edge, 10, AppTheme.Edge, BelowStudio + 120), 4, shopFirst: false);
    }

    // ---- clothing ----

    static readonly string[] SlotNames = ["Head", "Body", "Legs", "Shoes"];

    /// <summary>
    /// The room, the tile manager and the options manager share the page object. They are added
    /// first because the slot buttons and the Buy button bind to their methods further down.
    /// </summary>
    static void BuildClothing(RectTransform screens)
    {
        var page = Ui.Node(screens, "ClothingRoom", Place.Fill);
        var room = page.AddComponent<ClothingRoom>();
        var tiles = page.AddComponent<TileManager>();
        var options = page.AddComponent<ClothingOptionsManager>();

        // This studio stands 40 units to the side of the viewer's, with its own camera, spawn
        // point and render texture, so the two previews do not share an avatar spot.
        var (camera, spawn, target) = Studio("ClothingStudio", ClothingStudioAt);
        var picture = StudioPicture(page, "ClothingPreview", target, StudioPlace, out var rotator);
        options.clothingCam = camera;
        options.spawnPoint = spawn;
        options.AvatarRawImage = picture.Transform.Parent!.SceneObject;
        options.rotator = rotator;
        // Starts switched off, after the options manager has been given the object. It is the
        // studio's root, with the spawn point and the lights beneath it.
        camera.SetActive(false);

        var slots = Ui.Node(page, "Slots", Place.Top(90, BelowStudio).Inset(AppTheme.Edge, 0, AppTheme.Edge, 0));
        Action[] open = [options.OpenHeadChoices, options.OpenBodyChoices, options.OpenLegsChoices, options.OpenShoesChoices];
        var lists = new List<ScrollList>();
        // One index ties together the slot name, its open action, its mark and its list. A new
        // slot needs an entry in both arrays, a matching field in the assignment after the loop,
        // and new fractions in place of the 4.
        for (int i = 0; i < SlotNames.Length; i++)
        {
            var b = MenuKit.Secondary(slots, SlotNames[i] + "Slot", SlotNames[i], Place.Fraction(i / 4f, 0, (i + 1) / 4f, 1).Inset(8, 4, 8, 4), open[i]);
            var mark = Ui.Panel(b, "Mark", Place.Bottom(8, 4).Inset(40, 0, 40, 0), AppTheme.Glow, 4f);
            mark.RaycastTarget = false;
            options.ClothMenuMark.Add(mark.SceneObject);
            // The four lists share one rectangle, so they are meant to be seen one at a time.
            // Slots take 750 to 840 and the outfit panel 845 to 945, so the lists start at 950.
            var list = TileList(page, SlotNames[i] + "List", Place.Fill.Inset(AppTheme.Edge, 10, AppTheme.Edge, BelowStudio + 200));
            options.ClothOptionsLists.Add(list.SceneObject);
            lists.Add(list);
        }
        (room.HeadList, room.BodyList, room.LegsList, room.ShoesList) = (lists[0], lists[1], lists[2], lists[3]);

        var info = Ui.Panel(page, "Outfit", Place.Top(100, BelowStudio + 95).Inset(AppTheme.Edge, 0, AppTheme.Edge, 0), AppTheme.Card, 28f);
        room.description = Ui.Text(info, "Description", "Select an item", Place.Fill.Inset(30, 0, 420, 0), 32f, TextAnchor.MiddleLeft, Color.White);
        MenuKit.Icon(info, "Coin", IconPainter.Coin, Place.Right(50, 300).Inset(0, 25, 0, 25), AppTheme.Gold);
        room.price = Ui.Text(info, "Price", "-", Place.Right(120, 180), 36f, TextAnchor.MiddleLeft, AppTheme.Gold);
        MenuKit.Primary(info, "Buy", "BUY", Place.Right(160, 14).Inset(0, 12, 0, 12), room.Buy);

        var highlight = Ui.Panel(page, "Highlight", Place.Fill, Color.Clear, 28f);
        highlight.OutlineColor = AppTheme.Glow;
        highlight.OutlineWidth = 6f;
        // The outline is laid over tiles that must still be tapped, so it lets pointer input
        // through.
        highlight.RaycastTarget = false;
        highlight.SceneObject.SetActive(false);
        tiles.ChoiceHighlight = highlight.Transform;
    }

    /// <summary>
    /// Builds rows of four tiles. A tile's object carries the background, the Button and the
    /// ChoiceTile together, with the name and the picture as its children.
    /// </summary>
    static ScrollList TileList(UiParent parent, string name, Place place) => Ui.ScrollList(parent, name, place, 250f, row =>
    {
        for (int j = 0; j < 4; j++)
        {
            var bg = Ui.Panel(row, "Tile" + j, Place.Fraction(j / 4f, 0, (j + 1) / 4f, 1).Inset(8), AppTheme.Card, 28f);
            var b = bg.AddComponent<Button>();
            b.TargetGraphic = bg;
            var label = Ui.Text(bg, "Name", "", Place.Bottom(50, 4).Inset(8, 0, 8, 0), 22f, TextAnchor.MiddleCenter, AppTheme.Muted);
            label.BestFit = true;
            label.MinFontSize = 14f;
            var picture = Ui.Image(bg, "Picture", Place.Fill.Inset(12, 54, 12, 12), null, Color.White, preserveAspect: true);
            picture.RaycastTarget = false;
            bg.AddComponent<ChoiceTile>();
        }
    }, 4f);

    // ---- NFT gallery ----

    static void BuildNftGallery(RectTransform screens)
    {
        // This page has no studio picture, so its list starts at 130, right under the title,
        // instead of below the studio.
        var page = Ui.Node(screens, "NFTRoom", Place.Fill);
        var room = page.AddComponent<NFTRoom>();
        room.description = Ui.Text(page, "Description", "Your Orvane NFTs", Place.Top(TabsHeight, 10).Inset(AppTheme.Edge + 10, 0, AppTheme.Edge, 0),
            40f, TextAnchor.MiddleLeft, Color.White);
        room.list = Ui.ScrollList(page, "Gallery", Place.Fill.Inset(AppTheme.Edge, 10, AppTheme.Edge, TabsHeight + 20), 300f, row =>
        {
            // The row itself is the card and the button, one NFT per row, unlike the grids, where
            // each row holds several buttons.
            var bg = row.AddComponent<Image>();
            bg.Color = AppTheme.Card;
            bg.CornerRadius = 32f;
            var b = row.AddComponent<Button>();
            b.TargetGraphic = bg;
            // Inset by 20 above and below in a row of 300, the frame comes out 260 by 260. It ends
            // 280 from the left, and the name starts at 320.
            var frame = Ui.Panel(row, "Frame", Place.Left(260, 20).Inset(0, 20, 0, 20), AppTheme.CardRaised, 24f);
            frame.RaycastTarget = false;
            var picture = Ui.Image(frame, "Preview", Place.Fill.Inset(8), null, Color.White, preserveAspect: true);
            picture.RaycastTarget = false;
            Ui.Text(row, "Name", "", Place.Fill.Inset(320, 20, 30, 20), 40f, TextAnchor.MiddleLeft, Color.White);
        }, 6f);
    }

    // ---- my avatar and the avatar-change panel ----

    static void BuildMyAvatar(RectTransform screens, MetaGameUI ui, AvatarViewer viewer)
    {
        var mine = Ui.Node(screens, "MyAvatarScreen", Place.Fill.Inset(AppTheme.Edge, 20, AppTheme.Edge, BelowStudio));
        (string Label, Action Open)[] actions =
        [
            ("Choose avatar", ui.SelectAvatar), ("Change avatar", ui.ShowAvatarChanges),
            ("Clothes", ui.ShowClothRoom), ("Locker", ui.ShowLockerRoom),
        ];
        for (int i = 0; i < actions.Length; i++)
        {
            // Fills a two-column grid from the top left. Heights count from the bottom, hence the
            // 1 - : i = 2 gives r = 1, c = 0, which is the left half between 1/3 and 2/3. Rows are
            // thirds, so four buttons leave the lowest third empty.
            int r = i / 2, c = i % 2;
            MenuKit.Secondary(mine, actions[i].Label.Replace(" ", ""), actions[i].Label, Place.Fraction(c / 2f, 1 - (r + 1) / 3f, (c + 1) / 2f, 1 - r / 3f).Inset(10), actions[i].Open);
        }
        ui.MyAvatarScreen = mine.SceneObject;
        mine.SceneObject.SetActive(false);

        // Takes the same rectangle as the "my avatar" buttons, below the studio picture.
        var panel = Ui.Node(screens, "AvatarChanges", Place.Fill.Inset(AppTheme.Edge, 20, AppTheme.Edge, BelowStudio));
        var changes = panel.AddComponent<AvatarChanges>();
        (string Label, Action Select)[] tabs = [("Accessories", changes.SelectAccessories), ("Moves", changes.SelectMoves)];
        for (int i = 0; i < tabs.Length; i++)
        {
            // Both vertical fractions are 1, a line of no height along the panel's top edge; the
            // bottom inset of -100 then stretches it down into a tab 100 high. The pages start at
            // 130, below it.
            var b = MenuKit.Secondary(panel, tabs[i].Label + "Tab", tabs[i].Label, Place.Fraction(i / 2f, 1, (i + 1) / 2f, 1).Inset(10, -100, 10, 0), tabs[i].Select);
            var mark = Ui.Image(b, "Mark", Place.Bottom(8, 4).Inset(60, 0, 60, 0), null, AppTheme.Glow);
            mark.RaycastTarget = false;
            // Marks and pages are added in step, so one index addresses both: 0 is Accessories, 1
            // is Moves.
            changes.tabMarks.Add(mark);
            var page = Ui.Node(panel, tabs[i].Label + "Page", Place.Fill.Inset(0, 0, 0, 130));
            changes.tabPages.Add(page.SceneObject);
            if (i == 0) MenuKit.Primary(page, "Clothes", "Try on clothes", Place.Top(UiTheme.ControlHeight, 10).Inset(10, 0, 10, 0), ui.ShowClothRoom);
            else
            {
                MenuKit.Primary(page, "Locker", "My moves", Place.Top(UiTheme.ControlHeight, 10).Inset(10, 0, 10, 0), ui.ShowLockerRoom);
                MenuKit.Secondary(page, "Shop", "Moves shop", Place.Top(UiTheme.ControlHeight, 150).Inset(10, 0, 10, 0), ui.ShowMoves);
            }
        }
    }

    /// <summary>The NFT count on the home screen's profile card; a tap opens the gallery.</summary>
    public static void BuildNftCount(Canvas canvas, MetaGameUI ui)
    {
        // The card is found by name, so the home screen's profile must be built first; without it
        // no count is added and nothing fails.
        if (canvas.Transform.Find("Profile")?.Find("Card") is not { } card) return;
        var pill = Ui.Panel(card.SceneObject.GetComponent<RectTransform>()!, "NFTs", Place.At(new(1, 1), 190, 56, new(-330, -38)), AppTheme.CardRaised, 999f);
        Ui.Text(pill, "Caption", "NFT", Place.Left(80, 18), 28f, TextAnchor.MiddleLeft, AppTheme.Muted);
        // Shows a dash until a count is written to this text, which is handed to NFTBalance on the
        // next line.
        var count = Ui.Text(pill, "Count", "-", Place.Fill.Inset(90, 0, 20, 0), 30f, TextAnchor.MiddleCenter, Color.White);
        pill.AddComponent<NFTBalance>().balance = count;
        var button = pill.AddComponent<Button>();
        button.TargetGraphic = pill;
        button.OnClick.AddListener(ui.ShowNFTList);
    }

    /// <summary>The stock-avatar choice shows the studio's picture in its stage.</summary>
    public static void ShowStudioIn(UiParent stage, AvatarViewer viewer)
    {
        // Reuses the texture the viewer's camera already draws into, so both pictures show the
        // same avatar without another camera. Adds nothing if the viewer's object has no camera or
        // the camera has no target texture.
        if (viewer.GetComponent<Camera>()?.TargetTexture is { } target)
            Ui.RawImage(stage, "Studio", Place.Fill, target.Texture).PreserveAspect = true;
    }
}
