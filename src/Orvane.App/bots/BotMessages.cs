using System.Numerics;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// What a bot does, written as the room message the relay would deliver for a real member and handed to the
/// local dispatcher: bots are handled by exactly the code that handles users and never reach the network.
/// </summary>
static class BotMessages
{
    static void Dispatch(string text) => Game.Server?.MessageConector(text);

    static T From<T>(T payload, string botId) where T : Payload
    {
        payload.playerId = botId;
        return payload;
    }

    public static void Checkin(AvatarData bot)
    {
        var p = bot.GetPosition() ?? new AvatarPosition(Concerts.RandomPosition(), Concerts.RandomRotation());
        Dispatch(JsonRecord.ToJson(From(new Checkin(p.Position, p.Rotation, bot.displayName, bot.modelId), bot.playerId)));
    }

    public static void Checkout(List<string> botIds) =>
        Dispatch(JsonRecord.ToJson(new Checkouts { action = nameof(Actions.checkout), checkouts = botIds }));

    public static void Position(AvatarData bot, Vector3 position, Vector3 rotation) =>
        Dispatch(JsonRecord.ToJson(From(new SendPosition(position, rotation, bot.displayName, bot.modelId), bot.playerId)));

    public static void Gesture(string botId, string gesture) =>
        Dispatch(JsonRecord.ToJson(From(new SendGesture(gesture), botId)));
}
