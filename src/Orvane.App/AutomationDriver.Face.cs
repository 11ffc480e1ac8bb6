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
