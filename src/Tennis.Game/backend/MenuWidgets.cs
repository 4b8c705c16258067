using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Backend;

// The main menu hosts widgets that later parts of the game provide: the currency bar and the upgrade
// dot (progression), the loot-box widget (progression) and the friends and chat panel (online). Each is
// a small interface owned here; a higher folder registers an IMenuWidgetFactory in the world, which
// the menu asks for its widgets when it is created.

/// <summary>The menu's currency bar: each call shows the session record's amount with an animation.</summary>
public interface IMenuCurrencyBar
{
    void UpdateGold();
    void UpdateSilver();
    void UpdateDrinks();
    void UpdateSkillCards();
    void UpdatePlayerCards();
    void UpdateTrophies();
    void UpdateAll();
}

/// <summary>The loot-box widget of the menu.</summary>
public interface IMenuLootBoxWidget
{
    void SetInfo(long lootBoxAmount, long canOpenLootBoxUTCTime);
    void PlayShowAnim(float delay);
}

/// <summary>The friends and chat panel of the menu, and the chat invitation it sends.</summary>
public interface IMenuFriendsPanel
{
    void ShowAnim();
    void SetNewChatFriend(ChatNetUserInfo friend);
    void InitFriendsList();
    void RemoveFriendRequest(ulong userId);
    void AddNewFriend(ChatNetUserInfo friend);
    void DeleteFriend(ulong userId);
    void SetFriendOnlineState(ulong userId, bool online);
    void SendInviteOnlineMatchMessage(ulong userId, string roomText);

    /// <summary>Connects the chat client with the signed-in user; nothing while a connection stands.</summary>
    void Connect(UserInformation user);
}

/// <summary>What the menu may ask of the roster rules: whether the current character can be upgraded now.</summary>
public interface IMenuUpgradeCheck
{
    bool CheckCurrentChoicePlayerCanUpgrade();
}

/// <summary>Builds the menu's hosted widgets under the roots the menu gives; any may be null while its part does not exist.</summary>
public interface IMenuWidgetFactory
{
    IMenuCurrencyBar? CreateCurrencyBar(RectTransform root);
    IMenuLootBoxWidget? CreateLootBoxWidget(RectTransform root);
    IMenuFriendsPanel? CreateFriendsPanel(RectTransform root);
    IMenuUpgradeCheck? UpgradeCheck { get; }
}
