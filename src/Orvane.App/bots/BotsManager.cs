using System.Collections;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// Keeps the venue's audience at its minimum: once the members present at arrival are spawned the room's bots
/// check in one by one (a quick burst, then slower), and every few seconds bots leave or come as real users
/// come and go. Lives in the venue scene.
/// </summary>
public sealed class BotsManager : Component
{
    public bool initialBotsLoaded;
    public float botsCheckTime = 5f;
    public float botsCheckTimer;
    public bool removing, adding;

    protected override void OnFirstFrame() =>
        ManageAWS.WhenUp(this, server => server.OnInitialAvatarsLoaded.AddListener(this, OnInitialAvatarsLoaded));

    void OnInitialAvatarsLoaded() => StartRoutine(LoadBots(Concerts.bots.Values.ToList(), init: true));

    protected override void OnFrame()
    {
        if (!initialBotsLoaded) return;
        botsCheckTimer -= Time.DeltaTime;
        if (botsCheckTimer > 0f) return;
        botsCheckTimer = botsCheckTime;
        if (!removing && !adding) CheckPopulation();
    }

    void CheckPopulation()
    {
        int required = Concerts.botsRequired;
        int count = Concerts.bots.Count;
        if (count > required)
        {
            removing = true;
            var leaving = Concerts.bots.Keys.Take(count - required).ToList();
            foreach (var id in leaving)
            {
                Log.Info("Remove " + id);
                Concerts.bots.Remove(id);
            }
            BotMessages.Checkout(leaving);
            removing = false;
        }
        else if (count < required)
        {
            adding = true;
            var coming = BOTs.NewBots(required - count);
            foreach (var bot in coming)
            {
                Log.Info("Add " + bot.displayName + " id: " + bot.playerId + " modelid: " + bot.modelId);
                Concerts.bots[bot.playerId] = bot;
            }
            StartRoutine(LoadBots(coming, init: false));
        }
    }

    /// <summary>Checks the bots in one per wait, never all in one frame.</summary>
    IEnumerator LoadBots(List<AvatarData> bots, bool init)
    {
        yield return null;
        int burst = Concerts.avatars.Count <= Concerts.initialBotsBurst ? Concerts.initialBotsBurst : 0;
        foreach (var bot in bots)
        {
            yield return null;
            // A bot removed by a check while waiting its turn stays out.
            if (!Concerts.bots.ContainsKey(bot.playerId)) continue;
            BotMessages.Checkin(bot);
            Log.Info("Send message checkin bot: " + bot.playerId);
            burst--;
            yield return new WaitSeconds(burst > 0 || !init ? Concerts.burstTimePerBot : Rng.Range(Concerts.minTimePerBot, Concerts.maxTimePerBot));
        }
        if (init)
        {
            initialBotsLoaded = true;
            botsCheckTimer = botsCheckTime;
        }
        else adding = false;
    }
}
