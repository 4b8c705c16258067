using System.Collections;
using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match;
using Tennis.Game.Match.Commands;
using Tennis.Game.Match.Court;
using Tennis.Game.Match.Flow;
using Tennis.Game.Match.Replay;
using Tennis.Game.Players.Character;

namespace Tennis.Game.Modes;

// The point posters: each player stands in a portrait pose while the match loads, and when the build asks
// for the poster style of score change it is photographed in it, and a point shows the scorer's poster
// instead of the versus panels.
public sealed partial class UIMatch
{
    public const int PosterPictureWidth = 1000;
    public const int PosterPictureHeight = 875;

    public ElementRootScoreShow? redScoreShow { get; set; }
    public ElementRootScoreShow? blueScoreShow { get; set; }

    /// <summary>The posters' starting layout: where each part flies in from.</summary>
    public ElementRootScoreShow? origScoreShow { get; set; }

    /// <summary>The portrait pose 1 to 4 of a player ("1".."4"; any other id gets pose 1).</summary>
    public static int PortraitPose(string playerId) => int.TryParse(playerId, out int n) && n is >= 1 and <= 4 ? n : 1;

    private static void BuildPosters(UIMatch wnd, RectTransform content)
    {
        wnd.origScoreShow = ElementRootScoreShow.Build(content, "OrigScoreShow", true, starting: true);
        wnd.redScoreShow = ElementRootScoreShow.Build(content, "RedScoreShow", true);
        wnd.blueScoreShow = ElementRootScoreShow.Build(content, "BlueScoreShow", false);
    }

    /// <summary>Message 30: the scorer's poster in the poster style, else the versus panels of its side.</summary>
    private void ShowPointScore(int scoreType, ICommandCharacter? scorer)
    {
        bool red = scorer?.isRedTeam ?? true;
        if (!GamePreferences.Instance.isForceShowOldScoreChange || scorer == null)
        {
            PlayVersus(red);
            return;
        }
        var poster = red ? redScoreShow : blueScoreShow;
        if (poster == null) return;
        bool first = scorer.PlayerID is "1" or "3";
        var info = (scorer as IMatchCharacterHandle)?.Record is { } record ? (record as object) as PlayerInfoScriptable ?? (record as IPlayerInfoRecord)?.Info : null;
        poster.PlayAnim(scoreType, origScoreShow, red, textScoreOldRedVS?.Text ?? "", textScoreOldBlueVS?.Text ?? "",
            textScoreNewRedVS?.Text ?? "", textScoreNewBlueVS?.Text ?? "", first, info, NameOfPlayer(scorer.PlayerID), null);
    }

    /// <summary>
    /// Message 93, in every match: the player's name shows for a moment while the player stands in a
    /// portrait pose; then the court's capture camera faces it, and in the poster style photographs it for
    /// its side's poster. Everything is put back and the match goes on.
    /// </summary>
    private IEnumerator CapturePlayer(bool red, bool first, IMatchCharacter? c, Action? then)
    {
        var replay = c as IReplayCharacter;
        var root = replay?.Root;
        if (c != null) ShowPortraitName(c);
        var animator = root == null ? null : replay?.Animator;
        string? before = animator is { LayerCount: > 0 } ? animator.GetCurrentStateInfo(0).Name : null;
        if (root != null)
        {
            if ((c as MatchPlayerController ?? root.GetComponent<MatchPlayerController>()) is { } pc)
            {
                pc.SetIsOpenSkillEffect(false);
                pc.SetIsOpenPowerGetEffect(false);
            }
            // The pose follows the player's id: a draw here would take a number from the match's own
            // sequence, which both devices of an online match (and a replay) must spend alike.
            animator?.Play("capturepos" + PortraitPose(c!.PlayerID).ToString(System.Globalization.CultureInfo.InvariantCulture));
            FaceMesh.Find(root)?.SetBlendShapeWeight(MorphAnimController.MouthShape, 70f);
        }
        yield return new WaitForSeconds(PortraitSeconds);
        go_rootPlayerEffect?.SetActive(false);
        img_playerBG?.SceneObject.SetActive(true);
        var camera = CaptureCamera;
        if (root != null && camera != null)
        {
            CommonTool.SetLayerNameChildrens(root, GameLayers.Player);
            // The camera stands in front of the player as it faces. (The player is not turned round for the
            // picture: its controller keeps the facing it had, and a turn would follow it into the match.)
            var eye = camera.SceneObject;
            var (from, facing) = (eye.Position, eye.Rotation);
            World.GetService<Pitch>()?.SetCaptureRT(root.Position, root.Forward);
            camera.SceneObject.SetActive(true);
            if (GamePreferences.Instance.isForceShowOldScoreChange)
            {
                // One frame drawn into the picture, which then keeps it.
                var picture = CommonTool.CaptureVedioCamera(camera, new Rect(0, 0, PosterPictureWidth, PosterPictureHeight));
                yield return null;
                (red ? redScoreShow : blueScoreShow)?.SetPlayerImage(picture, first);
                camera.TargetTexture = null;
            }
            CommonTool.SetLayerNameChildrens(root, GameLayers.Default);
            camera.SceneObject.SetActive(false);
            // Back where it stood: the touch controls read the side of the court from its place.
            (eye.Position, eye.Rotation) = (from, facing);
        }
        // Back to what it was doing: the character's states wait on their own animations.
        if (animator != null && !string.IsNullOrEmpty(before) && animator.HasState(0, before)) animator.Play(before, 0, 0f);
        if (root != null) FaceMesh.Find(root)?.SetBlendShapeWeight(MorphAnimController.MouthShape, 0f);
        then?.Invoke();
    }
}
