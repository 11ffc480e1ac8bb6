using System.Collections;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// The generated head: downloaded (REST way) or received (socket way), put together, and only then put in the
/// place of the previous one, so a job that fails half way leaves the user's head as it was.
/// </summary>
public sealed partial class OrvaneFaceClient
{
    /// <summary>Raised when a generated head has been put in place of the user's (the automation reports it).</summary>
    public event Action<SceneObject>? HeadReady;

    /// <summary>Socket way: the head whose mesh has come, waiting for its texture.</summary>
    SceneObject? pendingHead;
    Routine? headDownload;

    /// <summary>Downloads the generated head and puts it on; with <paramref name="showAvatar"/> the user follows it
    /// on screen and ends in the locker.</summary>
    public void OnHeadDone(bool showAvatar)
    {
        jobTimeLeft = -1f;
        StopRoutine(headDownload);
        headDownload = StartRoutine(DownloadHead(showAvatar, flow, Game.playerId));
    }

    IEnumerator DownloadHead(bool showAvatar, int started, string user)
    {
        // Leaving the screen meanwhile does not lose the head: it is still made ready, without a word.
        bool Shown() => showAvatar && started == flow;
        if (Game.Server is not { } server)
        {
            NPCs.NPCsUserCustomHeadChecked = true;
            yield break;
        }
        if (Shown()) ShowMessage(step6_SetHead, -1f);
        Log.Info("Downloading Mesh");
        byte[] mesh = [];
        yield return GetFile.DownloadFiles(server.GetMeshUploadUrl, b => mesh = b, GeneratedHead.Headers);
        if (user != Game.playerId) yield break;
        var head = mesh.Length == 0 ? null : GeneratedHead.Import(mesh);
        if (head is null)
        {
            if (Shown()) ShowMessage(error_Server, 2f);
            NPCs.NPCsUserCustomHeadChecked = true;
            yield break;
        }
        if (Shown()) ShowMessage(step7_SetTexture, -1f);
        Log.Info("Got Mesh");
        byte[] picture = [];
        yield return GetFile.DownloadFiles(server.GetTextureUploadUrl, b => picture = b, GeneratedHead.Headers);
        if (user != Game.playerId)
        {
            SceneObject.Destroy(head);
            yield break;
        }
        var texture = picture.Length == 0 ? null : GeneratedHead.Decode(picture);
        if (texture is not null)
        {
            Log.Info("Got Texture");
            PutOn(head, texture, Shown());
        }
        else
        {
            SceneObject.Destroy(head);
            if (Shown()) ShowMessage(error_Server, 2f);
        }
        NPCs.NPCsUserCustomHeadChecked = true;
    }

    /// <summary>Socket way: the mesh has come; the texture is asked for.</summary>
    public void SetHeadMesh(byte[] byteArray)
    {
        DropPendingHead();
        pendingHead = GeneratedHead.Import(byteArray);
        if (pendingHead is null)
        {
            HeadFailed(true);
            return;
        }
        if (clientSocket is not { IsConnected: true } connection)
        {
            ExitWithDisconnectError();
            return;
        }
        connection.RequestTexture();
        Log.Info("Request the texture");
    }

    /// <summary>Socket way: the texture has come for the mesh received before it.</summary>
    public void SetTexture(Texture2D tex, bool showAvatar)
    {
        if (pendingHead is not { } head)
        {
            HeadFailed(showAvatar);
            return;
        }
        pendingHead = null;
        PutOn(head, tex, showAvatar);
    }

    void HeadFailed(bool showAvatar)
    {
        jobTimeLeft = -1f;
        DropPendingHead();
        if (showAvatar) ShowMessage(error_Server, 2f);
    }

    void DropPendingHead()
    {
        if (pendingHead.Exists()) SceneObject.Destroy(pendingHead!);
        pendingHead = null;
    }

    /// <summary>The finished head replaces the user's; the user's avatar is the custom-face one from now on.</summary>
    void PutOn(SceneObject head, Texture2D texture, bool showAvatar)
    {
        jobTimeLeft = -1f;
        GeneratedHead.SetTexture(head, texture);
        if (NPCs.customHead.Exists() && !ReferenceEquals(NPCs.customHead, head)) SceneObject.Destroy(NPCs.customHead!);
        NPCs.customHead = head;
        SceneObject.KeepAcrossScenes(head); // the user's own avatar wears it in the venue too
        NPCs.customUserAvatar = true;
        NPCs.playerCharacter = NPCs.defaultCustomFaceId;
        Log.Info("Head ready: " + (head.GetComponent<MeshRenderer>()?.Mesh?.VertexCount ?? 0) + " vertices, texture " + texture.Width + "x" + texture.Height);
        HeadReady?.Invoke(head);
        if (!showAvatar)
        {
            AvatarViewer.instance?.SetLockerAvatar();
            return;
        }
        Close();
        ShowMessage(step8_ShowAvatar, 2f);
        AvatarViewer.instance?.SetLockerAvatar();
        MetaGameUI.instance?.ShowLockerRoom();
    }

    /// <summary>The on-device fit's result files as the user's head; shown in the locker when the face screen is open.</summary>
    public void UseFittedHead(string objPath, string pngPath)
    {
        SceneObject? head = null;
        Texture2D? texture = null;
        try
        {
            head = GeneratedHead.Import(File.ReadAllBytes(objPath));
            texture = GeneratedHead.Decode(File.ReadAllBytes(pngPath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The fitted head cannot be read: " + e.Message);
        }
        if (head is not null && texture is not null) PutOn(head, texture, IsOpen);
        else
        {
            if (head is not null) SceneObject.Destroy(head);
            if (IsOpen) ShowMessage(error_Server, 2f);
        }
    }

    /// <summary>Puts a copy of the generated head on <paramref name="avatar"/>'s head bone, with the stock hair;
    /// nothing without a generated head or on an avatar without an animator. The user's head itself stays
    /// where it is, so no avatar takes it along when it goes.</summary>
    public void AttachHead(SceneObject avatar) => GeneratedHead.WearCopy(avatar);

    /// <summary>Puts the user's head back at the scene's root, hidden (it is never lent out, so this only mends).</summary>
    public void DettachHead()
    {
        if (NPCs.customHead is not { } head || !NPCs.IsCustomHead) return;
        head.SetActive(true);
        head.Transform.SetParent(null, keepWorldPose: true);
        head.SetActive(false);
    }
}
