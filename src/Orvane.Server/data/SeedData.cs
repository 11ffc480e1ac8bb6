/*
 * Reads the seed JSON into a tree of plain settable objects and checks it before handing it over.
 * Load deserializes the text and then runs Validate, so a caller of Load gets either a checked
 * tree or an exception. Properties missing from the JSON keep their initializers, which therefore
 * act as the defaults. Start times stay text until AbsoluteStart passes them to SeedTime.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Orvane.Server.Data;

/// <summary>The seed file: configuration written into an empty database once.</summary>
public sealed class SeedData
{
    public string AppVersion { get; set; } = "";
    public int WelcomeTokens { get; set; }
    public List<SeedConcert> Concerts { get; set; } = [];
    public List<ChannelRecord> Channels { get; set; } = [];
    public List<SeedMove> Moves { get; set; } = [];
    public SeedClothing Clothing { get; set; } = new();
    public List<SeedProduct> Products { get; set; } = [];
    public List<SeedPromo> PromoCodes { get; set; } = [];
    public SeedNft Nft { get; set; } = new();

    public static SeedData Load(string path)
    {
        // Web defaults match property names without regard to case and accept numbers written as
        // strings. Deserialize returns null only for the JSON literal null, which becomes the
        // exception below.
        var seed = JsonSerializer.Deserialize<SeedData>(File.ReadAllText(path), new JsonSerializerOptions(JsonSerializerDefaults.Web)
        {
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        }) ?? throw new InvalidDataException("empty seed file");
        seed.Validate();
        return seed;
    }

    /// <summary>
    /// Stops at the first broken rule by throwing InvalidDataException.
    /// </summary>
    void Validate()
    {
        // A concert without an id keeps the default "" and fails here, because IsConcertId needs 1
        // to 64 characters.
        foreach (var c in Concerts)
            if (!Ids.IsConcertId(c.Id)) throw new InvalidDataException($"seed concert id '{c.Id}' must be [A-Za-z0-9_-]");
        foreach (var p in PromoCodes)
        {
            // Codes are echoed in success answers, whose callers look for "Error"/"error".
            if (p.Code.Contains("error", StringComparison.OrdinalIgnoreCase)) throw new InvalidDataException("seed promo code must not contain 'error'");
            // The match is case-sensitive: a code for "gala" is refused when the only concert is
            // "Gala".
            if (Concerts.All(c => c.Id != p.ConcertId)) throw new InvalidDataException($"seed promo code names unknown concert '{p.ConcertId}'");
        }
        // "d12" passes; "d", "D12" and a missing id do not.
        foreach (var m in Moves)
            if (!Regex.IsMatch(m.Id, "^d[0-9]+$")) throw new InvalidDataException($"seed move id '{m.Id}' must be d<N>");
    }
}

public sealed class SeedConcert
{
    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
    public string Description { get; set; } = "";
    /// <summary>Absolute start, "yyyy-MM-dd HH:mm:ss UTC" or ISO 8601.</summary>
    public string? Start { get; set; }
    /// <summary>Start relative to the server's start, for demo schedules that never go stale.</summary>
    public double? StartInMinutes { get; set; }
    public int Max { get; set; }
    public int TierId { get; set; }
    public double Price { get; set; }
    public bool Free { get; set; }
    public string Type { get; set; } = "concert";
    public string Photo { get; set; } = "";
    public string Image { get; set; } = "";
    public string Video { get; set; } = "";
    public string AssetId { get; set; } = "";
    public int MinRooms { get; set; } = 1;

    /// <summary>
    /// Null when Start is missing or empty. The text is parsed on each read, so a malformed Start
    /// throws here rather than in Load.
    /// </summary>
    public DateTimeOffset? AbsoluteStart => Start is { Length: > 0 } s ? SeedTime.Parse(s) : null;
}

public sealed class SeedMove { public string Id { get; set; } = ""; public int Price { get; set; } }

public sealed class SeedClothing
{
    public int DefaultPrice { get; set; } = 100;
    public List<SeedClothPiece> Pieces { get; set; } = [];
}

public sealed class SeedClothPiece { public string Type { get; set; } = ""; public string Name { get; set; } = ""; public int Price { get; set; } }

public sealed class SeedProduct
{
    public string Id { get; set; } = "";
    public string Kind { get; set; } = "";
    public int Value { get; set; }
    public string Title { get; set; } = "";
    public string Description { get; set; } = "";
    public List<ProductPrice> Prices { get; set; } = [];
}

public sealed class SeedPromo
{
    public string Code { get; set; } = "";
    public string ConcertId { get; set; } = "";
    public int MaxUses { get; set; } = 1;
    public string? Expires { get; set; }
}

public sealed class SeedNft
{
    public string NewUserWallet { get; set; } = "";
    public List<SeedWallet> Wallets { get; set; } = [];
}

public sealed class SeedWallet
{
    public string Address { get; set; } = "";
    /// <summary>
    /// Kept as free-form JSON, so an asset may carry any properties without a matching type here.
    /// </summary>
    public List<JsonObject> Assets { get; set; } = [];
}

public static class SeedTime
{
    public static DateTimeOffset Parse(string text)
    {
        // Trimming first lets the suffix test and the exact format below tolerate surrounding
        // spaces. For "2030-01-02 20:00:00 UTC" the last four characters are cut and the rest is
        // read at offset zero.
        var t = text.Trim();
        if (t.EndsWith(" UTC", StringComparison.Ordinal))
            return DateTimeOffset.ParseExact(t[..^4], "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);
        // AssumeUniversal applies only when the text has no offset: "2030-01-02T20:00:00+02:00"
        // keeps +02:00, which is 18:00 UTC.
        return DateTimeOffset.Parse(t, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);
    }
}
