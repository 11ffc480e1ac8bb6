using System.Collections;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// The authentication bridge: notices a signed-in user and enters the app. The entry waits until the
/// services exist, so the gateway's login event always has the user data store listening.
/// </summary>
public sealed class FirebaseManager : SceneSingleton<FirebaseManager>
{
    Routine? entry;
    string enteredFor = "";

    /// <summary>How many times this bridge entered the app.</summary>
    public int Entries { get; private set; }

    protected override void OnFirstFrame() => ArmEntry();

    /// <summary>Waits for the services and a signed-in user, then performs the entry once for that user.</summary>
    public void ArmEntry()
    {
        if (entry is { IsRunning: true }) return;
        enteredFor = "";
        entry = StartRoutine(WaitAndEnter());
    }

    IEnumerator WaitAndEnter()
    {
        while (true)
        {
            yield return new WaitUntil(() => ServicesLauncher.appStarted && Game.isSignedIn && Game.playerId != enteredFor);
            enteredFor = Game.playerId;
            EnterApp();
        }
    }

    void EnterApp()
    {
        Entries++;
        NPCs.userData = null;
        Game.Server?.OnUserLogin.Invoke();
    }
}
