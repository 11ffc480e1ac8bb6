using Orvane.App;
using Orvane.Engine;

namespace Orvane.App.Tests.shell;

/// <summary>
/// A service announces once that it is up, to whoever asked before; a component's listeners on a service go
/// when the component does.
/// </summary>
public sealed class ServiceWiringTests : IDisposable
{
    readonly AppHarness app = new(); // the start scene is built; its services come up over the next frames

    public void Dispose() => app.Dispose();

    sealed class Waiter : Component { }

    static Waiter NewWaiter(string name) => new SceneObject(name).AddComponent<Waiter>();

    [Fact]
    public void A_component_made_before_its_service_is_called_once_when_it_comes_up_and_never_again()
    {
        var early = NewWaiter("early");
        var gone = NewWaiter("gone");
        var calls = new List<string>();
        ManageAWS.WhenUp(early, gateway => calls.Add("early " + (gateway == ManageAWS.instance && gateway.OnUserLogin is not null)));
        ManageAWS.WhenUp(gone, _ => calls.Add("gone"));
        SceneObject.DestroyNow(gone.SceneObject);
        Assert.Null(ManageAWS.instance);

        app.StartServices();
        app.Step(30);
        var reload = app.Host.World.Scenes.Load(Game.mainScene); // the services outlive the scene: no second call
        Wait.Until(app.Host, () => reload.IsDone, "the start scene to load again");
        app.Step(5);
        Assert.Equal(["early True"], calls);

        ManageAWS.WhenUp(NewWaiter("late"), _ => calls.Add("late")); // already up: at once
        Assert.Equal(["early True", "late"], calls);
    }

    [Fact]
    public void A_destroyed_component_leaves_no_listener_behind()
    {
        app.StartServices();
        var signal = ManageAWS.instance!.OnNewNFTImageLoaded;
        int before = signal.ListenerCount, heard = 0;
        var owner = NewWaiter("listener");
        signal.AddListener(owner, () => heard++);
        signal.Invoke();

        SceneObject.Destroy(owner.SceneObject);
        app.Step();
        signal.Invoke();
        Assert.Equal((1, before), (heard, signal.ListenerCount));
        signal.AddListener(owner, () => heard++); // nor does a late one stay
        Assert.Equal(before, signal.ListenerCount);
    }

    static (int Concerts, int Connect, int Checkin, int Login) Listeners(ManageAWS gateway) =>
        (gateway.OnNewConcertLoaded.ListenerCount, gateway.OnConnectToServer.ListenerCount,
            gateway.OnCheckinReceived.ListenerCount, gateway.OnUserLogin.ListenerCount);

    [Fact]
    public void The_start_scene_listens_to_the_gateway_once_and_a_reload_replaces_its_listeners()
    {
        app.StartServices();
        var gateway = ManageAWS.instance!;
        // The screen controller and the two concert lists; the presence component; the user data store and the
        // purchase manager (pending purchases at each sign-in).
        var once = (3, 1, 1, 2);
        Assert.Equal(once, Listeners(gateway));
        app.Step(60);
        Assert.Equal(once, Listeners(gateway));

        for (int visit = 0; visit < 2; visit++)
        {
            var reload = app.Host.World.Scenes.Load(Game.mainScene);
            Wait.Until(app.Host, () => reload.IsDone, "the start scene to load again");
            app.Step(5);
            Assert.Equal(once, Listeners(gateway));
        }
    }
}
