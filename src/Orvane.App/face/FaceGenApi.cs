/*
 * Joins the app's data folder with fixed relative paths and hands each fitting call straight to
 * Photofit with its arguments unchanged. It keeps no state: paths are rebuilt on each read, and
 * return codes come back to the caller as Photofit gave them, with no check or log here. Structs
 * passed by ref go through by ref, so whatever the fitting writes lands in the caller's own
 * variable.
 */
using Orvane.Engine;
using Orvane.Fitting;

namespace Orvane.App;

/// <summary>
/// The on-device fitting's calls and paths. The fitting is our own managed one (<see cref="Photofit"/>): its
/// head model and fitting data are built in, so the data folder and head model paths are named but never read.
/// Results go to the data folder's "StreamingAssets" as "animateTestMesh.obj" and ".png".
/// </summary>
public static class FaceGenApi
{
    public const string fg3dll = "fg3PhotofitDll";
    public const string baseDir = "/StreamingAssets/";
    public const string dataBaseDir = baseDir + "data/";
    public const string photofitDir = "photofit/";
    /// <summary>
    /// A literal of its own rather than built from baseDir: changing baseDir moves the data and
    /// head paths but leaves the results where they are.
    /// </summary>
    public const string resultBaseDir = "/StreamingAssets/";
    public const string faceDir = dataBaseDir + "csam/Animate/Head/";
    public const string userFaceFileName = "HeadHires";
    public const string resultBasePath = "animateTestMesh";
    public const string resultTextureExtension = ".png", resultObjExtension = ".obj";

    /// <summary>
    /// Joined by plain concatenation, so the separator comes from the constants' leading slash: a
    /// folder "/home/u/app" gives "/home/u/app/StreamingAssets/animateTestMesh.obj".
    /// </summary>
    static string D => AppPaths.DataFolder;

    public static string FaceGenDataPath => D + dataBaseDir + photofitDir;
    public static string FaceGenFaceTriPath => D + faceDir + userFaceFileName;
    public static string ResultPath => D + resultBaseDir;
    /// <summary>
    /// A stem without extension; the mesh and texture paths both append to it, which keeps the pair
    /// side by side under one name.
    /// </summary>
    public static string FaceMeshResultPath => D + resultBaseDir + resultBasePath;
    public static string FaceMeshResultObjPath => FaceMeshResultPath + resultObjExtension;
    public static string FaceTextureResultPath => FaceMeshResultPath + resultTextureExtension;

    public static void fgppDiagnostics(int outputOn) => Photofit.fgppDiagnostics(outputOn);
    public static void fgppDiagnosticIndent(int level) => Photofit.fgppDiagnosticIndent(level);
    public static int fgppInitialize(string fitDataDirectory) => Photofit.fgppInitialize(fitDataDirectory);

    public static int fgppPhotoToFit(string fitPhotoFile, string fitPhotoPoints, string fitDataDir, string fgFilePath, ref FgppFgCPackS fgCPack, int saveAsFile) =>
        Photofit.fgppPhotoToFit(fitPhotoFile, fitPhotoPoints, fitDataDir, fgFilePath, ref fgCPack, saveAsFile);

    public static int fgppFitPhoto(string fitPhotoFile, string fitDataDir, string fgSamName, string fgOutputName, ref FgppUserDataS fgUserData, ref FgppFgCPackS fgCPack) =>
        Photofit.fgppFitPhoto(fitPhotoFile, fitDataDir, fgSamName, fgOutputName, ref fgUserData, ref fgCPack);

    public static int fgppConstruct(string fgFilePath, string fgSamName, string fgOutputName) => Photofit.fgppConstruct(fgFilePath, fgSamName, fgOutputName);

    /// <summary>
    /// The array is a reference, so Photofit works on the caller's own elements even without ref.
    /// </summary>
    public static int fgppFitImages(int numPhotos, FgppUserDataS[] userDataArray, int withHair, int frontDetailOnly, ref FgppFgCPackS fgCPack) =>
        Photofit.fgppFitImages(numPhotos, userDataArray, withHair, frontDetailOnly, ref fgCPack);
}
