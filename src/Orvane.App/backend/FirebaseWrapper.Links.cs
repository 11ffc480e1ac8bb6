using Orvane.Engine;

namespace Orvane.App;

/// <summary>Share links: a deep link to a concert or to the app, wrapped in a long link and shortened.</summary>
public sealed partial class FirebaseWrapper
{
    /// <summary>The maker's web address (the deep links' base); empty: the backend's site.</summary>
    public string orvaneLinkUrl = "";
    /// <summary>The links' address prefix; empty: the backend's link service.</summary>
    public string dynamicLinkUrl = "";
    public string orvaneConcertId = "concertId";
    public string orvaneIdentifierIOS = "com.orvane.virtualconcert";
    public string orvaneAppStoreId = "1585938217";
    public string orvaneIdentifierAndroid = "com.orvane.orvane";
    /// <summary>Extra parameters of every long link; empty: "&amp;ofl=" + the web address + "&amp;efr=1".</summary>
    public string adtionalParams = "";

    string SiteUrl => orvaneLinkUrl != "" ? orvaneLinkUrl : BackendLocation.Endpoints?.SiteUrl ?? "";
    string LinkPrefix => dynamicLinkUrl != "" ? dynamicLinkUrl : BackendLocation.Endpoints?.DynamicLinkUrl ?? "";
    string AdditionalParams => adtionalParams != "" ? adtionalParams : "&ofl=" + SiteUrl + "&efr=1";

    /// <summary>A concert id appended to this is the concert's deep link, "concertId=&lt;id&gt;" in its query.</summary>
    public string orvaneConcertLinkUrl => SiteUrl + "/concert?" + orvaneConcertId + "=";
    public string orvaneAppLinkUrl => SiteUrl + "/share";

    /// <summary>The deep link of a concert (the id escaped, so any id stays one query value).</summary>
    public string ConcertDeepLink(string concertId) => orvaneConcertLinkUrl + Uri.EscapeDataString(concertId);

    /// <summary>The long link around <paramref name="link"/>, nothing escaped.</summary>
    public string LongShareLink(string link) =>
        LinkPrefix + "/?link=" + link + "&apn=" + orvaneIdentifierAndroid + "&isi=" + orvaneAppStoreId + "&ibi=" + orvaneIdentifierIOS + AdditionalParams;

    /// <summary>The link description of <paramref name="link"/> under the prefix, with both app identifiers.</summary>
    public DynamicLinkComponents CreateDynamicLinkComponents(string link) =>
        new(link, LinkPrefix, orvaneIdentifierIOS, orvaneIdentifierAndroid, orvaneAppStoreId, AdditionalParams);

    public string CreateDynamicLongLink(string link) => CreateDynamicLinkComponents(link).LongLink;

    public string CreateConcertShareLink(string concertId) => CreateDynamicLongLink(ConcertDeepLink(concertId));

    /// <summary>
    /// Shortens the long link of <paramref name="link"/>. <paramref name="callback"/> runs on a worker with the
    /// short link (or null) and a message: empty, the warnings, or why it failed.
    /// </summary>
    public void CreateDynamicShortLink(string link, Action<string?, string> callback) => Shorten(() => link, callback);

    // The links are made of the backend's addresses, so they are built only once those are known: a link
    // asked for while the embedded backend starts would otherwise have no address at all.
    void Shorten(Func<string> deepLink, Action<string?, string> callback)
    {
        _ = Task.Run(async () =>
        {
            try
            {
                await BackendLocation.Known.ConfigureAwait(false);
                var (shortLink, warnings, failure) = await LinkShortener.ShortenAsync(LongShareLink(deepLink())).ConfigureAwait(false);
                if (shortLink is null) callback(null, "Short link creation failed: " + failure);
                else callback(shortLink, warnings.Count == 0 ? "" : "Warnings:" + string.Concat(warnings.Select(w => "\n" + w)));
            }
            catch (OperationCanceledException)
            {
                callback(null, "Short link creation canceled");
            }
        });
    }

    public void CreateConcertShareLink(string concertId, Action<string?, string> callback) =>
        Shorten(() => ConcertDeepLink(concertId), callback);

    public void CreateAppShareLink(Action<string?, string> callback) => Shorten(() => orvaneAppLinkUrl, callback);
}

/// <summary>What a long share link is made of.</summary>
public sealed record DynamicLinkComponents(string Link, string DomainUriPrefix, string IOSBundleId, string AndroidPackageName, string AppStoreId, string Extra)
{
    public string LongLink => DomainUriPrefix + "/?link=" + Link + "&apn=" + AndroidPackageName + "&isi=" + AppStoreId + "&ibi=" + IOSBundleId + Extra;
}
