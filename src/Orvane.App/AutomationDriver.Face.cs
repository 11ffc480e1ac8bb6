using System.Collections;
using System.Globalization;
using System.Numerics;
using Orvane.Engine;
using Orvane.Fitting;

namespace Orvane.App;

/// <summary>The automation's commands for the custom face: the way, the screen, the photo, the markers, the job.</summary>
sealed partial class AutomationDriver
{
    OrvaneFaceClient? faceClient;

    bool RunFace(string[] parts)
    {
        if (parts[0] != "face") return false;
        var client = OrvaneFaceClient.instance ?? throw new KeyNotFoundException("OrvaneFaceClient");
        switch (parts[1])
        {
            case "way":
                client.useS3Loading = parts[2] == "rest";
                client.useWebSocket = parts[2] == "websocket";
                client.testLocalClient = true;
                if (parts.Length > 3) OrvaneFaceClientSocket.serverPort = int.Parse(parts[3], CultureInfo.InvariantCulture);
                AutomationHost.Say("face way " + parts[2]);
                break;
            case "open": StartRoutine(OpenFace(client)); break;
            case "photo":
                var photo = parts[2] == "sample" ? SampleFace.Draw() : FacePhoto.Load(parts[2]);
                GetFile.instance!.UsePhoto(Texture2D.FromRgbaTopDown(photo.Width, photo.Height, photo.Rgba));
                AutomationHost.Say("face photo " + photo.Width + " " + photo.Height);
                break;
            case "points":
                var points = parts[2] == "sample"
                    ? Enumerable.Range(0, Landmarks.Count).Select(i => new Vector3(SampleFace.Points.X[i], SampleFace.Points.Y[i], 0)).ToList()
                    : parts[2].Split(';').Select(p => p.Split(',')).Select(p => new Vector3(Num(p[0]), Num(p[1]), 0)).ToList();
                PhotoPointsManager.instance!.imagePositions = points;
                AutomationHost.Say("face points " + points.Count);
                break;
            case "shoot": StartRoutine(Shoot()); break;
            case "drag": StartRoutine(Drag(parts[2])); break;
            case "create": StartRoutine(Create(client)); break;
            case "head":
                AutomationHost.Say("face head " + (NPCs.customHead is { } head && NPCs.IsCustomHead ? DescribeHead(head) : "none"));
                break;
            default: return false;
        }
        return true;
    }

    IEnumerator OpenFace(OrvaneFaceClient client)
    {
        yield return StartSceneReady();
        // The screen controller opens the face screen only on a machine with a camera; the automation brings its own photo.
        if (DeviceCamera.IsAvailable) Ui.ShowOrvaneFace();
        else client.Open();
        AutomationHost.Say("face opened");
    }

    /// <summary>"Create Avatar" pressed once the message over the screen has gone, as a user would.</summary>
    IEnumerator Create(OrvaneFaceClient client)
    {
        yield return new WaitUntil(() => UserMessage.instance is not { IsShown: true });
        Press(client.screen?.GetComponentsInChildren<Orvane.Engine.UI.Button>().FirstOrDefault(b => b.Name == "CreateAvatar"));
        AutomationHost.Say("face creating");
    }

    /// <summary>The booth's shutter pressed once its picture is live; the photo it gives becomes the current one.</summary>
    IEnumerator Shoot()
    {
        var booth = GetFile.instance?.photoBooth ?? SimpleCamera.instance!;
        yield return new WaitUntil(() => booth.SceneObject.ActiveInHierarchy && booth.cameraFeed is { IsPlaying: true, FrameCount: > 0 });
        var before = GetFile.instance!.currentPhotoTexture;
        Press(booth.GetComponentsInChildren<Orvane.Engine.UI.Button>().FirstOrDefault(b => b.Name == "TakePhoto"));
        yield return new WaitUntil(() => GetFile.instance!.currentPhotoTexture is { } now && !ReferenceEquals(now, before));
        var photo = GetFile.instance!.currentPhotoTexture!;
        AutomationHost.Say("face photo " + photo.Width + " " + photo.Height);
    }

    /// <summary>Each marker dragged with the pointer onto its point (photo pixels), then the points they give.</summary>
    IEnumerator Drag(string targets)
    {
        var markers = PhotoPointsManager.instance!;
        yield return new WaitUntil(() => markers.displayOn);
        // The message over the photo ("Now, drag the reference points…") goes first, as for a user.
        yield return new WaitUntil(() => UserMessage.instance is not { IsShown: true });
        yield return null;
        var points = targets.Split(';').Select(p => p.Split(',')).Select(p => new Vector3(Num(p[0]), Num(p[1]), 0)).ToList();
        for (int i = 0; i < points.Count && i < markers.userPointSet.Count; i++)
        {
            var marker = markers.userPointSet[i];
            var to = markers.ImageToScreenPosition(points[i]);
            if (AutomationHost.Pointer is not { } input)
            {
                marker.MoveTo(to);
                marker.ImagePosition = points[i];
                continue;
            }
            // Markers may overlap: grab this one where no other covers it (a marker follows the pointer itself).
            var from = Grip(marker);
            input.MovePointer(from);
            input.PointerDown(from);
            // By way of a point well away, so a short move still passes the drag threshold.
            var away = from + new Vector2(0, 80);
            for (int step = 1; step <= 4; step++) input.MovePointer(Vector2.Lerp(from, away, step / 4f));
            for (int step = 1; step <= 6; step++) input.MovePointer(Vector2.Lerp(away, to, step / 6f));
            input.PointerUp(to);
            while (input.HasPending) yield return null;
            yield return null;
        }
        var sent = markers.GetPositionsData();
        AutomationHost.Say("face points " + string.Join(";", Enumerable.Range(0, sent.Length).Select(i => sent.x[i] + "," + sent.y[i])));
    }

    static Vector2 Grip(PhotoPoint marker)
    {
        var ui = World.Current.GetSystem<Orvane.Engine.UI.UiSystem>();
        float r = marker.Rect.WorldRect.Width * 0.35f;
        foreach (var (dx, dy) in new[] { (0f, 0f), (r, 0f), (-r, 0f), (0f, r), (0f, -r), (r, r), (-r, r), (r, -r), (-r, -r) })
        {
            var at = marker.ScreenPosition + new Vector2(dx, dy);
            for (var hit = ui?.Raycast(at)?.Transform; hit is not null; hit = hit.Parent)
                if (hit.SceneObject == marker.SceneObject) return at;
        }
        return marker.ScreenPosition;
    }

    /// <summary>Follows the start scene's face client (a new one with each start scene).</summary>
    void WatchFace()
    {
        if (OrvaneFaceClient.instance is not { } client || ReferenceEquals(client, faceClient) || !client.Exists()) return;
        faceClient = client;
        client.HeadReady += head => AutomationHost.Say("face ready " + DescribeHead(head));
    }

    static string DescribeHead(SceneObject head)
    {
        var renderer = head.GetComponent<MeshRenderer>();
        var texture = renderer?.SharedMaterial?.MainTexture;
        return (renderer?.Mesh?.VertexCount ?? 0) + " " + (texture is null ? "-" : texture.Width + "x" + texture.Height);
    }
}
