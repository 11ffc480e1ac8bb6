using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// The custom-face screen: from the selfie and its landmarks to a face job on the face service, then the
/// generated head downloaded, put together and shown on the avatar in the locker. The job goes the REST way
/// (<see cref="useS3Loading"/>: upload, start, polls, downloads) or the socket way (one connection carrying
/// photo, points, status texts and head files). At sign-in it silently loads a head the user already has.
/// The client's own object stays active so its polls and downloads go on; <see cref="screen"/> is what shows
/// (hidden at first by the screen's own <see cref="FacePhotoScreen"/>).
/// </summary>
public sealed partial class OrvaneFaceClient : SceneSingleton<OrvaneFaceClient>, IMenuScreen
{
    public bool useS3Loading = true;
    /// <summary>Socket way: the local address instead of the face server's.</summary>
    public bool testLocalClient;
    /// <summary>Socket way: a WebSocket instead of TCP.</summary>
    public bool useWebSocket;
    /// <summary>Seconds between two status polls.</summary>
    public float processingTime = 5f;
    public float processingTimer;
    public bool waitingProcessing;
    /// <summary>Seconds a job may take from its start to the head put on, either way, before it counts as failed.</summary>
    public float jobTimeLimit = 180f;

    /// <summary>The face screen the client shows and hides.</summary>
    public SceneObject? screen;
    public Image? thumbnail;
    public OrvaneFaceClientSocket? clientSocket;
    public SimpleCamera? photoBooth;

    public string step1_TakeSelfie = "First, take your Selfie";
    public string step2_SetPoints = "Now, drag the reference points on your face at the selfie.\nThen click at Create Avatar.";
    public string step3_UploadSelfie = "Uploading your selfie to our server...";
    public string step4_StartCreation = "Selfie uploaded. Wait while creating face model...";
    public string step5_CreationDone = "Your avatar is completed. Wait while downloading your avatar.";
    public string step6_SetHead = "Processing head";
    public string step7_SetTexture = "Processing face";
    public string step8_ShowAvatar = "Displaying your avatar";
    public string error_Disconnection = "Disconnected from server! Please, reload and try again!";
    public string error_Upload = "Your photo was not uploaded! Please, reload and try again!";
    public string error_Server = "Server error! Please, reload and try again!";
    public string error_Server_Connect = "Server connection fail! Please, reload and try again!";

    public Material? headMetarial => NPCs.defaultHeadMaterial;
    public SimpleCamera? photoCamera => photoBooth;

    /// <summary>Whether the face screen is open (from <see cref="Open"/> to <see cref="Close"/>).</summary>
    public bool IsOpen { get; private set; }

    /// <summary>The flow's number: answers that arrive for an earlier opening or an abandoned job are dropped.</summary>
    int flow;
    // Seconds left to the current job, below 0 when none runs.
    float jobTimeLeft = -1f;
    bool pollInFlight;

    protected override void OnSingletonCreated()
    {
        photoBooth = GetComponentInChildren<SimpleCamera>(true);
    }

    /// <summary>Opens the face screen and starts the flow with the photo booth.</summary>
    public void Open()
    {
        flow++;
        IsOpen = true;
        screen?.SetActive(true);
        ShowMessage(step1_TakeSelfie, 2f);
        if (ManageEvents.instance is { } events)
        {
            events.avatarCreated.RemoveListener(IgnoreAvatarCreated);
            events.imageLoaded.RemoveListener(OnImageLoaded);
            events.avatarCreated.AddListener(this, IgnoreAvatarCreated);
            events.imageLoaded.AddListener(this, OnImageLoaded);
        }
        if (useS3Loading)
        {
            StopWaitProcessing();
            StartRoutine(AddPhotoWhenShown(flow));
            return;
        }
        clientSocket?.CloseSocket();
        var connection = clientSocket = new OrvaneFaceClientSocket(this, useWebSocket, testLocalClient);
        int opened = flow;
        StartRoutine(AfterConnecting(connection, opened));
    }

    System.Collections.IEnumerator AfterConnecting(OrvaneFaceClientSocket connection, int opened)
    {
        yield return new WaitUntil(() => !connection.Connecting);
        if (opened != flow || !ReferenceEquals(connection, clientSocket)) yield break;
        if (connection.IsConnected) AddPhoto();
        else ExitWithDisconnectError();
    }

    // The screen's parts get their first frame once shown (the booth closes itself then): the photo is asked for after it.
    System.Collections.IEnumerator AddPhotoWhenShown(int opened)
    {
        yield return null;
        if (opened == flow) AddPhoto();
    }

    static void IgnoreAvatarCreated(int result) { }

    void OnImageLoaded() => ShowMessage(step2_SetPoints, 4f);

    /// <summary>Asks for a photo (the requester opens the booth).</summary>
    public void AddPhoto() => ManageEvents.instance?.addPhoto.Invoke();

    /// <summary>Ends the flow: no polls, no connection, the screen hidden. A head half received over the socket is
    /// dropped; one being downloaded is still made ready, silently.</summary>
    public void Close()
    {
        bool wasOpen = IsOpen || clientSocket is not null || waitingProcessing || jobTimeLeft > 0;
        flow++;
        if (wasOpen) Log.Info("Closing client");
        IsOpen = false;
        if (ManageEvents.instance is { } events)
        {
            events.avatarCreated.RemoveListener(IgnoreAvatarCreated);
            events.imageLoaded.RemoveListener(OnImageLoaded);
        }
        CloseSocket();
        StopWaitProcessing();
        jobTimeLeft = -1f;
        DropPendingHead();
        // The feed stops; the booth is not hidden here, or one never shown would close itself on its first frame, after it opened.
        photoBooth?.cameraFeed?.Stop();
        screen?.SetActive(false);
    }

    void CloseSocket()
    {
        clientSocket?.CloseSocket();
        clientSocket = null;
    }

    /// <summary>No connection to the face server: the message, then the locker with the user's avatar.</summary>
    public void ExitWithDisconnectError() => ExitToLocker(error_Server_Connect);

    void ExitToLocker(string why)
    {
        ShowMessage(why, 2f);
        Close();
        AvatarViewer.instance?.SetLockerAvatar();
        MetaGameUI.instance?.ShowLockerRoom();
    }

    public void WaitProcessing()
    {
        waitingProcessing = true;
        processingTimer = processingTime;
    }

    public void StopWaitProcessing() => waitingProcessing = false;

    /// <summary>A message of the flow: time above 0 closes it after that many seconds, below 0 waits with dots.</summary>
    public void ShowMessage(string text, float time) => UserMessage.instance?.Show(text, time);

    protected override void OnFrame()
    {
        if (clientSocket is { } connection) SocketFrame(connection);
        if (jobTimeLeft > 0)
        {
            jobTimeLeft -= Time.DeltaTime;
            if (jobTimeLeft <= 0) JobTimedOut();
        }
        if (!waitingProcessing) return;
        if (processingTimer > 0) processingTimer -= Time.DeltaTime;
        // A poll goes out once the previous one is answered, however long that took.
        if (processingTimer <= 0 && !pollInFlight)
        {
            CheckOrvaneFace(PollResult, true);
            processingTimer = processingTime;
        }
    }

    void JobTimedOut()
    {
        Log.Error("The face job did not end within " + jobTimeLimit + " s");
        flow++;
        StopWaitProcessing();
        CloseSocket();
        DropPendingHead();
        ShowMessage(error_Server, 2f);
    }

    protected override void OnDestroyed() => CloseSocket();

    protected override void OnAppQuit() => CloseSocket();
}
