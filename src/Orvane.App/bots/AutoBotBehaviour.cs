using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// Drives one bot's avatar: every 6 to 20 seconds (the first time sooner) it dances or stops, walks somewhere
/// new or turns back to the stage screen — each as the message a member would send.
/// </summary>
public sealed class AutoBotBehaviour : Component
{
    public string BotId = "";
    public float botsInitialTimeReduction = 0.25f;
    public float botsMinLoopTime = 6f, botsMaxLoopTime = 20f;
    public float botsLoopTimer;
    public bool isDancing, isMoving;
    public List<string> availableGestures = new();

    protected override void OnFirstFrame()
    {
        botsLoopTimer = botsInitialTimeReduction * NextDelay();
        availableGestures = AvatarMoves.moves.Values.Where(m => m.animation is not null).Select(m => m.moveId).ToList();
    }

    float NextDelay() => Rng.Range(botsMinLoopTime, botsMaxLoopTime);

    protected override void OnFrame()
    {
        // A bot that has left the room stops acting.
        if (!Concerts.avatars.ContainsKey(BotId)) return;
        botsLoopTimer -= Time.DeltaTime;
        if (botsLoopTimer > 0f) return;
        switch (Concerts.botRandomNewMove)
        {
            case 2:
                if (isDancing) StopDancing();
                else Dance();
                break;
            case 1: Move(); break;
            default: LookAtScreen(); break;
        }
        botsLoopTimer = NextDelay();
    }

    AvatarData Record => Concerts.bots.TryGetValue(BotId, out var bot) ? bot
        : Concerts.avatars.TryGetValue(BotId, out var member) ? member : new AvatarData { playerId = BotId };

    /// <summary>Where the bot checked in: it goes back there, facing the screen, before it dances.</summary>
    System.Numerics.Vector3 HomePosition => Record.GetPosition()?.Position ?? Transform.Position;

    public void Dance()
    {
        if (isMoving) StopMoving();
        if (availableGestures.Count == 0) return; // no move has an animation: bots never dance
        isDancing = true;
        BotMessages.Gesture(BotId, availableGestures[Rng.Range(0, availableGestures.Count)]);
    }

    public void StopDancing()
    {
        BotMessages.Gesture(BotId, "stop");
        isDancing = false;
    }

    public void Move()
    {
        isMoving = true;
        if (isDancing) StopDancing();
        BotMessages.Position(Record, PositionClearOfUser(), Concerts.RandomRotation());
    }

    /// <summary>Metres a bot's new spot keeps from the user's own avatar.</summary>
    public const float UserBerth = 2f;

    /// <summary>A random spot of the venue, drawn again (a few times) while it is next to the user's avatar.</summary>
    static System.Numerics.Vector3 PositionClearOfUser()
    {
        var spot = Concerts.RandomPosition();
        if (Concerts.LocalPlayerAvatar is not { } me) return spot;
        for (int tries = 0; tries < 8 && Flat(spot - me.Transform.Position).Length() < UserBerth; tries++)
            spot = Concerts.RandomPosition();
        return spot;
    }

    static System.Numerics.Vector3 Flat(System.Numerics.Vector3 v) => v with { Y = 0f };

    public void LookAtScreen()
    {
        isMoving = true;
        if (isDancing) StopDancing();
        BotMessages.Position(Record, HomePosition, Concerts.venueScreenRotation());
    }

    public void StopMoving()
    {
        BotMessages.Position(Record, HomePosition, Concerts.venueScreenRotation());
        isMoving = false;
    }
}
