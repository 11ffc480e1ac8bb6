/*
 * Requests the concert lists and fills Concerts.venues, keyed by venue id. The "all" and "user"
 * lists carry the concerts themselves, while the third carries only document names, which
 * ScanConcertsList downloads one by one. Every route ends in AddDetails(Venue), which stores the
 * venue and then requests its pictures; these arrive later through AddPhoto and AddImage.
 */
using System.Collections;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>The concert lists of the backend and the concert documents of the content host, into <see cref="Concerts"/>.</summary>
public sealed partial class UserManager
{
    // The lists carry the user's tickets: an answer for a user who has gone is dropped.
    public void LoadAllConcerts() => Game.Server?.GetAllConcertsList(ForThisUser<string>(OnAllConcertsList));

    public void LoadUserConcerts() => Game.Server?.GetUserConcertsList(ForThisUser<string>(OnUserList));

    public void LoadConcerts() => Game.Server?.GetConcertsList(ProcessList);

    void OnAllConcertsList(string json) => OnUserList(json);

    void OnUserList(string json)
    {
        Log.Info("OnUserList: " + json);
        VenueItems list;
        try
        {
            // An answer that cannot be parsed is logged and leaves the stored venues as they were.
            list = JsonRecord.FromJson<VenueItems>(json);
        }
        catch (JsonRecordException e)
        {
            Log.Error("OnUserList error: " + e.Message);
            return;
        }
        foreach (var item in list.items ?? [])
            if (item is not null) AddDetails(item);
    }

    void AddDetails(VenueItem item)
    {
        Log.Info("Concert = " + item.id);
        AddDetails(new Venue(item));
    }

    void AddDetails(Venue venue)
    {
        if (string.IsNullOrEmpty(venue.assetId)) venue.assetId = NPCs.defaultVenueId;
        // A venue with the same id is replaced whole. It is stored before the pictures are
        // requested, because their callbacks find it by id.
        Concerts.venues[venue.id] = venue;
        if (venue.HasPhotoURL) GetWebImage(venue.photoURL, venue.id, AddPhoto);
        if (venue.HasImageURL) GetWebImage(venue.imageURL, venue.id, AddImage);
    }

    void ProcessList(string json)
    {
        Log.Info("Concerts List: " + json);
        try
        {
            // The list is parsed before the routine starts, so a malformed one downloads nothing.
            StartRoutine(ScanConcertsList(JsonRecord.FromJson<ConcertList>(json)));
        }
        catch (JsonRecordException e)
        {
            Log.Error("Concerts List error: " + e.Message);
        }
    }

    /// <summary>Each concert document in turn, one GET each and a frame apart; none is retried.</summary>
    IEnumerator ScanConcertsList(ConcertList list)
    {
        // A cloud address already set wins over the backend's. The name is appended as it is, so
        // the address must bring its own trailing separator.
        var cloud = Concerts.defaultCloud != "" ? Concerts.defaultCloud : BackendLocation.Endpoints?.ConcertContent ?? "";
        foreach (var name in list.list ?? [])
        {
            var address = cloud + name;
            Log.Info("Try get " + address);
            var request = WebRequest.Get(address, timeout: RequestTimeouts.Download);
            yield return request;
            // A lost connection or an empty answer skips this document only, and the loop goes on.
            if (request.Result == WebRequestResult.ConnectionError) Log.Info("Network error while getting " + address);
            else if (request.Text != "")
            {
                Log.Info("Got: " + request.Text);
                AddDetails(request.Text);
            }
            yield return WaitEndOfFrame.Instance;
        }
    }

    void AddDetails(string json)
    {
        var venue = new Venue();
        if (venue.FromJson(json)) AddDetails(venue);
    }

    void AddImage(string key, Sprite? image)
    {
        // The venue is looked up again because the picture arrives later. A null image is still
        // handed to the venue, but listeners are told only of a real one.
        if (Concerts.venues.TryGetValue(key, out var venue)) venue.SetImage(image?.Texture);
        if (image is not null) Game.Server?.OnNewConcertLoaded.Invoke();
    }

    void AddPhoto(string key, Sprite? photo)
    {
        if (Concerts.venues.TryGetValue(key, out var venue)) venue.SetPhoto(photo?.Texture);
        if (photo is not null) Game.Server?.OnNewConcertLoaded.Invoke();
    }
}
