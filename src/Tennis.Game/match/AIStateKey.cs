/*
 * Numbers the states of side and character brains in one enum, so apart from the shared zero a
 * value also tells which kind of brain it belongs to.
 */
namespace Tennis.Game.Match;

/// <summary>States of the brains: side brains use 0 to 10, character brains 0 and 11 to 21.</summary>
public enum AIStateKey
{
    /// <summary>
    /// Also the value of a field of this type that was not set.
    /// </summary>
    None = 0,
    Team_PracticeMachineReceive = 1,
    Team_ServiceReceive = 2,
    Team_Service = 3,
    Team_ReceiveMove = 4,
    Team_RunAfterHitTennis = 5,
    Team_DeathBallNormal = 6,
    Team_DeathBallDejecte = 7,
    Team_DeathBallCelebrate = 8,
    Team_Replay = 9,
    Team_Drinking = 10,
    Player_ServiceReceive = 11,
    Player_DoublesWait = 12,
    Player_Service = 13,
    Player_ReceiveMove = 14,
    Player_ReadySwingMove = 15,
    Player_2V2RunForTeamate = 16,
    Player_RunAfterHitTennis = 17,
    Player_DeathBallNormal = 18,
    Player_DeathBallDejecte = 19,
    Player_DeathBallCelebrate = 20,
    Player_HaveRest = 21,
}
