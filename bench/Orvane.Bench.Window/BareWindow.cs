using System.Collections;
using Orvane.Engine;

/// <summary>
/// The reference for start-up: an engine window with nothing in it, as this program's child mode ("--bare").
/// It prints "@frame" at the end of its first frame (drawn), then quits.
/// </summary>
static class BareWindow
{
    public static int Run() => WindowHost.Run(new WindowHostOptions { Title = "Bare" }, world =>
    {
        world.Scenes.Register("Bare", () => new SceneObject("FirstFrame").AddComponent<FirstFrame>());
        world.Scenes.LoadNow("Bare");
    });

    sealed class FirstFrame : Component
    {
        protected override void OnFirstFrame() => StartRoutine(AfterDrawing());

        IEnumerator AfterDrawing()
        {
            yield return WaitEndOfFrame.Instance;
            Console.Out.WriteLine("@frame");
            Console.Out.Flush();
            HostServices.RequestQuit();
        }
    }
}
