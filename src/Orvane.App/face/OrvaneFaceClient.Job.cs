using System.Collections;
using System.Text;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>The face job: the selfie sent, the points sent, the job followed to its end, either way.</summary>
public sealed partial class OrvaneFaceClient
{
    /// <summary>The current photo as sent (PNG); a test may send other bytes.</summary>
    internal Func<Texture2D, byte[]> photoEncoder = ManageAWS.EncodePng;

    int pollNumber;

    /// <summary>The "Create Avatar" button: sends the selfie, then starts the job.</summary>
    public void CreateAvatar()
    {
        var photo = GetFile.instance?.currentPhotoTexture;
        if (photo is null)
        {
            ShowMessage(step1_TakeSelfie, 2f);
            return;
        }
        if (!useS3Loading && clientSocket is not { IsConnected: true })
        {
            ExitWithDisconnectError();
            return;
        }
        if (IsBusy) return; // one job at a time: a second press waits for the first to end
        jobTimeLeft = jobTimeLimit;
        ShowMessage(step3_UploadSelfie, -1f);
        Log.Info("currentPhoto: W = " + photo.Width + " H = " + photo.Height);
        StartRoutine(useS3Loading ? UploadSelfie(photo, flow) : SendSelfie(photo, flow));
    }

    IEnumerator UploadSelfie(Texture2D photo, int sent)
    {
        yield return WaitEndOfFrame.Instance;
        if (Game.Server is not { } server || sent != flow) yield break;
        var url = server.GetPhotoUploadUrl;
        Log.Info("Sending currentPhoto to AWS: " + url);
        server.SendPngBytes(url, photoEncoder(photo), ok =>
        {
            if (sent == flow) UploadResult(ok);
        });
    }

    void UploadResult(bool ok)
    {
        Log.Info("UploadResult " + ok);
        if (!ok)
        {
            jobTimeLeft = -1f;
            ShowMessage(error_Upload, 2f);
            return;
        }
        StartRoutine(UploadReferencePoints(flow));
    }

    IEnumerator SendSelfie(Texture2D photo, int sent)
    {
        yield return WaitEndOfFrame.Instance;
        if (sent != flow) yield break;
        var png = photoEncoder(photo);
        Log.Info("Sending currentPhoto as bytes " + png.Length);
        if (clientSocket is not { IsConnected: true } connection)
        {
            ExitWithDisconnectError();
            yield break;
        }
        connection.SendPhoto(png);
        Log.Info("Send header completed");
    }

    /// <summary>A job is under way: from "Create Avatar" to the head put on or the job failed.</summary>
    public bool IsBusy => jobTimeLeft > 0 || headDownload is { IsDone: false };

    /// <summary>Sends the points again (as at the start of the job).</summary>
    public void SendReferencePoints() => StartRoutine(UploadReferencePoints(flow));

    /// <summary>Starts the job with the markers' points; from here the job has <see cref="jobTimeLimit"/> to end.</summary>
    IEnumerator UploadReferencePoints(int started)
    {
        PhotoPointsManager.instance?.HideAll();
        UserMessage.instance?.Close();
        ShowMessage(step4_StartCreation, -1f);
        yield return WaitEndOfFrame.Instance;
        yield return null;
        yield return WaitEndOfFrame.Instance;
        if (started != flow) yield break;
        Log.Info("Sending points");
        var points = (PhotoPointsManager.instance?.GetPositionsData() ?? new SelectedPoints()).ToString();
        if (jobTimeLeft <= 0) jobTimeLeft = jobTimeLimit;
        if (useS3Loading)
        {
            Game.Server?.StartOrvaneFace(points, answer =>
            {
                if (started == flow) UploadRefPointsResult(answer);
            });
            yield break;
        }
        if (clientSocket is not { IsConnected: true } connection)
        {
            ExitWithDisconnectError();
            yield break;
        }
        connection.SendPoints(points);
        Log.Info("Sending information is complete:" + points);
    }

    void UploadRefPointsResult(string response)
    {
        Log.Info("UploadRefPointsResult " + response);
        var status = response.ToLowerInvariant().Contains("error", StringComparison.Ordinal) ? null : OrvaneFaceStatus.Read(response);
        if (status is null || status.IsError || status.IsEmpty)
        {
            JobFailed();
            return;
        }
        Log.Info("Status " + status.status);
        WaitProcessing();
    }

    void JobFailed()
    {
        jobTimeLeft = -1f;
        StopWaitProcessing();
        ShowMessage(error_Server, 2f);
    }

    /// <summary>
    /// One status poll: <paramref name="callback"/> gets whether the job is done; false also when it failed or
    /// the answer is not a status (with <paramref name="showMessages"/>, polling then stops with the error).
    /// </summary>
    public void CheckOrvaneFace(Action<bool> callback, bool showMessages)
    {
        if (Game.Server is not { } server)
        {
            callback(false);
            return;
        }
        int number = ++pollNumber, polled = flow;
        pollInFlight = true;
        server.CheckOrvaneFace(answer =>
        {
            if (number == pollNumber) pollInFlight = false;
            if (showMessages && polled != flow) return;
            var status = OrvaneFaceStatus.Read(answer);
            if (status is null || status.IsError || status.IsEmpty)
            {
                if (showMessages) JobFailed();
                callback(false);
                return;
            }
            if (showMessages && status.IsDone) ShowMessage(step5_CreationDone, -1f);
            Log.Info("Status " + status);
            callback(status.IsDone);
        });
    }

    void PollResult(bool done)
    {
        if (!done)
        {
            if (waitingProcessing) Log.Info("Wait");
            return;
        }
        StopWaitProcessing();
        Log.Info("Done");
        OnHeadDone(true);
    }

    /// <summary>The sign-in check: a head the user already has is made ready, silently; the check is then finished.</summary>
    public void CheckForCustomHead()
    {
        var user = Game.playerId;
        CheckOrvaneFace(done =>
        {
            if (user != Game.playerId) return;
            if (done) OnHeadDone(false);
            else NPCs.NPCsUserCustomHeadChecked = true;
        }, false);
    }

    // ---- the socket way's messages, one a frame ----

    void SocketFrame(OrvaneFaceClientSocket connection)
    {
        connection.Frame();
        if (!ReferenceEquals(connection, clientSocket)) return; // an event ended the flow
        if (connection.TryTake(out int command, out var body))
        {
            HandleMessage(command, body);
            return;
        }
        if (connection.Dropped is { Length: > 0 } why)
        {
            Log.Info("Face server connection lost: " + why);
            ExitToLocker(connection.DroppedFailing ? error_Server : error_Disconnection);
        }
    }

    void HandleMessage(int command, byte[] body)
    {
        if (command is 0 or 1 or 2) Log.Info("GetMessage " + Encoding.UTF8.GetString(body));
        switch (command)
        {
            case 0:
                ShowMessage(Encoding.UTF8.GetString(body), -1f);
                break;
            case 1:
                StartRoutine(UploadReferencePoints(flow));
                break;
            case 2:
                var text = Encoding.UTF8.GetString(body);
                if (text.Contains("error", StringComparison.OrdinalIgnoreCase))
                {
                    // The server refused the photo or the points: no head is coming for them.
                    jobTimeLeft = -1f;
                    ShowMessage(text, 3f);
                }
                else ShowMessage(text + ".\n" + step5_CreationDone, -1f);
                break;
            case 3:
                ShowMessage(step6_SetHead, -1f);
                Log.Info("Got Mesh");
                SetHeadMesh(body);
                break;
            case 4:
                ShowMessage(step7_SetTexture, -1f);
                Log.Info("Got Texture");
                if (GeneratedHead.Decode(body) is { } texture) SetTexture(texture, true);
                else HeadFailed(true);
                break;
        }
    }
}
