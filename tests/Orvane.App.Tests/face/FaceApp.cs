using Orvane.App.Tests.assets;
using Orvane.Engine;
using Orvane.Fitting;

namespace Orvane.App.Tests.face;

/// <summary>
/// The app signed in against a backend, its avatar in the studio, with the face client at hand and every
/// message the user is shown recorded in order.
/// </summary>
sealed class FaceApp : IDisposable
{
    readonly StoreHarness app;
    public readonly List<string> Messages = new();

    public FaceApp(BackendEndpoints endpoints, (string Id, string IdToken, string RefreshToken) account, string contentHost)
    {
        app = new StoreHarness(endpoints, contentHost);
        app.SignIn(account);
        Until(() => NPCs.NPCsUserCustomHeadChecked && AvatarViewer.instance?.avatar is not null, "the user's avatar in the studio", 90);
    }

    public HeadlessHost Host => app.Host;
    public OrvaneFaceClient Client => OrvaneFaceClient.instance!;

    /// <summary>Steps frames until <paramref name="condition"/> holds, recording the messages shown meanwhile.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 60) =>
        Wait.Until(Host, () => { Record(); return condition(); }, what + "\nMessages: " + string.Join(" | ", Messages), seconds);

    /// <summary>Runs frames at the real pace for a while, recording the messages.</summary>
    public void Idle(double seconds) => Wait.Holds(Host, () => { Record(); return false; }, seconds, paced: true);

    void Record()
    {
        if (UserMessage.instance is { IsShown: true } m && (Messages.Count == 0 || Messages[^1] != m.originalMessage)) Messages.Add(m.originalMessage);
    }

    public string? LastMessage => Messages.Count == 0 ? null : Messages[^1];

    /// <summary>The face screen open, the photo taken and the markers placed, as the user leaves them.</summary>
    public void Photo(FacePhoto photo, FaceLandmarks points)
    {
        Client.Open();
        if (!Client.useS3Loading) Until(() => Client.clientSocket is { IsConnected: true }, "connected to the face server");
        Host.Step();
        GetFile.instance!.UsePhoto(Texture2D.FromRgbaTopDown(photo.Width, photo.Height, photo.Rgba));
        Record();
        Mark(points);
    }

    /// <summary>The markers moved onto <paramref name="points"/>.</summary>
    public void Mark(FaceLandmarks points)
    {
        PlaceMarkers(points);
        Host.Step();
    }

    static readonly Stack<PhotoPoint> setAside = new();
    static PhotoPointsManager? setAsideFrom;

    /// <summary>The markers moved onto <paramref name="points"/>; with fewer points than markers, the markers
    /// beyond them are set aside (a broken screen would send fewer), and come back for more points.</summary>
    public static void PlaceMarkers(FaceLandmarks points)
    {
        var markers = PhotoPointsManager.instance!;
        if (!ReferenceEquals(setAsideFrom, markers)) setAside.Clear();
        setAsideFrom = markers;
        var set = markers.userPointSet;
        while (set.Count > points.Length)
        {
            setAside.Push(set[^1]);
            set.RemoveAt(set.Count - 1);
        }
        while (set.Count < points.Length && setAside.Count > 0) set.Add(setAside.Pop());
        markers.imagePositions = Enumerable.Range(0, points.Length).Select(i => new System.Numerics.Vector3(points.X[i], points.Y[i], 0)).ToList();
    }

    /// <summary>The sample selfie through a whole job, ending with its head on the user.</summary>
    public SceneObject MakeHead()
    {
        var before = NPCs.customHead;
        Photo(SampleFace.Draw(), SampleFace.Points);
        Client.CreateAvatar();
        Until(() => NPCs.IsCustomHead && !ReferenceEquals(NPCs.customHead, before) && LastMessage == Client.step8_ShowAvatar, "the generated head on the avatar");
        return NPCs.customHead!;
    }

    /// <summary>The generated head the studio's avatar wears, or null.</summary>
    public static MeshRenderer? StudioHead() =>
        AvatarViewer.instance?.avatar?.GetComponentsInChildren<MeshRenderer>(true).FirstOrDefault(r => r.SceneObject.Name.StartsWith(TesselUtils.importedObjectName, StringComparison.Ordinal));

    public void Dispose() => app.Dispose();
}
