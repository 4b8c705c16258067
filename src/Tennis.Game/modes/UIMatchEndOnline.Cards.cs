using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Flow;
using Tennis.Game.Players.Animation;
using Tennis.Game.Ui;

namespace Tennis.Game.Modes;

/// <summary>Builds the dressed model of a match character, with its racket, for the result cards; the roster layer registers one.</summary>
public interface IMatchEndModels
{
    SceneObject? BuildModel(IMatchCharacterHandle character);
}

/// <summary>
/// One player's result card: a live picture of the character playing its win or loss pose, its name
/// and, for an online winner, the prize counter the coins fly to.
/// </summary>
public sealed class MatchEndPlayerCard : Component
{
    public Image? img_player { get; set; }
    public Label? text_name { get; set; }
    public Label? text_reward { get; set; }
    public Image? img_coin { get; set; }
    public SceneObject? root_reward { get; set; }

    public SceneObject? Model { get; private set; }
    public bool IsWin { get; private set; }
    public string PoseState { get; private set; } = "";
    public RenderTexture? Picture { get; private set; }

    /// <summary>Coins of the prize flight that have reached this card.</summary>
    public int CoinsLanded { get; internal set; }

    public void SetInfo(bool isOnline, bool isWin, SceneObject? model, string name, int variant, ModelStage? stage)
    {
        IsWin = isWin;
        if (text_name != null) text_name.Text = name;
        root_reward?.SetActive(isOnline && isWin);
        if (text_reward != null) text_reward.Text = "0";
        PoseState = MatchEndPoseController.StateName(isWin, variant);
        Model = model;
        if (model == null || stage == null || img_player == null) return;
        MatchEndPoseController.Play(model, isWin, variant);
        var spot = stage.AddSpot(Shot, img_player.Rect.LocalRect);
        ModelStage.Stand(spot, model);
        Picture = spot.Picture;
        img_player.Sprite = Picture == null ? null : UiSprite.FromTexture(Picture);
        img_player.Color = Color.White;
    }

    /// <summary>Counts the prize counter from one figure to another.</summary>
    public void PlayTextAnimDelay(long from, long to, float duration, float delay) => TextAnim.PlayTextAnimDelay(text_reward, from, to, duration, delay);

    /// <summary>Places the card in its side panel: alone it fills the panel, in doubles it takes its half.</summary>
    public void Layout(int slot, bool doubles, float panelWidth, float panelHeight)
    {
        float w = doubles ? panelWidth / 2f : panelWidth;
        float x = doubles ? (slot == 0 ? -w / 2f : w / 2f) : 0f;
        GetComponent<RectTransform>()!.Place(Anchors.Center, new Vector2(x, 0f), new Vector2(w, panelHeight));
    }

    public const float BannerHeight = 40f, NameHeight = 34f, PrizeHeight = 34f;

    public static MatchEndPlayerCard Build(RectTransform panel, string name, float panelHeight)
    {
        var card = UiFactory.Create(panel, name);
        var c = card.SceneObject.AddComponent<MatchEndPlayerCard>();
        float pictureHeight = panelHeight - BannerHeight - NameHeight - PrizeHeight - 8f;
        c.img_player = UiFactory.Image(card, "ImgPlayer", new Color(0f, 0f, 0f, 0.25f));
        TopStrip(c.img_player.Rect, BannerHeight, pictureHeight, 8f);
        c.img_player.RaycastTarget = false;
        c.text_name = MenuLook.PlainLabel(card, "TextName", 24f, Color.White);
        BottomStrip(c.text_name.Rect, PrizeHeight + 2f, NameHeight, 8f);
        var prize = UiFactory.Create(card, "RootReward");
        BottomStrip(prize, 2f, PrizeHeight, 8f);
        c.root_reward = prize.SceneObject;
        c.img_coin = UiFactory.Image(prize, "ImgCoin", CoinColour).Place(Anchors.Left, 6f, 0f, 26f, 26f);
        c.text_reward = MenuLook.PlainLabel(prize, "TextReward", 26f, MenuLook.Accent).Place(Anchors.Center, 14f, 0f, 120f, PrizeHeight);
        return c;
    }

    public static readonly Color CoinColour = new(0.95f, 0.78f, 0.2f);

    /// <summary>Where the result cards' models stand, away from the court, and how each card's camera films its model.</summary>
    public static readonly Vector3 StageOrigin = new(0f, 0f, 400f);
    public const float CameraDistance = 3.5f, CameraHeight = 1.05f, CameraFieldOfView = 38f;
    private static readonly ModelStage.Shot Shot = new(new Vector3(0f, CameraHeight, CameraDistance), new Vector3(0f, CameraHeight, 0f), CameraFieldOfView);

    /// <summary>A strip across the parent's width, <paramref name="top"/> below its top edge, inset on both sides.</summary>
    internal static void TopStrip(RectTransform rt, float top, float height, float inset)
    {
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = new Vector2(1f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.SizeDelta = new Vector2(-2f * inset, height);
        rt.AnchoredPosition = new Vector2(0f, -top);
    }

    private static void BottomStrip(RectTransform rt, float bottom, float height, float inset)
    {
        rt.AnchorMin = new Vector2(0f, 0f);
        rt.AnchorMax = new Vector2(1f, 0f);
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.SizeDelta = new Vector2(-2f * inset, height);
        rt.AnchoredPosition = new Vector2(0f, bottom);
    }
}
