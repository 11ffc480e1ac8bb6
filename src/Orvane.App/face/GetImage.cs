using Orvane.Engine;

namespace Orvane.App;

/// <summary>The picker of platforms that have none of their own.</summary>
public static class GetImage
{
    public static void GetImageFromUserAsync(string objectName, string callbackFuncName) =>
        Log.Error("Not implemented in this platform");
}
