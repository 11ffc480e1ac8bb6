using System.Collections;
using System.Globalization;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// The client of the NFT listing service: the assets owned by a wallet address, and their preview pictures.
/// A listing is tried three times, one second apart; after that the callback gets "Error".
/// </summary>
public sealed class ManageOpenSeaNFT : ServiceSingleton<ManageOpenSeaNFT>
{
    const int MaxTries = 3;

    /// <summary>The service's base address (a setting); empty: the backend's NFT stand-in.</summary>
    public string endPoint = "";
    public string version = "/v1";
    public string getAssets = "/assets";
    /// <summary>Sent as "x-api-key" only when not empty; never part of the address.</summary>
    public string apiKey = "";

    public string GetAssets => BaseAddress + version + getAssets;

    string BaseAddress => endPoint != "" ? endPoint : BackendLocation.Endpoints?.Nft ?? "";

    public void GetUserAssets(string ownerId, ordersByNFT order, Action<string> callback, int offset, int limit) =>
        StartRoutine(RequestAssets(ownerId, order, offset, limit, callback));

    public void GetUserAssets(string ownerId, Action<string> callback, int offset, int limit) =>
        GetUserAssets(ownerId, ordersByNFT.sale_count, callback, offset, limit);

    public void GetUserAssets(Action<string> callback, int offset, int limit) =>
        GetUserAssets("", ordersByNFT.none, callback, offset, limit);

    /// <summary>The listing address: keys in a fixed order, values escaped (an address cannot add keys of its own).</summary>
    public string AssetsQuery(string ownerId, ordersByNFT order, int offset, int limit)
    {
        var pairs = new List<string>();
        if (!string.IsNullOrEmpty(ownerId)) pairs.Add("owner=" + Uri.EscapeDataString(ownerId));
        if (order != ordersByNFT.none) pairs.Add("order_by=" + order.ToString().ToLowerInvariant());
        pairs.Add("order_direction=desc");
        pairs.Add("offset=" + offset.ToString(CultureInfo.InvariantCulture));
        pairs.Add("limit=" + limit.ToString(CultureInfo.InvariantCulture));
        return GetAssets + "?" + string.Join("&", pairs);
    }

    IEnumerator RequestAssets(string ownerId, ordersByNFT order, int offset, int limit, Action<string> callback)
    {
        // The stand-in's address is known only once the embedded backend has started.
        if (endPoint == "") yield return new WaitUntil(() => BackendLocation.Known.IsCompleted);
        var uri = AssetsQuery(ownerId, order, offset, limit);
        for (int attempt = 1; attempt <= MaxTries; attempt++)
        {
            var request = WebRequest.Get(uri, apiKey != "" ? [KeyValuePair.Create("x-api-key", apiKey)] : null, timeout: RequestTimeouts.Download);
            yield return request;
            if (request.Result == WebRequestResult.Success)
            {
                try
                {
                    callback(request.Text);
                    yield break;
                }
                catch (Exception e)
                {
                    Log.Error("Err: " + e.Message);
                }
            }
            if (attempt < MaxTries) yield return new WaitSeconds(1);
        }
        callback("Error");
    }

    /// <summary>Loads a picture; the callback gets the index and the picture, or none on failure.</summary>
    public void GetWebImage(string uri, int index, Action<int, Sprite?> callback) =>
        StartRoutine(UserManager.DoGetWebImage(uri, picture => callback(index, picture)));
}
