using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Modes;
using Tennis.Game.Players.Character;
using Tennis.Game.Ui;

namespace Tennis.Game.Progression;

/// <summary>
/// A one-card pop-up: the set-up screen's character card showing one match player (name, six abilities,
/// the overall), and a close button. The career ladder opens it for an opponent.
/// </summary>
public sealed class PopPlayerInfomation : WndBase
{
    public const string WindowKey = "ToBundle/UI/PopPlayerInfomation.prefab";

    public ElementVSChoicePlayer? elementVSChoicePlayer { get; set; }

    /// <summary>The player the card shows.</summary>
    public PlayerInfoScriptable? Shown => elementVSChoicePlayer?.Shown;

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message) => null;

    public override void OnSelect() { }

    public override void InitWindow(object?[] message)
    {
        PlayAnimPopOut();
        var player = Arg<PlayerInfoScriptable?>(message, 0, null);
        if (player == null) Log.Warn("PopPlayerInfomation opened without a player");
        if (elementVSChoicePlayer?.SetInfo(player, true, player?.playerName ?? "", player?.playerIndex ?? 0) is { } previous) World.Destroy(previous);
        SetHightLight(button_exit);
    }

    /// <summary>Opens the pop-up on the normal layer for a match player.</summary>
    public static PopPlayerInfomation? Show(PlayerInfoScriptable player) =>
        UIManager.ShowWindow(WindowKey, player) as PopPlayerInfomation;

    public static void RegisterTemplate(World world) => WindowTemplates.Register(world, WindowKey, (w, parent) =>
        WindowTemplates.Build<PopPlayerInfomation>(w, parent, "PopPlayerInfomation", (wnd, content) =>
        {
            var shade = UiFactory.Image(content, "Shade", RosterUi.Dim).Stretch();
            shade.RaycastTarget = true;
            var card = ElementVSChoicePlayer.Build(content, "Card", true, stageIndex: 2);
            card.SceneObject.GetComponent<RectTransform>()!.At(Anchors.Center, 0f, 20f, 460f, 340f);
            // One player only: nothing to browse.
            card.buttonLeft?.SceneObject.SetActive(false);
            card.buttonRight?.SceneObject.SetActive(false);
            wnd.elementVSChoicePlayer = card;
            wnd.button_exit = RosterUi.Btn(content, "ButtonClose", "CLOSE", Anchors.Center, 0f, -204f, 200f, 56f);
        }));
}
