using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.Online;

/// <summary>Friends and chat between real players: the local backend keeps the friend lists, the hub carries chat.</summary>
public class FriendsPanelTests
{
    /// <summary>Finds <paramref name="target"/> from <paramref name="from"/>'s search tab by the text given; returns the row.</summary>
    private static ElementChatSearch Search(ChatHarness h, ChatPlayer from, string text, ChatPlayer target)
    {
        from.Do(() => from.Panel.ShowTap(UI_FriendsManager.TabSearch));
        from.Type(from.Panel.input_search, text);
        from.Click(from.Panel.button_search);
        h.Wait(() => ChatPlayer.Items<ElementChatSearch>(from.Panel.content_search).Any(r => r.Info.UserID == target.Id), "search " + text);
        return ChatPlayer.Items<ElementChatSearch>(from.Panel.content_search).Single(r => r.Info.UserID == target.Id);
    }

    /// <summary>Makes two players friends through the panel: a request from <paramref name="a"/> found by id, accepted by <paramref name="b"/>'s pop-up.</summary>
    private static void MakeFriends(ChatHarness h, ChatPlayer a, ChatPlayer b)
    {
        var row = Search(h, a, b.IdText, b);
        a.Click(row.button_add);
        h.Wait(() => b.Window<Pop_InviteAddFriend>(UI_FriendsManager.PopInviteAddFriendKey) != null, "request pop-up at " + b.NickName);
        b.Click(b.Window<Pop_InviteAddFriend>(UI_FriendsManager.PopInviteAddFriendKey)!.button_agree);
        h.Wait(() => a.Panel.dicChatFriend.ContainsKey(b.Id) && b.Panel.dicChatFriend.ContainsKey(a.Id), "friend rows");
        h.Wait(() => a.Panel.dicChatFriend[b.Id].isOnline && b.Panel.dicChatFriend[a.Id].isOnline, "online marks");
        a.Do(() => Assert.Single(a.In(() => StartupWindows.MessageBoxes(a.World).OpenBoxes)).Close());
    }

    [Fact]
    public void Two_players_find_each_other_become_friends_chat_see_each_other_come_and_go_and_part()
    {
        using var h = new ChatHarness();
        var ann = h.Join("Annika");
        var bob = h.Join("Bobby");

        // Search by name and by id: the other player's row with "ID:" and the id.
        var byName = Search(h, ann, "Bobby", bob);
        Assert.Equal("Bobby", byName.text_nickName!.Text);
        Assert.Equal("ID:" + bob.IdText, byName.text_id!.Text);
        var byId = Search(h, ann, bob.IdText, bob);

        // The profile from the search row: the other user's public record.
        ann.Click(byId.button_profile);
        h.Wait(() => ann.Window<Pop_UserProfile>(UI_FriendsManager.PopUserProfileKey) != null, "the profile window");
        var profile = ann.Window<Pop_UserProfile>(UI_FriendsManager.PopUserProfileKey)!;
        Assert.Equal(("id:" + bob.IdText, "Bobby", "0%"), (profile.text_id!.Text, profile.text_nickName!.Text, profile.text_winRatio!.Text));
        ann.Click(profile.button_exit);
        Assert.Null(ann.Window<Pop_UserProfile>(UI_FriendsManager.PopUserProfileKey));

        // The request: a box for the sender, the notice privately to Bob, whose hidden panel refreshes and pops the request up.
        ann.Click(byId.button_add);
        h.Wait(() => bob.Window<Pop_InviteAddFriend>(UI_FriendsManager.PopInviteAddFriendKey) != null, "the request pop-up");
        var sent = Assert.Single(ann.In(() => StartupWindows.MessageBoxes(ann.World).OpenBoxes));
        Assert.Equal("Friend request sent\nBobby", sent.Content);
        ann.Do(sent.Close);
        Assert.True(bob.Panel.dicChatAgreeFriend.ContainsKey(ann.Id));
        Assert.Equal("Friend request\nAnnika", bob.Window<Pop_InviteAddFriend>(UI_FriendsManager.PopInviteAddFriendKey)!.text_content!.Text);
        Assert.Empty(bob.Panel.dicChatFriend);

        // Accepted: both sides show each other as friends, online, and the request is gone.
        bob.Click(bob.Window<Pop_InviteAddFriend>(UI_FriendsManager.PopInviteAddFriendKey)!.button_agree);
        h.Wait(() => ann.Panel.dicChatFriend.ContainsKey(bob.Id) && bob.Panel.dicChatFriend.ContainsKey(ann.Id), "friend rows on both sides");
        h.Wait(() => ann.Panel.dicChatFriend[bob.Id].isOnline && bob.Panel.dicChatFriend[ann.Id].isOnline, "online marks");
        Assert.Empty(bob.Panel.dicChatAgreeFriend);
        Assert.Empty(bob.User.ListAgreeFriendslist);
        Assert.Equal(new[] { bob.Id }, ann.User.ListFriendslist.Select(f => f.UserID));

        // Annika chooses Bobby by his row: the private part opens with "TO: " and the nickname.
        Assert.Null(bob.Panel.currentChoiceFriendInfo);
        ann.Click(ann.Panel.dicChatFriend[bob.Id].button_choice);
        Assert.Equal(bob.Id, ann.Panel.currentChoiceFriendInfo?.UserID);
        Assert.True(ann.Panel.dicChatFriend[bob.Id].IsChosen);
        Assert.Equal("TO: Bobby", ann.Panel.text_privatePlaceholder!.Text);
        Assert.True(ann.Panel.button_sendPrivate!.Interactable);
        Assert.False(bob.Panel.button_sendPrivate!.Interactable);

        // A world message and a private message arrive once each. Bobby has no partner yet: the private
        // text waits in his history.
        ann.Type(ann.Panel.input_world, "hello <b>world</b>");
        ann.Click(ann.Panel.button_sendWorld);
        Assert.Equal("", ann.Panel.input_world!.Text);
        ann.Type(ann.Panel.input_private, "hi Bobby");
        ann.Click(ann.Panel.button_sendPrivate);
        h.Wait(() => bob.Panel.dicPrivateChatList.ContainsKey(ann.IdText)
                     && ChatPlayer.Items<ElementChatMessageItem>(ann.Panel.content_private).Count == 1
                     && ChatPlayer.Items<ElementChatMessageItem>(bob.Panel.content_world).Count == 1, "the first messages");
        Assert.Empty(ChatPlayer.Items<ElementChatMessageItem>(bob.Panel.content_private));

        // Annika leaves and comes back: Bobby sees her go offline and come online, and as he has no
        // partner yet, she becomes his partner and her waiting text shows.
        ann.Do(() => ann.Chat.Disconnect());
        h.Wait(() => !bob.Panel.dicChatFriend[ann.Id].isOnline, "offline after leaving");
        ann.ConnectChat();
        h.Wait(() => bob.Panel.dicChatFriend[ann.Id].isOnline, "online after coming back");
        h.Wait(() => bob.Panel.currentChoiceFriendInfo?.UserID == ann.Id, "Bobby's partner chosen");
        h.Wait(() => ChatPlayer.Items<ElementChatMessageItem>(bob.Panel.content_private).Count == 1, "the waiting text shown");

        bob.Type(bob.Panel.input_private, "hi Annika");
        bob.Click(bob.Panel.button_sendPrivate);
        h.Wait(() => ChatPlayer.Items<ElementChatMessageItem>(bob.Panel.content_private).Count == 2
                     && ChatPlayer.Items<ElementChatMessageItem>(ann.Panel.content_private).Count == 2, "the reply");
        h.PumpFor(0.3);
        foreach (var p in new[] { ann, bob })
        {
            var world = Assert.Single(ChatPlayer.Items<ElementChatMessageItem>(p.Panel.content_world));
            Assert.Equal("hello <b>world</b>", world.text_message!.Text);
            Assert.IsType<Label>(world.text_message);
            Assert.Equal(p == ann, world.IsOwn);
            var lines = ChatPlayer.Items<ElementChatMessageItem>(p.Panel.content_private);
            Assert.Equal(new[] { "hi Bobby", "hi Annika" }, lines.Select(l => l.text_message!.Text));
            Assert.Equal(new[] { p == ann, p == bob }, lines.Select(l => l.IsOwn));
            string partner = (p == ann ? bob : ann).IdText;
            Assert.Equal(2, Assert.Single(p.Panel.dicPrivateChatList).Value.Count);
            Assert.Equal(partner, p.Panel.dicPrivateChatList.Keys.Single());
        }

        // Annika removes Bob from the friend pop-up; Bob's panel drops her when the notice arrives.
        ann.ShowPanel();
        ann.Do(() => ann.Panel.ShowTap(UI_FriendsManager.TabFriends));
        h.PumpFor(0.1);
        var friendRow = ann.Panel.dicChatFriend[bob.Id];
        ann.Click(friendRow.button_moreInfo);
        h.PumpFor(0.1);
        var pop = ann.Window<PopChatFriendInfo>(UI_FriendsManager.PopChatFriendInfoKey);
        Assert.NotNull(pop);
        Assert.True(pop!.button_invite!.SceneObject.ActiveSelf);
        // It stands beside the row, on screen.
        var (popRect, rowRect) = ann.In(() => (pop.rt_root!.ScreenRect, friendRow.GetComponent<RectTransform>()!.ScreenRect));
        Assert.True(popRect.X >= rowRect.XMax && popRect.XMax <= 1280 && popRect.Y >= 0 && popRect.YMax <= 720, $"pop-up at {popRect}, row at {rowRect}");
        ann.Click(pop.button_delete);
        var confirm = Assert.Single(ann.In(() => StartupWindows.MessageBoxes(ann.World).OpenBoxes));
        Assert.Equal("Remove this friend?\nBobby", confirm.Content);
        Assert.Equal("删除", confirm.GetButtonName(0));
        ann.Do(() => ((Tennis.Game.Ui.MessageBox)confirm).button1!.OnClick.Invoke());
        h.Wait(() => !ann.Panel.dicChatFriend.ContainsKey(bob.Id) && !bob.Panel.dicChatFriend.ContainsKey(ann.Id), "friendship ended on both sides");
        Assert.Empty(ann.User.ListFriendslist);
        Assert.Empty(bob.User.ListFriendslist);
        Assert.Null(ann.Window<PopChatFriendInfo>(UI_FriendsManager.PopChatFriendInfoKey));
    }

    [Fact]
    public void A_rejected_request_disappears_and_the_requester_is_told_nothing()
    {
        using var h = new ChatHarness();
        var ann = h.Join("Annika");
        var cy = h.Join("Cyrus");
        ann.ShowPanel();

        var row = Search(h, cy, "Annika", ann);
        cy.Click(row.button_add);
        // Annika's panel is open: the request row appears after the refresh, no pop-up.
        h.Wait(() => ann.Panel.dicChatAgreeFriend.ContainsKey(cy.Id), "the request row");
        Assert.Null(ann.Window<Pop_InviteAddFriend>(UI_FriendsManager.PopInviteAddFriendKey));
        int cyBoxes = cy.In(() => StartupWindows.MessageBoxes(cy.World).OpenBoxes.Count);

        ann.Click(ann.Panel.dicChatAgreeFriend[cy.Id].button_reject);
        h.Wait(() => ann.User.ListAgreeFriendslist.Count == 0 && !ann.Panel.dicChatAgreeFriend.ContainsKey(cy.Id), "request gone");
        h.PumpFor(0.3);
        Assert.Empty(ChatPlayer.Items<ElementChatAgreeFriend>(ann.Panel.content_friends));
        Assert.Empty(ann.Panel.dicChatFriend);
        Assert.Empty(cy.Panel.dicChatFriend);
        Assert.Equal(cyBoxes, cy.In(() => StartupWindows.MessageBoxes(cy.World).OpenBoxes.Count));
    }

    [Fact]
    public void An_invitation_from_a_friend_opens_the_friend_room_and_one_from_a_stranger_is_ignored()
    {
        using var h = new ChatHarness();
        var ann = h.Join("Annika");
        var bob = h.Join("Bobby");
        var cy = h.Join("Cyrus");
        MakeFriends(h, ann, bob);

        // Annika invites Bobby from the friend pop-up: her friend room opens with "ann_bob".
        string room = ann.IdText + "_" + bob.IdText;
        ann.Click(ann.Panel.dicChatFriend[bob.Id].button_moreInfo);
        ann.Click(ann.Window<PopChatFriendInfo>(UI_FriendsManager.PopChatFriendInfoKey)!.button_invite);
        Assert.Equal(new[] { room }, ann.Window<FriendRoomStandIn>(UI_FriendsManager.OnlineFriendWindowKey)!.RoomTexts);

        // Bobby's panel is hidden: the invitation pops up; joining opens his friend room with the same text.
        h.Wait(() => bob.Window<PopInviteToMatch>(UI_FriendsManager.PopInviteToMatchKey)?.item != null, "the invitation pop-up");
        var invitation = bob.Window<PopInviteToMatch>(UI_FriendsManager.PopInviteToMatchKey)!.item!;
        Assert.Equal("Annika", invitation.text_nickName!.Text);
        bob.Click(invitation.button_join);
        Assert.Equal(new[] { room }, bob.Window<FriendRoomStandIn>(UI_FriendsManager.OnlineFriendWindowKey)!.RoomTexts);
        Assert.Null(bob.Window<PopInviteToMatch>(UI_FriendsManager.PopInviteToMatchKey));
        // The invitation bubble sits in the private view, not in the history.
        Assert.Single(ChatPlayer.Items<ElementChatInviteToMatch>(bob.Panel.content_private));
        Assert.DoesNotContain(ann.IdText, bob.Panel.dicPrivateChatList.Keys);

        // The bubble is no history line: it goes when the partner changes, and stays while the same partner is chosen again.
        var annInfo = bob.Panel.dicChatFriend[ann.Id].Info;
        bob.Do(() => bob.Panel.SetNewChatFriend(annInfo));
        Assert.Empty(ChatPlayer.Items<ElementChatInviteToMatch>(bob.Panel.content_private));
        ann.Do(() => ann.Chat.SendInviteOnlineMatchMessage(bob.Id, room));
        h.Wait(() => ChatPlayer.Items<ElementChatInviteToMatch>(bob.Panel.content_private).Count == 1, "a second invitation");
        bob.Do(() => bob.Panel.SetNewChatFriend(annInfo));
        Assert.Single(ChatPlayer.Items<ElementChatInviteToMatch>(bob.Panel.content_private));
        bob.Do(() => bob.Window<PopInviteToMatch>(UI_FriendsManager.PopInviteToMatchKey)!.DestoryItSelfNow());

        // Cyrus is nobody's friend: neither his own room text nor one copied from Annika opens anything.
        cy.Do(() => cy.Chat.SendInviteOnlineMatchMessage(bob.Id, cy.IdText + "_" + bob.IdText));
        cy.Do(() => cy.Chat.Client!.SendPrivateMessage(bob.Id, ChatPayloads.Invitation(new ChatSender(cy.Id, "Cyrus", 0), bob.Id, 0).Text.Replace(cy.IdText, ann.IdText)));
        var forged = new ChatNetMessage
        {
            UInfo = new ChatNetUserInfo { UserID = bob.Id, NickName = "Annika" },
            MessageType = ChatMessageType.InviteOnlineMatchRequest,
            Message = room,
        };
        cy.Do(() => cy.Chat.Client!.SendPrivateMessage(bob.Id, CommonTool.GetBase64FromProto(forged)));
        h.PumpFor(0.5);
        Assert.Null(bob.Window<PopInviteToMatch>(UI_FriendsManager.PopInviteToMatchKey));
        Assert.Single(ChatPlayer.Items<ElementChatInviteToMatch>(bob.Panel.content_private));
        Assert.Equal(new[] { room }, bob.Window<FriendRoomStandIn>(UI_FriendsManager.OnlineFriendWindowKey)!.RoomTexts);

        // A friend request notice meant for Annika, sent to Bobby, changes nothing at Bobby.
        var notice = ChatPayloads.FriendRequest(new ChatSender(cy.Id, "Cyrus", 0), ann.Id, 0);
        cy.Do(() => cy.Chat.Client!.SendPrivateMessage(bob.Id, notice.Text));
        h.PumpFor(0.5);
        Assert.Empty(bob.Panel.dicChatAgreeFriend);
        Assert.Null(bob.Window<Pop_InviteAddFriend>(UI_FriendsManager.PopInviteAddFriendKey));
    }

    [Fact]
    public void Texts_are_capped_at_128_characters_on_sending_and_on_receiving_and_a_panel_without_friends_opens_on_search()
    {
        using var h = new ChatHarness();
        var ann = h.Join("Annika");
        var bob = h.Join("Bobby");
        Assert.Equal(UI_FriendsManager.TabSearch, ann.Panel.currentTapID);
        MakeFriends(h, ann, bob);
        bob.ShowPanel();

        // The world button takes 1 to 128 characters.
        string longest = new string('x', 128), tooLong = new string('y', 129);
        ann.Type(ann.Panel.input_world, tooLong);
        Assert.False(ann.Panel.button_sendWorld!.Interactable);
        ann.Type(ann.Panel.input_world, "");
        Assert.False(ann.Panel.button_sendWorld!.Interactable);
        ann.Type(ann.Panel.input_world, longest);
        Assert.True(ann.Panel.button_sendWorld!.Interactable);

        // The chat client refuses what is too long, in public and in private.
        Assert.False(ann.In(() => ann.Chat.SendPublicMessage(tooLong)));
        Assert.False(ann.In(() => ann.Chat.SendPrivateMessage(bob.Id, tooLong)));
        Assert.True(ann.In(() => ann.Chat.SendPublicMessage(longest)));
        h.Wait(() => ChatPlayer.Items<ElementChatMessageItem>(bob.Panel.content_world).Count == 1, "the longest text");
        Assert.Equal(longest, ChatPlayer.Items<ElementChatMessageItem>(bob.Panel.content_world)[0].text_message!.Text);

        // A payload sent around the client with a longer text, or a huge payload, is dropped on arrival.
        var sender = new ChatSender(ann.Id, "Annika", 0);
        ann.Do(() => ann.Chat.Client!.PublishMessage(ChatPayloads.WorldChannel, ChatPayloads.PublicText(sender, tooLong, 0).Text));
        ann.Do(() => ann.Chat.Client!.SendPrivateMessage(bob.Id, ChatPayloads.PrivateText(sender, bob.Id, tooLong, 0).Text));
        ann.Do(() => ann.Chat.Client!.PublishMessage(ChatPayloads.WorldChannel, new string('A', ChatReceiveFilter.MaxPayloadTextLength + 4)));
        h.PumpFor(0.5);
        Assert.Single(ChatPlayer.Items<ElementChatMessageItem>(bob.Panel.content_world));
        Assert.DoesNotContain(ann.IdText, bob.Panel.dicPrivateChatList.Keys);

        // The close button slides the panel out and hides it; it keeps listening.
        bob.Click(bob.Panel.button_close);
        h.PumpFor(0.5);
        Assert.False(bob.Panel.IsPanelShown);
        Assert.True(ann.In(() => ann.Chat.SendPublicMessage("still here")));
        h.Wait(() => ChatPlayer.Items<ElementChatMessageItem>(bob.Panel.content_world).Count == 2, "a line while hidden");
    }

    [Fact]
    public void The_chat_signs_in_only_as_the_user_of_the_backend_session()
    {
        using var h = new ChatHarness();
        var ann = h.Join("Annika", connectChat: false);
        var bob = h.Join("Bobby");

        // Claiming Bobby's id with Annika's session: the ticket names Annika, so the hub refuses.
        ann.Do(() => ann.Chat.Connect(bob.Id));
        h.Wait(() => ann.Chat.Client != null && ann.Chat.Client.State == ChatState.Disconnected, "the refusal");
        h.PumpFor(0.2);
        Assert.False(ann.Chat.isConneced);
        Assert.Empty(ann.In(() => StartupWindows.MessageBoxes(ann.World).OpenBoxes));

        // As herself she gets in, bound to her own id.
        ann.ConnectChat();
        Assert.Equal(ann.Id, ann.Chat.Client!.UserId);
        // Connecting again while connected makes no second client.
        var first = ann.Chat.Client;
        ann.Do(() => ann.Chat.Connect());
        h.PumpFor(0.3);
        Assert.Same(first, ann.Chat.Client);
        Assert.True(ann.Chat.isConneced);

        // Without a live session there is no ticket: chat stays off, silently.
        var http = (HttpService)HttpService.For(bob.World);
        foreach (System.Net.Cookie c in http.Cookies.GetAllCookies()) c.Expired = true;
        bob.Do(() => bob.Chat.Disconnect());
        bob.Do(() => HttpBase.currentSignInRequest = null);
        bob.Do(() => bob.Chat.Connect());
        h.PumpFor(0.5);
        Assert.False(bob.Chat.isConneced);
    }

    [Fact]
    public void Signing_out_closes_the_chat_connection_and_the_friend_sees_the_player_go_offline()
    {
        using var h = new ChatHarness();
        var ann = h.Join("Annika");
        var bob = h.Join("Bobby");
        MakeFriends(h, ann, bob);

        ann.Do(() => SignInRoutes.CloseSession(ann.World));
        h.Wait(() => !ann.Chat.isConneced, "chat closed with the session");
        h.Wait(() => !bob.Panel.dicChatFriend[ann.Id].isOnline, "offline at the friend");
    }

    [Theory]
    [InlineData(0ul, 0ul, "0%")]
    [InlineData(1ul, 3ul, "33.33%")]
    [InlineData(2ul, 2ul, "100.00%")]
    [InlineData(1ul, 8ul, "12.50%")]
    public void A_profile_ratio_has_two_decimals_or_is_0_percent_without_matches(ulong won, ulong total, string expected) =>
        Assert.Equal(expected, Pop_UserProfile.GetRatioText(won, total));
}
