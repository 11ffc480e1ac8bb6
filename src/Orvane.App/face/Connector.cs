using Orvane.Fitting;

namespace Orvane.App;

/// <summary>What the on-device fit is given and gives back.</summary>
public static class Connector
{
    public static bool isStandAlone;
    public static FgppUserDataS inputData;
    public static FgppFgCPackS outData;

    internal static void Reset()
    {
        isStandAlone = false;
        inputData = default;
        outData = default;
    }
}
