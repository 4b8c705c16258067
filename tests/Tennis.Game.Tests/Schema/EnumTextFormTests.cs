/*
 * Pins the numbers and names of the protocol enumerations, because both are used outside the code
 * that declares them. Each data row spells out one enumeration in full, and the test compares that
 * text with what reflection reports, so an added, removed, renamed or renumbered value fails. A
 * second test covers numbers without a name, which must be written as plain digits. An intended
 * change to an enumeration has to be made in its row here too.
 */
using System.Globalization;

namespace Tennis.Game.Tests.Schema;

/// <summary>
/// The text form of every enumeration value (preference keys, document names, localization
/// keys and analytics labels are built from it) and the exact set of numbers each enumeration
/// names.
/// </summary>
public class EnumTextFormTests
{
    /// <summary>
    /// A row is a list of number:name pairs separated by commas, in rising order of number. The
    /// order matters because only the values read from the enumeration are sorted, not the expected
    /// ones. Gaps must be kept: EnumUserMax goes 0, 2, 4, and Enum_scoreType has no 3. Odd
    /// spellings such as Unknow or BuyErrorNotEnoughSkillCard are the real text forms and have to
    /// match letter for letter. Some of these names reach the screen: the roster tests find
    /// AbilityUpGradeOnCdtime as the content of a message box.
    /// </summary>
    [Theory]
        [InlineData(typeof(Protobuf.IAPPlatform), "0:Appstore,1:Gg,2:Xm,3:Hw,4:Mac,1000:Unknow")]
        [InlineData(typeof(Protobuf.ChatMessageType), "0:NormalMessage,1:AddFriendRequest,2:AgreeFriendRequest,3:NoticeFriendDeleteByMe,4:InviteOnlineMatchRequest,5:AcceptInviteOnlineMatchRequest")]
        [InlineData(typeof(Protobuf.LanguageCountry), "0:En,1:Zht,2:Zhs,3:Jp")]
        [InlineData(typeof(Protobuf.TennisMachineShootType), "0:Mixed,1:LobBall,2:TopSpinBall,3:FlatBall,4:SliceBall")]
        [InlineData(typeof(Protobuf.CourtType), "0:CourtHard,1:CourtClay,2:CourtGrass,3:CourtHard2")]
        [InlineData(typeof(Protobuf.ContactBallType), "0:Shoot,1:DropRacket,2:Block,3:Thunder,4:Boom")]
        [InlineData(typeof(Protobuf.EnumUserMax), "0:Type00,2:Type11,4:Type22")]
        [InlineData(typeof(Protobuf.CupMatchStep), "0:Start,1:Finish16In8,2:Finish8In4,3:Finish4In2,4:Finish2In1,5:FinalMatch")]
        [InlineData(typeof(Protobuf.MatchsTypeOnline), "0:Quick1On1Level1,1:Quick1On1Level2,2:Quick1On1Level3,3:Quick1On1Level4,4:Quick1On1Level5,5:Quick1On1Level6,6:Quick1On1Level7,7:Quick1On1Level8,8:Quick1On1Level9,9:Quick1On1Level10,10:Quick2On2Level1,11:Quick2On2Level2,12:Quick2On2Level3,13:Quick2On2Level4,14:Quick2On2Level5,15:Quick2On2Level6,16:Quick2On2Level7,17:Quick2On2Level8,18:Quick2On2Level9,19:Quick2On2Level10,100:PlayWithFriend")]
        [InlineData(typeof(Protobuf.MatchTypeOffline), "0:QuickMatch,1:CupMatch,2:LeagueMatch,3:CareerMatch,4:TutorialFirstMatch,20:TouristMatchAll,21:TouristMatchShot,22:TouristMatchServe,23:TouristMatchSuperShot")]
        [InlineData(typeof(Protobuf.MatchDifficulty), "0:Easy,1:Normal,2:Hard,3:VeryHard")]
        [InlineData(typeof(Protobuf.LoginSKD), "0:Normal,1:NormalGuest,2:Apple,3:Gpgame")]
        [InlineData(typeof(Protobuf.PropType), "0:Cloth,1:Racket,2:Shoes,3:Wrister,4:RacketLine")]
        [InlineData(typeof(Protobuf.AbilityType), "0:AbilitySpeed,1:AbilityPower,2:AbilityStamina,3:AbilityForeHand,4:AbilityBackHand,5:AbilityServe")]
        [InlineData(typeof(Protobuf.SkillType), "0:NormalSkill,1:ServeSkill,2:HitSkill")]
        [InlineData(typeof(Protobuf.Enum_AIPlayerGeniusState), "0:BackCourt,1:FrontCourt")]
        [InlineData(typeof(Protobuf.Enum_TennisState), "0:None,1:Drop,2:KeepByPlayer,3:ShotNormal,4:FreezeForHit,5:ReadyKeepByPlayer,6:ReadyFreezeForHit")]
        [InlineData(typeof(Protobuf.Enum_scoreType), "0:ServiceLet,1:ServiceFault,2:ServiceScore,4:SwingOut,5:SwingScore,6:SwingDontCrossNets")]
        [InlineData(typeof(Protobuf.Enum_StrokeType), "0:InNormal,1:InHigh,2:OutNormal,3:OutHight,4:DontCrossNetHight,5:HitNet,6:InVeryHigh,7:InLittleHight")]
        [InlineData(typeof(Protobuf.Enum_readyGetTennis), "0:Miss,1:RunMiss,2:RunHit,3:ReadyToHit,4:DontMove")]
        [InlineData(typeof(Protobuf.Enum_SwingType), "0:NoneSwing,1:ServiceFlat,2:ServiceSlice,3:ServiceKick,11:Flat,12:Slide,13:Spin,14:Lob,15:Volley,16:Smash,17:SuperSmash,18:DropVolley,19:HardVolley,20:DropSmash,21:DropSuperSmash,22:SaveLob")]
        [InlineData(typeof(Protobuf.Enum_TennisAreaType), "0:In,1:Out,3:DontCrossNet,4:Let,5:UnKnow")]
        [InlineData(typeof(Protobuf.Enum_SkillType), "0:SkillNormal,20:SkillServeChangeDirection1,21:SkillServeChangeDirection2,22:SkillServeSliceZero1,23:SkillServeChangeDirection4,24:SkillServeChangeDirection5,25:SkillServePower1,26:SkillServePower2,27:SkillServePower3,28:SkillServeCurve1,29:SkillServeCurve2,30:SkillServeHideTennis,40:SkillPower1,41:SkillBoom1,42:SkillChangeDirection1,43:SkillChangeDirection2,44:SkillSliceZero1,45:SkillGravityToTennis,46:SkillHitNet,47:SkillThunder1,48:SkillCurve1,49:SkillPlayerTeleport,50:SkillHideTennis,51:SkillBaseLine,52:SkillSuperLob,53:SkillBelugaBack,54:SkillHighBounce")]
        [InlineData(typeof(Protobuf.MessageIDForMatch), "0:FinishedLoad,1:FinishedReplay,2:Move,3:ShotBallOut,4:Swing,5:ReadyGetTennis,6:ReadyServe,7:ServeToss,8:Score,9:ToReadySwingMove,10:MagicBulletMove,11:CancelSwing,20:HaveRest,21:Drink,22:ReadyForHaveRest,23:RequestAicontrolForLag,50:StartPracticeMachine,1000:ModifyUserProfile,1001:RequestSeatsInfo")]
        [InlineData(typeof(ProtHttpHead.HttpError), "0:NotError,1:SessionExpired,2:UnknowError,1000:RegistErrorAccountExit,1001:RegistErrorAccountNotCompliant,1002:VerifyCodeErrorWrong,1003:VerifyCodeEfforExpired,1004:ResetPasswordErrorAccountNotExit,1100:LoginErrorAccountNotExit,1101:LoginErrorAccountOrPasswordWrong,30000:BuyErrorNotEnoughGold,30001:BuyErrorNotEnoughSkillCard,30002:BuyErrorNotEnoughSilver,40000:MatchErrorCantFindPlayer,40001:MatchErrorNotEnoughSilver,40002:MatchErrorNotEnoughTrophies,41000:MatchErrorNeedCreateNewCupsSeason,50001:PropErroDidnotUnlock,60001:AbilityUpGradeNotEnoughDrinks,60002:AbilityUpGradeOnCdtime,60003:IncreasingStaminaNotEnoughDrinks,70000:MatchIdnotExist,70001:MatchHadGetDoubleReward,80000:PlayerUnlockNotEnoughSilver,80001:PlayerUnlockNotEnoughGold,80002:PlayerUnlockPlayerNotExist,80003:PlayerUnlockNotEnoughPlayerCards,90000:LuckySpinErrorNotEnoughSilver,100000:DailyTaskExpired,100001:DailyTaskNotToTarget,100002:DailyTaskHaveGotReward,110000:SocialFriendUserNotExist,110001:SocialFriendCantAddSelf")]
    public void Every_value_has_its_number_and_text_form(Type enumType, string expected)
    {
        // Splits at commas, then at colons: "0:En,1:Zht" becomes (0, "En") and (1, "Zht"). A pair
        // without a number or a colon throws, so a mistyped row fails instead of being skipped.
        var want = expected.Split(',').Select(e => e.Split(':')).Select(p => (Number: int.Parse(p[0], CultureInfo.InvariantCulture), Text: p[1])).ToList();
        // Each value arrives boxed, and unboxing it to int works only for enumerations stored as
        // int; another underlying type would throw here. Sorting by number is needed because
        // GetValues orders by unsigned value, which would put negative numbers last.
        var have = Enum.GetValues(enumType).Cast<object>().Select(v => (Number: (int)v, Text: v.ToString()!)).OrderBy(v => v.Number).ToList();
        // Tuples compare by value and the lists position by position, so a failure points at the
        // first pair that differs, and a missing or extra value shows up as a different length.
        Assert.Equal(want, have);
    }

    /// <summary>
    /// Casting an unknown number to an enumeration doesn't throw in C#, so a value from a newer
    /// peer can get this far and must still give usable text. Neither 7 nor -1 is named by the two
    /// enumerations below; if one of them ever gains such a value, choose another number here.
    /// </summary>
    [Theory]
    [InlineData(7, "7")]
    [InlineData(-1, "-1")]
    public void A_number_the_enumeration_does_not_name_reads_as_its_digits(int number, string text)
    {
        // CourtType names 0 to 3, so 7 lies past its end, and -1 shows that the sign is kept.
        Assert.Equal(text, ((Protobuf.CourtType)number).ToString());
        // HttpError jumps from 2 to 1000, so 7 falls into a gap between named values and not past
        // the last one.
        Assert.Equal(text, ((ProtHttpHead.HttpError)number).ToString());
    }
}
