using System.Collections;
using Orvane.Engine;
using Orvane.Fitting;

namespace Orvane.App;

/// <summary>
/// The on-device fitting: each time the flow asks (<see cref="ManageEvents.createAvatar"/>) one fit of the photo
/// to its landmarks, on a worker so the frames go on; the result code goes out as
/// <see cref="ManageEvents.avatarCreated"/>, and a head that was made is put on the user.
/// </summary>
public sealed class Server : Component
{
    Routine? fitting;

    /// <summary>Whether a fit is under way.</summary>
    public bool IsFitting => fitting is { IsDone: false };

    protected override void OnFirstFrame() => ManageEvents.instance?.createAvatar.AddListener(this, StartCreateAvatar);

    /// <summary>Runs one fit, unless one is under way.</summary>
    public void StartCreateAvatar()
    {
        if (IsFitting) return;
        fitting = StartRoutine(CreateAvatar());
    }

    IEnumerator CreateAvatar()
    {
        yield return WaitEndOfFrame.Instance;
        yield return null;
        yield return WaitEndOfFrame.Instance;
        // The markers give the points; without a photo file the current photo's pixels are fitted.
        if (PhotoPointsManager.instance is { } markers) Connector.inputData = markers.GetInputData();
        var input = Connector.inputData;
        var photoFile = GetFile.photoFullPath;
        if (photoFile == "" && input.imageData is null && GetFile.instance?.currentPhotoTexture is { } photo)
        {
            input.imageData = photo.GetRgbaTopDown();
            (input.width, input.height, input.widthStep) = (photo.Width, photo.Height, photo.Width);
        }
        var fit = Task.Run(() =>
        {
            var output = default(FgppFgCPackS);
            int code = FaceGenApi.fgppFitPhoto(photoFile, FaceGenApi.FaceGenDataPath, FaceGenApi.FaceGenFaceTriPath, FaceGenApi.FaceMeshResultPath, ref input, ref output);
            return (code, input, output);
        });
        yield return fit;
        int result;
        (result, Connector.inputData, Connector.outData) = fit.Result;
        Log.Info("fgppPhotoToFit: " + result);
        Log.Info("outData.detailSize: " + Connector.outData.detailSize);
        if (result <= 0)
        {
            Log.Info("Avatar created");
            OrvaneFaceClient.instance?.UseFittedHead(FaceGenApi.FaceMeshResultObjPath, FaceGenApi.FaceTextureResultPath);
        }
        else Log.Info("An error occur while creating face model (" + result + "). Try again!");
        ManageEvents.instance?.avatarCreated.Invoke(result);
    }
}
