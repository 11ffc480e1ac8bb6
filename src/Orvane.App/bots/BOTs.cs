using System.Numerics;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>Identities of the artificial audience: unique ids, generated names, stock models, places in the room.</summary>
public static class BOTs
{
    /// <summary>Every bot id issued during this run; an id is never issued twice, even after its bot left.</summary>
    public static List<string> uniqueIds = new();

    public static readonly string[] botFirstNames =
    [
        "John", "Liam", "Noah", "Oliver", "William", "Elijah", "James", "Benjamin", "Lucas", "Mason", "Ethan",
        "Alexander", "Henry", "Jacob", "Michael", "Daniel", "Logan", "Jackson", "Sebastian", "Jack", "Aiden", "Owen",
        "Samuel", "Matthew", "Joseph", "Levi", "Mateo", "David", "John", "Wyatt", "Carter", "Julian", "Luke",
        "Grayson", "Isaac", "Jayden", "Theodore", "Gabriel", "Anthony", "Dylan", "Leo", "Lincoln", "Jaxon", "Asher",
        "Christopher", "Josiah", "Andrew", "Thomas", "Joshua", "Ezra", "Hudson", "Charles",
    ];

    public static readonly string[] botInitialNames = ["J", "B", "F", "L", "D", "R"];
    public const string randomBotIdPrefix = "Bot_";
    const int IdRange = 10000;

    /// <summary>A new bot id, never issued before in this run.</summary>
    public static string randomBotIds
    {
        get
        {
            // Ten thousand ids: a run that used them all would loop forever, so it says so instead.
            if (uniqueIds.Count >= IdRange) throw new InvalidOperationException("Every bot id of this run is in use");
            string id;
            do id = randomBotIdPrefix + Rng.Range(0, IdRange).ToString(System.Globalization.CultureInfo.InvariantCulture);
            while (uniqueIds.Contains(id));
            uniqueIds.Add(id);
            return id;
        }
    }

    public static string randomBotName =>
        botFirstNames[Rng.Range(0, botFirstNames.Length)] + " " + botInitialNames[Rng.Range(0, botInitialNames.Length)] + ".";

    /// <summary>A stock avatar of the catalog (never a generated head); the default avatar while the catalog is empty.</summary>
    public static string randomBotModelId
    {
        get
        {
            var stock = NPCs.characterList.Where(id => !Game.isCustomAvatar(id)).ToList();
            return stock.Count == 0 ? NPCs.defaultId : stock[Rng.Range(0, stock.Count)];
        }
    }

    public static Vector3 randomBotPosition => Concerts.RandomPosition();
    public static Vector3 randomBotRotation => Concerts.RandomRotation();

    /// <summary>A new bot's record, not yet in the room.</summary>
    public static AvatarData NewBot()
    {
        var id = randomBotIds;
        var position = JsonRecord.ToJson(new AvatarPosition(randomBotPosition, randomBotRotation));
        return AvatarData.Bot(id, randomBotModelId, randomBotName, position);
    }

    /// <summary><paramref name="count"/> new bots.</summary>
    public static List<AvatarData> NewBots(int count) => Enumerable.Range(0, Math.Max(0, count)).Select(_ => NewBot()).ToList();

    /// <summary>The bots the room still requires once the members present are entered; they check in after the venue loads.</summary>
    public static void AddRequiredBots()
    {
        Log.Info("Bots required: " + Concerts.botsRequired);
        foreach (var bot in NewBots(Concerts.botsRequired))
        {
            Log.Info("Add " + bot.displayName + " id: " + bot.playerId + " modelid: " + bot.modelId);
            Concerts.bots[bot.playerId] = bot;
        }
        Log.Info("Bots added: " + Concerts.bots.Count);
    }

    internal static void Reset() => uniqueIds = new();
}
