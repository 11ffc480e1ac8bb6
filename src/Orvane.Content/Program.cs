using Orvane.Content;
using Orvane.Content.Avatars;
using Orvane.Content.Media;

// orvane-content build|ensure <folder> [--seed N] [--video]   writes the content folder (ensure: only when stale)
// orvane-content video <folder>                                makes the concert videos (video/<id>.mp4) that are missing
// orvane-content sheet <file.png> [yaw]                renders the stock avatars for a look without the engine
if (args.Length >= 2 && args[0] == "sheet")
{
    float Arg(int i, float fallback) => args.Length > i ? float.Parse(args[i], System.Globalization.CultureInfo.InvariantCulture) : fallback;
    float yaw = Arg(2, 0), height = Arg(3, 2.0f), center = Arg(4, 0.92f);
    var cells = StockAvatars.All.Append(StockAvatars.Default).Select(l => (IReadOnlyList<Orvane.Content.Geometry.MeshData>)new[] { AvatarModels.StockMesh(l) }).ToList();
    File.WriteAllBytes(args[1], ContactSheet.Render(cells, 5, yaw: yaw, viewHeight: height, centerY: center).ToPng());
    return 0;
}
if (args.Length >= 2 && args[0] == "poses")
{
    // Every clip at a few moments on one avatar: rows are clips, columns moments.
    var look = StockAvatars.All[args.Length > 2 ? int.Parse(args[2]) : 0];
    var rig = new Orvane.Content.Rig.RigLayout(look.Body);
    var mesh = AvatarModels.StockMesh(look);
    var cells = new List<IReadOnlyList<Orvane.Content.Geometry.MeshData>>();
    foreach (var clip in Orvane.Content.Clips.ClipLibrary.All)
        for (int k = 0; k < 6; k++)
            cells.Add(new[] { Orvane.Content.Clips.PoseSkinner.Apply(mesh, rig, clip.At(clip.Duration * k / 6f)) });
    File.WriteAllBytes(args[1], ContactSheet.Render(cells, 6, 120, 170, yaw: 30, viewHeight: 2.3f, centerY: 1.0f).ToPng());
    return 0;
}
if (args.Length >= 2 && args[0] is "build" or "ensure" or "video")
{
    int seed = 1234;
    for (int i = 2; i + 1 < args.Length; i++) if (args[i] == "--seed") seed = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
    var options = new ContentOptions { Seed = seed, Log = Console.WriteLine };
    if (args[0] == "build") ContentBuilder.Build(args[1], options);
    else if (args[0] == "ensure" && !ContentBuilder.EnsureBuilt(args[1], options).Rebuilt) Console.WriteLine("Content is up to date.");
    if (args[0] == "video" || args.Contains("--video"))
        return ContentBuilder.EnsureVideo(args[1], options) is Orvane.Content.Media.ConcertVideo.Outcome.Failed ? 1 : 0;
    return 0;
}
Console.Error.WriteLine("usage: orvane-content build|ensure <folder> [--seed N] [--video] | video <folder> | sheet <file.png> [yaw height centre] | poses <file.png> [avatar]");
return 2;
