/*
 * Feeds answers to the user data store and checks what it caches in NPCs. Some answers are
 * literals handed straight to the Save, Process and Update methods; others are fetched from the
 * test backend first, so both parsing and the real answer format are covered. The bad answers show
 * that each kind of data has its own rule on failure: the balance is kept, the record and the
 * friend list become null, and the move list falls back to the free moves. Tests that need a
 * signed-in user prepare the backend before the app signs in, because the login loads read that
 * state.
 */
using Orvane.App.Tests.assets;
using Orvane.Engine;

namespace Orvane.App.Tests.backend;

/// <summary>How the user data store reads and caches each answer: the move list, the balance, the record, friends, chat.</summary>
public sealed class UserManagerCacheTests(StoreBackend backend) : IClassFixture<StoreBackend>
{
    StoreHarness NewApp() => new(backend.Endpoints, backend.NewContentHost().Host);

    static T Await<T>(Task<T> task) => task.GetAwaiter().GetResult();

    /// <summary>
    /// Each row holds the answer text, the expected move ids in order, the expected outfit key and
    /// whether the user ends up clothed.
    /// </summary>
    public static TheoryData<string, string[], string, bool> MoveLists => new()
    {
        // Two paid catalog moves, a clothing key and an id of neither: free moves first, then the paid ones.
        { """{"playerId":"p","playerMoves":["d3","Cloth:legs|Jeans|150","d2","zz9"]}""", ["d0", "d1", "d3", "d2"], "Cloth:legs|Jeans|150", true },
        // Two clothing keys: the second is the outfit.
        { """{"playerId":"p","playerMoves":["Cloth:body|A|1","Cloth:shoes|B|2"]}""", ["d0", "d1"], "Cloth:shoes|B|2", true },
        { """{"playerId":"p","playerMoves":[]}""", ["d0", "d1"], "", false },
        // Unreadable (the empty text of an unreachable backend): free moves only, and the move load still ends.
        { "", ["d0", "d1"], "", false },
        { "Error: request error: sign-in required", ["d0", "d1"], "", false },
    };

    [Theory, MemberData(nameof(MoveLists))]
    public void A_move_list_gives_the_free_moves_then_the_owned_ones_and_its_clothing_keys_make_the_outfit(
        string answer, string[] moves, string outfit, bool clothed)
    {
        using var app = NewApp();
        // The catalog order is mixed on purpose. Free moves come out in catalog order (d0, d1),
        // owned paid ones in the order of the answer: the first row lists d3 before d2 and gives
        // d0, d1, d3, d2, although d2 stands earlier in the catalog.
        foreach (var (id, price) in new[] { ("d0", 0), ("d2", 50), ("d1", 0), ("d3", 50) })
            AvatarMoves.Add(new AvatarMove { moveId = id, price = price });
        // Set beforehand, so the rows without clothing can show that the avatar id is left alone,
        // while a clothing key replaces it with ClothedMale.
        NPCs.playerCharacter = "Avatar_A";

        // The result is true for the unreadable rows as well, since the free moves still make a
        // usable list.
        Assert.True(app.Store.SaveUserMovesList(answer));

        Assert.Equal(moves, NPCs.userMoves);
        Assert.Equal(outfit, NPCs.avatarClothItems.GetKey());
        Assert.Equal(clothed, NPCs.customUserAvatar);
        Assert.Equal(clothed ? "ClothedMale" : "Avatar_A", NPCs.playerCharacter);
        Assert.True(NPCs.NPCsUserMovesLoaded);
        // Clothing keys and unknown ids are not counted: the first row has four entries in its
        // answer and logs 4 only because two free moves replace those two.
        Assert.Contains("User Moves: " + moves.Length, Log.InfoLines);
    }

    [Fact]
    public void A_custom_record_without_a_model_keeps_the_avatar_id_and_an_unreadable_record_is_cleared()
    {
        using var app = NewApp();
        NPCs.playerCharacter = "Avatar_A";
        // With an empty modelId there is nothing to replace the avatar id with, so only the custom
        // flag and the record change.
        app.Store.ProcessUserData("""{"appversion":"","playerId":"p","modelId":"","custom":true,"address":""}""");
        Assert.True(NPCs.customUserAvatar);
        Assert.Equal("Avatar_A", NPCs.playerCharacter);
        Assert.Equal("p", NPCs.userData!.playerId);

        // A record that names a model does replace the avatar id, and the new id is also written
        // to the preferences.
        app.Store.ProcessUserData("""{"playerId":"p","modelId":"Avatar_B","custom":false}""");
        Assert.False(NPCs.customUserAvatar);
        Assert.Equal("Avatar_B", NPCs.playerCharacter);
        Assert.Equal("Avatar_B", Preferences.GetString("char"));

        // Empty text is not JSON: the failure is logged rather than thrown, and the record of the
        // previous call does not survive it.
        app.Store.ProcessUserData("");
        Assert.Null(NPCs.userData);
        Assert.False(NPCs.customUserAvatar);
        Assert.Contains(Log.ErrorLines, l => l.StartsWith("ProcessUserData error: ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_nft_listing_asks_for_one_owners_first_page_by_sale_count()
    {
        using var app = NewApp();
        var client = ManageOpenSeaNFT.instance!; // the start scene's
        // The last two arguments are offset and limit. An empty owner and the order "none" drop
        // their parameters from the query altogether, as the second address shows, while the
        // direction stays.
        Assert.Equal(backend.Endpoints.Nft + "/v1/assets?owner=0xA&order_by=sale_count&order_direction=desc&offset=0&limit=25",
            client.AssetsQuery("0xA", ordersByNFT.sale_count, 0, 25));
        Assert.Equal(backend.Endpoints.Nft + "/v1/assets?order_direction=desc&offset=25&limit=10", client.AssetsQuery("", ordersByNFT.none, 25, 10));

        string? answer = null;
        client.GetUserAssets("0x5eed000000000000000000000000000000000001", a => answer = a, 0, 25);
        Assert.True(app.Pump(() => answer is not null));
        Assert.Equal(3, JsonRecord.FromJson<OpenSeaNFTs>(answer).assets.Count);
    }

    [Fact]
    public void A_balance_answer_with_an_error_or_that_does_not_parse_keeps_the_previous_balance()
    {
        using var app = NewApp();
        app.SignIn(Await(backend.NewAccountAsync("Zoe")));
        // Waits for the balance loaded at login; 150 is the value the bad answers below must leave
        // in place.
        Assert.True(app.Pump(() => NPCs.userTokenBalance.tokens == 150));

        // This answer parses but carries an error, so it is ignored without a log line. The empty
        // text further down does not parse and is logged.
        app.Store.UpdateUserTokenBalance("""{"error":"x"}""");
        Assert.Equal(150, NPCs.userTokenBalance.tokens);
        Assert.DoesNotContain("User TokenBalance error", Log.ErrorLines);

        // The backend's refusal of a bad receipt is such an answer too.
        string? refused = null;
        // The callback only captures the refusal; the test then passes it to the balance update
        // itself, to check the real wording of the backend.
        app.Store.BuyUserToken("tx-1", "v1.bad.receipt", 70, a => refused = a);
        Assert.True(app.Pump(() => refused is not null));
        app.Store.UpdateUserTokenBalance(refused!);
        Assert.Equal(150, NPCs.userTokenBalance.tokens);

        app.Store.UpdateUserTokenBalance("");
        Assert.Equal(150, NPCs.userTokenBalance.tokens);
        Assert.Contains("User TokenBalance error", Log.ErrorLines);

        // A good answer replaces the balance and is not added to it: 150 becomes 220, not 370.
        app.Store.UpdateUserTokenBalance("""{"playerId":"p","tokens":220}""");
        Assert.Equal(220, NPCs.userTokenBalance.tokens);
    }

    [Fact]
    public void The_friend_list_shows_invitations_first_then_friends_and_counts_no_rejections()
    {
        var me = Await(backend.NewAccountAsync("Zoe"));
        var others = Enumerable.Range(0, 6).Select(i => Await(backend.NewAccountAsync("F" + i))).ToArray();
        // Each call is made with the token of the player who acts, so an invitation and its
        // acceptance come from opposite sides.
        string Friends(string token, string player, string friend, string request) => Await(backend.GetAsync("users/UserFriends", token,
            ("playerId", player), ("playerName", ""), ("friendId", friend), ("friendName", ""), ("request", request)));
        // F0, F1 invite me; I invite F2..F5; F2..F4 accept, F5 declines.
        foreach (var f in others[..2]) Friends(f.IdToken, f.Id, me.Id, "invite");
        foreach (var f in others[2..]) Friends(me.IdToken, me.Id, f.Id, "invite");
        foreach (var f in others[2..5]) Friends(f.IdToken, f.Id, me.Id, "accept");
        Friends(others[5].IdToken, others[5].Id, me.Id, "reject");

        using var app = NewApp();
        app.SignIn(me);
        Assert.True(app.Pump(() => NPCs.userFriends is not null));
        var list = NPCs.userFriends!;

        // Two invitations and three friends make 5; the declined F5 is left out. Get runs through
        // the invitations first, so index 2 is friends[0] and index 4 is friends[2]. An index
        // outside 0 to 4 gives null instead of throwing.
        Assert.Equal(5, list.Count);
        Assert.Equal(2, list.invited.Count);
        Assert.Same(list.invited[0], list.Get(0));
        Assert.True(list.IsInvited(1));
        Assert.False(list.IsInvited(2));
        Assert.Same(list.friends[0], list.Get(2));
        Assert.Same(list.friends[2], list.Get(4));
        Assert.Null(list.Get(5));
        Assert.Null(list.Get(-1));
        Assert.True(NPCs.IsInvited(others[0].Id) && NPCs.IsFriend(others[3].Id) && NPCs.IsRejected(others[5].Id));
        Assert.False(NPCs.IsFriend(others[0].Id) || NPCs.IsFriend(others[5].Id));
        // F2 and F4 are friends, F0 has only invited and "x" is unknown, so two of the four count.
        Assert.Equal(2, NPCs.CountFriends([new UserDetails(others[2].Id, ""), new UserDetails(others[0].Id, ""), new UserDetails(others[4].Id, ""), new UserDetails("x", "")]));
        Assert.Contains("User Friends: 3", Log.InfoLines);

        // A failed parse drops the old list, and the lookups must then answer false on a null
        // list.
        Assert.False(app.Store.SaveUserFriendList(""));
        Assert.Null(NPCs.userFriends);
        Assert.False(NPCs.IsFriend(others[3].Id));
        Assert.Contains("User Friends Error", Log.ErrorLines);
    }

    [Fact]
    public void Accepting_an_invitation_reloads_the_friend_list_two_seconds_after_the_answer_exactly_once()
    {
        var me = Await(backend.NewAccountAsync("Zoe"));
        var friend = Await(backend.NewAccountAsync("Åsa"));
        Await(backend.GetAsync("users/UserFriends", friend.IdToken, ("playerId", friend.Id), ("playerName", "Asa"), ("friendId", me.Id),
            ("friendName", ""), ("request", "invite")));
        using var app = NewApp();
        app.SignIn(me);
        // The invitation has to be loaded before the recording starts, otherwise the list line of
        // the login load would be recorded too.
        Assert.True(app.Pump(() => NPCs.IsInvited(friend.Id)));

        var seen = new List<(string Text, double At)>();
        // Keeps the text before the colon and the app time, which is enough to check both the
        // order and the distance of the two lines.
        void Note(LogLine l)
        {
            if (l.Text.StartsWith("FriendRequestResult: ", StringComparison.Ordinal) || l.Text.StartsWith("User Friend List: ", StringComparison.Ordinal))
                seen.Add((l.Text[..l.Text.IndexOf(':')], app.Now));
        }
        Log.LineWritten += Note;
        try
        {
            app.Store.AcceptFriend(new UserFriendDetails(friend.Id, "Åsa"));
            Assert.True(app.Pump(() => NPCs.IsFriend(friend.Id)));
            // Four more seconds give a second reload time to show up; the comparison below would
            // then find a third entry.
            var until = app.Now + 4;
            app.Pump(() => app.Now > until);
        }
        finally { Log.LineWritten -= Note; }

        Assert.Equal(new[] { "FriendRequestResult", "User Friend List" }, seen.Select(s => s.Text));
        // The delay is measured in app time; the 0.2 s above the two seconds leaves room for
        // frames and the request.
        Assert.InRange(seen[1].At - seen[0].At, 2.0, 2.2);
    }

    [Fact]
    public void Channels_are_kept_by_type_and_a_channels_messages_latest_first()
    {
        var me = Await(backend.NewAccountAsync("Zoe"));
        // The same call that reads a channel also posts when userMessage has text. The app's own
        // load below passes an empty text and so adds no fourth message.
        foreach (var text in new[] { "A", "B", "C" })
            Await(backend.GetAsync("users/GetChannelMessages", me.IdToken, ("channelId", "lobby"), ("size", "100"), ("userId", me.Id),
                ("userName", "Zoe"), ("userMessage", text)));
        using var app = NewApp();
        app.SignIn(me);

        string? channels = null, messages = null;
        app.Store.LoadChatChannels(a => channels = a);
        app.Store.LoadChatMessages("lobby", "", a => messages = a);
        Assert.True(app.Pump(() => channels is not null && messages is not null));

        Assert.True(app.Store.SaveChannelsList(channels!));
        Assert.Equal(["c01", "c03"], NPCs.openChatChannels["concert"].Select(c => c.id));
        Assert.Equal("Lobby", Assert.Single(NPCs.openChatChannels["community"]).name);

        Assert.True(app.Store.SaveChatMessageList(messages!));
        Assert.Equal(["C", "B", "A"], NPCs.openChatMessages.Select(m => m.userMessage));
        Assert.True(NPCs.openChatMessages[0].Time > NPCs.openChatMessages[2].Time);

        // A second load starts from an empty list; an answer that does not parse adds nothing.
        app.Store.LoadChatMessages("lobby", "", _ => { });
        // Nothing is pumped after the request, so the list is emptied when the load is asked for,
        // not when its answer arrives.
        Assert.Empty(NPCs.openChatMessages);
        Assert.False(app.Store.SaveChatMessageList("Error: request error: x"));
        Assert.Empty(NPCs.openChatMessages);
        Assert.Contains("Channel List Error: Error: request error: x", Log.ErrorLines);
    }
}
