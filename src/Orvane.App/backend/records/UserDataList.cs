namespace Orvane.App;

/// <summary>The user record the backend answers for the signed-in user.</summary>
public class UserDataList
{
    public string appversion = "";
    public string playerId = "";
    public string modelId = "";
    public bool custom;
    public string address = "";
}
