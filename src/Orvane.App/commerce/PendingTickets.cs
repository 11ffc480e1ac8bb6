using System.Text.Json;
using System.Text.Json.Nodes;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// The concert each ticket purchase was made for, kept in the stored preferences from the moment the store
/// hands the purchase over until the backend credited it. The store's pending list names only the product,
/// so a ticket whose credit failed can be credited on a later start only with this record.
/// </summary>
public static class PendingTickets
{
    const string Key = "pendingTickets";

    public readonly record struct Ticket(string ConcertId, int TierId);

    public static void Remember(string transactionId, string concertId, int tierId)
    {
        if (transactionId.Length == 0) return;
        var all = Read();
        all[transactionId] = new JsonObject { ["concertId"] = concertId, ["tierId"] = tierId };
        Preferences.SetString(Key, all.ToJsonString());
    }

    public static Ticket? Find(string transactionId)
    {
        if (transactionId.Length == 0 || Read()[transactionId] is not JsonObject t) return null;
        if (t["concertId"] is not JsonValue c || !c.TryGetValue<string>(out var concert) || concert.Length == 0) return null;
        return new Ticket(concert, t["tierId"] is JsonValue v && v.TryGetValue<int>(out var tier) ? tier : 0);
    }

    public static void Forget(string transactionId)
    {
        var all = Read();
        if (!all.Remove(transactionId)) return;
        if (all.Count == 0) Preferences.DeleteKey(Key);
        else Preferences.SetString(Key, all.ToJsonString());
    }

    static JsonObject Read()
    {
        try
        {
            return JsonNode.Parse(Preferences.GetString(Key, "{}")) as JsonObject ?? new JsonObject();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            Log.Error("Pending tickets unreadable: " + e.Message);
            return new JsonObject();
        }
    }
}
