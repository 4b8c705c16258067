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

// The point posters: each player is photographed in a portrait pose while the match loads, and when the
// build asks for the poster style of score change a point shows the scorer's poster instead of the
// versus panels.
public sealed partial class UIMatch
{
    public const int PosterPictureWidth = 1000;
    public const int PosterPictureHeight = 875;

    public ElementRootScoreShow? redScoreShow { get; set; }
    public ElementRootScoreShow? blueScoreShow { get; set; }

    /// <summary>The posters' starting layout: where each part flies in from.</summary>
    public ElementRootScoreShow? origScoreShow { get; set; }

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
    /// Message 93: the player takes a portrait pose for a moment; the court's capture camera then
    /// photographs it from the front for its side's poster (in the poster style), and the match goes on.
    /// </summary>
    private IEnumerator CapturePlayer(bool red, bool first, IMatchCharacter? c, Action? then)
    {
        var replay = c as IReplayCharacter;
        var root = replay?.Root;
        if (c != null) ShowPortraitName(c);
        if (root != null)
        {
            if ((c as MatchPlayerController ?? root.GetComponent<MatchPlayerController>()) is { } pc)
            {
                pc.SetIsOpenSkillEffect(false);
                pc.SetIsOpenPowerGetEffect(false);
            }
            replay!.Animator?.Play("capturepos" + World.Random.Range(1, 5).ToString(System.Globalization.CultureInfo.InvariantCulture));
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
        }
        then?.Invoke();
    }
}
