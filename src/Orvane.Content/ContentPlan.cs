/*
 * Lists what a content build has to write, without making most of it yet. The constructor fills
 * Items in a fixed order, and ContentBuilder then runs the Make functions in parallel, adds the
 * items that name a catalog to that catalog, and writes the bytes to each Path. Because recipes
 * run later and on several threads, they may only read what they capture. The two catalog files
 * are not items, since they are built from the finished bytes; only their paths are given here.
 */
using System.Numerics;
using Orvane.Content.Avatars;
using Orvane.Content.Catalogs;
using Orvane.Content.Clips;
using Orvane.Content.Clothing;
using Orvane.Content.Concerts;
using Orvane.Content.Media;
using Orvane.Content.Moves;
using Orvane.Content.Venues;

namespace Orvane.Content;

/// <summary>Every file of the content folder as a recipe, in catalog order; recipes are independent, so they
/// run in parallel while the order of files and entries stays fixed.</summary>
sealed class ContentPlan
{
    /// <summary>
    /// An item without a Catalog is written but gets no catalog entry. With one, Key, Type and
    /// Labels must be set too, and Path must begin with the catalog's name and platform folder,
    /// because the builder cuts that prefix off by length.
    /// </summary>
    public sealed record Item(string Path, Func<byte[]> Make, string? Catalog = null, string? Key = null, string? Type = null, string[]? Labels = null);

    public const string AvatarCatalogFile = "catalog_avatarsV9.json", VenueCatalogFile = "catalog_venuesV5.json";
    public const string Npcs = "npcs", Templates = "templates", ClipsLabel = "clips", ClothImages = "ClothImages", MoveImages = "MoveImages";
    public const string DefaultHeadMaterial = "DefaultHeadMaterial";

    public List<Item> Items { get; } = new();
    readonly ContentOptions o;

    public ContentPlan(ContentOptions options)
    {
        o = options;
        uint seed = (uint)options.Seed;
        string avatars = $"avatars/{o.Platform}/", venues = $"venues/{o.Platform}/";
        // Adds the avatar folder's prefix and catalog name, so the calls below give paths relative
        // to that folder.
        void A(string key, string type, string path, Func<byte[]> make, params string[] labels) => Items.Add(new(avatars + path, make, "avatars", key, type, labels));

        foreach (var look in StockAvatars.All) A(look.Key, Catalog.Model, $"models/{look.Key}.glb", () => AvatarModels.Stock(look), Npcs);
        A(AvatarModels.DefaultId, Catalog.Model, "templates/Default.glb", () => AvatarModels.Stock(StockAvatars.Default), Templates);
        A(AvatarModels.ClothedId, Catalog.Model, "templates/ClothedMale.glb", () => AvatarModels.Dressable(AvatarModels.ClothedId, withHead: true), Templates);
        A(AvatarModels.CustomFaceId, Catalog.Model, "templates/CustomFace.glb", () => AvatarModels.Dressable(AvatarModels.CustomFaceId, withHead: false), Templates);
        A(AvatarModels.CustomHairId, Catalog.Model, "templates/CustomHair.glb", AvatarModels.CustomHair, Templates);
        A(DefaultHeadMaterial, Catalog.Texture, "templates/DefaultHeadMaterial.png", () => HeadMaterial(StockAvatars.ClothedBase.Skin), Templates);
        // Grouped by slot in the enum's value order, then in the catalog's own order; this fixes
        // the order of the entries.
        foreach (var slot in Enum.GetValues<Slot>())
            foreach (var piece in ClothingCatalog.Pieces.Where(p => p.Slot == slot))
                A(piece.Name, Catalog.Model, $"clothes/{piece.Name}.glb", () => AvatarModels.Piece(piece), Garment.Label(slot));
        // The picture shares its key with the piece's model above, so the two entries differ only
        // in type, path and label.
        foreach (var piece in ClothingCatalog.Pieces)
            A(piece.Name, Catalog.Texture, $"clothimages/{piece.Name}.png", () => Thumbnails.Cloth(piece), ClothImages);
        A(ProductJson.ClothingKey, Catalog.Json, "clothes/ClothingCatalog.json", ProductJson.Clothing, "clothing");
        foreach (var clip in ClipLibrary.All) A(clip.Name, Catalog.Clip, $"clips/{Catalog.FileName(clip.Name)}.glb", () => ClipFile.Write(clip), ClipsLabel);
        A(ControllerJson.Key, Catalog.Json, "controllers/AvatarController.json", ControllerJson.Write, "controllers");
        A(ProductJson.MovesKey, Catalog.Json, "moves/MovesCatalog.json", ProductJson.Moves, "moves");
        // Built once and shared by the recipes, which only read it. Two clips of one name throw
        // here, while a move naming an unknown clip throws only when its picture is made.
        var clips = ClipLibrary.All.ToDictionary(c => c.Name);
        foreach (var move in MoveInfo.All) A(move.Id, Catalog.Texture, $"moveimages/{move.Id}.png", () => Thumbnails.Move(move, clips[move.Clip]), MoveImages);

        // The standby picture is made inside the recipe, as it goes into the scene's file and not
        // into one of its own.
        foreach (var v in VenueStyle.All)
            Items.Add(new(venues + $"scenes/{Catalog.FileName(v.Key)}.glb", () => VenueBuilder.Build(v, Standby(v, seed), seed), "venues", v.Key, Catalog.Scene, new[] { "venues" }));

        foreach (var c in ConcertInfo.All)
        {
            Items.Add(new(c.ImagePath, () => ConcertArt.Square(c, seed).ToPng()));
            // Skipped without a photo, matching the empty photo field in that concert's document.
            if (c.HasPhoto) Items.Add(new(c.PhotoPath, () => ConcertArt.Wide(c, seed).ToPng()));
        }
        // These bytes already exist when the item is added, because the loop runs All() to its end
        // here; the recipe merely hands them over.
        foreach (var (file, bytes) in ConcertDocuments.All()) Items.Add(new($"docs/concerts/{file}", () => bytes));
        // Previews of the backend's seeded NFT assets.
        Items.Add(new("nft/aurora_pass.png", () => ConcertArt.Square(ConcertInfo.All[0] with { Name = "Aurora Stage Pass" }, seed + 1).ToPng()));
        // The record is copied with a new name, so the listed concert stays unchanged, and each
        // preview has its own seed offset.
        Items.Add(new("nft/pavilion_poster.png", () => ConcertArt.Square(ConcertInfo.All[1] with { Name = "Pavilion Night Poster" }, seed + 2).ToPng()));

        AvatarCatalogPath = avatars + AvatarCatalogFile;
        VenueCatalogPath = venues + VenueCatalogFile;
    }

    public string AvatarCatalogPath { get; }
    public string VenueCatalogPath { get; }

    /// <summary>
    /// The title is the venue's key with underscores as spaces, in capitals, so "a_b" shows as "A
    /// B". The first and last beam colours are used: one beam serves as both, and an empty list
    /// throws.
    /// </summary>
    static byte[] Standby(VenueStyle v, uint seed) =>
        ConcertArt.ScreenStandby(v.Key.Replace('_', ' ').ToUpperInvariant(), Canvas.C(v.Beams[0]), Canvas.C(v.Beams[^1]), seed).ToPng();

    /// <summary>The custom head's starting material: skin with a soft light from above (the selfie replaces it).</summary>
    static byte[] HeadMaterial(Geometry.Rgb skin)
    {
        var c = new Canvas(128, 128);
        var s = Canvas.C(skin);
        // Going from 1.05 to 0.86 of the skin colour gives the shading; the faint glow is centred
        // a little off the middle, at 52 of 128.
        c.VerticalGradient(s * 1.05f, s * 0.86f);
        c.Glow(64, 52, 70, new Vector3(0.05f));
        return c.ToPng();
    }
}
