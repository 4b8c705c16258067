/*
 * Builds a fixed signed-in user first, then hands over to a component whose routine opens the
 * friends panel and feeds it a conversation. The order matters: the routine reads the global user
 * and looks the friend up in the panel's chat dictionary, so both depend on the data Build has
 * set. The user's own lines and the friend's take the same path through Deliver, told apart by
 * sender id and payload text.
 */
using System.Collections;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Online;
using Tennis.Game.Ui;

namespace Tennis.Game.Demos;

/// <summary>
/// Viewer scene "friends-panel": the friends and chat panel of a made-up signed-in user with two
/// friends (one online) and a pending request, and a short conversation. The lines arrive the way
/// the chat service delivers them (payload texts with the sender's id), without a network.
/// </summary>
public static class FriendsPanelScene
{
    public const string Name = "friends-panel";

    public const ulong MyId = 100001, FriendId = 100002, OtherFriendId = 100003, RequesterId = 100004;

    public static void Register(World world) => world.Scenes.Register(Name, _ => Build(world));

    public static void Build(World world)
    {
        world.CreateObject<ExcelAssetsManager>("Tables");
        UIManager.Create(world);
        UI_FriendsManager.RegisterTemplates(world);
        var me = new UserInformation { UserID = MyId, NickName = "Annika", CurrentChoicePlayerIndex = 0 };
        me.ListFriendslist.Add(new ChatNetUserInfo { UserID = FriendId, NickName = "Bobby", PlayerIndex = 1 });
        me.ListFriendslist.Add(new ChatNetUserInfo { UserID = OtherFriendId, NickName = "Cyrus", PlayerIndex = 2 });
        me.ListAgreeFriendslist.Add(new ChatNetUserInfo { UserID = RequesterId, NickName = "Dana", PlayerIndex = 3 });
        // The user is in place before the demo object is created, because Run uses userInfo
        // without a null check.
        using (world.Enter()) GlobalUserInfo.Instance.SetUserInfo(me);
        world.CreateObject<FriendsPanelDemo>("FriendsPanelDemo");
    }

    private sealed class FriendsPanelDemo : Component
    {
        protected override void Start() => StartRoutine(Run());

        private IEnumerator Run()
        {
            // If the manager gives no window of this type, the routine ends quietly and the scene
            // stays without a conversation.
            if (UIManager.ShowWindow(UI_FriendsManager.WindowKey) is not UI_FriendsManager panel) yield break;
            yield return null;
            panel.ShowTap(UI_FriendsManager.TabFriends);
            panel.SetFriendOnlineState(FriendId, true);
            var me = ChatSender.From(GlobalUserInfo.Instance.userInfo!);
            var bobby = new ChatSender(FriendId, "Bobby", 1);
            // The indexer throws for an unknown key, so FriendId has to be one of the friends
            // added in Build.
            panel.SetNewChatFriend(panel.dicChatFriend[FriendId].Info);
            Deliver(panel, bobby.UserId, ChatPayloads.PrivateText(bobby, MyId, "Hi Annika! Up for a match tonight?", 0));
            Deliver(panel, MyId, ChatPayloads.PrivateText(me, FriendId, "Sure, give me five minutes.", 0));
            Deliver(panel, bobby.UserId, ChatPayloads.PrivateText(bobby, MyId, "<b>Great</b> - see you on court :) Bring the new racket, I want to see that famous topspin of yours in action.", 0));
            Deliver(panel, MyId, ChatPayloads.Invitation(me, FriendId, 0));
            Deliver(panel, bobby.UserId, ChatPayloads.PublicText(bobby, "Anyone for doubles?", 0));
        }

        /// <summary>
        /// IsPublic decides both the target list and the last argument: a public message goes to
        /// content_world with false, another to content_private with true.
        /// </summary>
        private static void Deliver(UI_FriendsManager panel, ulong sender, ChatOutgoing message) =>
            panel.CallBackMessage(ChatPayloads.Id(sender), message.Text, message.IsPublic ? panel.content_world : panel.content_private, !message.IsPublic);
    }
}
