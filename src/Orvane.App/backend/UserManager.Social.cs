/*
 * Fills the chat and NFT caches in NPCs from JSON answers. Chat goes in two steps: a load method
 * empties its cache and passes the callback to the server request, and the matching save method
 * parses the JSON it is given into the cache, returning false when it cannot be read. NFTs run as
 * a chain instead: the asset list is stored first, then each picture is downloaded and attached by
 * its index in that list.
 */
using System.Collections;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>The chat caches and the user's NFTs.</summary>
public sealed partial class UserManager
{
    public void LoadChatChannels(Action<string> callback)
    {
        NPCs.openChatChannels.Clear();
        Game.Server?.GetChatChannel(callback);
    }

    public bool SaveChannelsList(string json)
    {
        Log.Info("Channel List: " + json);
        try
        {
            var answer = JsonRecord.FromJson<OpenChatChannelResponse>(json);
            foreach (var group in answer.channelTypes ?? [])
            {
                if (group is null) continue;
                // A type listed twice keeps only its last group; a group without channels still
                // gets an entry, with an empty list.
                NPCs.openChatChannels[group.channelType ?? ""] =
                    (group.channels ?? []).Where(c => c is not null).Select(c => new OpenChatChannel(c)).ToList();
            }
            return true;
        }
        catch (JsonRecordException)
        {
            Log.Error("Channel List Error: " + json);
            return false;
        }
    }

    /// <summary>Asks for a channel's messages; a non-empty <paramref name="msg"/> is posted by the same request.</summary>
    public void LoadChatMessages(string id, string msg, Action<string> callback)
    {
        NPCs.openChatMessages.Clear();
        Game.Server?.GetChatMessages(id, msg, callback);
    }

    /// <summary>Caches a channel's messages, the latest first (the answer has the oldest first).</summary>
    public bool SaveChatMessageList(string json)
    {
        Log.Info("Channel messages: " + json);
        try
        {
            var answer = JsonRecord.FromJson<OpenChatMessagesResponse>(json);
            var messages = (answer.messages ?? []).Where(m => m is not null).ToList();
            // Walks backwards, so an answer of a, b, c is cached as c, b, a. It appends without
            // clearing, relying on LoadChatMessages having emptied the cache.
            for (int i = messages.Count - 1; i >= 0; i--) NPCs.openChatMessages.Add(new OpenChatMessage(messages[i]));
            return true;
        }
        catch (JsonRecordException)
        {
            Log.Error("Channel List Error: " + json);
            return false;
        }
    }

    IEnumerator AsyncLoadUserNFTs(string address)
    {
        yield return WaitEndOfFrame.Instance;
        if (ManageOpenSeaNFT.instance.Exists()) ManageOpenSeaNFT.instance.GetUserAssets(address, ForThisUser<string>(StoreNFTs), 0, 25);
        else Log.Warning("UserManager: no NFT client, so no NFTs");
    }

    void StoreNFTs(string json)
    {
        OpenSeaNFTs? answer;
        try
        {
            answer = JsonRecord.FromJson<OpenSeaNFTs>(json);
        }
        catch (JsonRecordException e)
        {
            Log.Error("OpenSeaNFTs JSON Error: " + e.Message);
            return;
        }
        // A missing or empty list returns before the clear below, so NFTs already cached stay.
        if (answer.assets is not { Count: > 0 })
        {
            Log.Info("** Response No Assets");
            return;
        }
        NPCs.userNFTs.Clear();
        foreach (var asset in answer.assets)
        {
            if (asset is null || string.IsNullOrEmpty(asset.name) || string.IsNullOrEmpty(asset.image_preview_url)) continue;
            NPCs.userNFTs.Add(asset);
            // The index is taken after the add, so skipped assets leave no gaps: if the second of
            // three has no name, the third gets index 1.
            GetWebImage(asset.image_preview_url, NPCs.userNFTs.Count - 1, ForThisUser<int, Sprite?>(AddNFTImage));
        }
    }

    void AddNFTImage(int index, Sprite? image)
    {
        // Pictures arrive later, when the list may have been emptied or shortened, hence the range
        // check.
        if (index >= 0 && index < NPCs.userNFTs.Count) NPCs.userNFTs[index].Image = image;
        if (image is not null) Game.Server?.OnNewNFTImageLoaded.Invoke();
    }
}
