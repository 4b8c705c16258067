using Protobuf;
using Tennis.Game.Match;
using Tennis.Game.Match.Commands;
using Tennis.Game.Players.Character;

namespace Tennis.Game.Players;

/// <summary>
/// A character as the commands see it, over its controller: id, side, control type, stamina, and the
/// rest and serve marks the match flow sets on it.
/// </summary>
public class ControllerCharacter(MatchPlayerController controller, bool isRed) : ICommandCharacter
{
    public MatchPlayerController Controller { get; } = controller;
    public string PlayerID => Controller.playerID;
    public bool isRedTeam { get; } = isRed;
    public IMatchSide? Side { get; protected set; }
    public IMatchCharacter? Teammate { get; protected set; }
    public ServiceInfo? ReadyService { get; private set; }
    public Enum_SkillType? LastHitSkillType => null;

    public enum_controlType controlType
    {
        get => Controller.controlType;
        set => Controller.controlType = value;
    }

    public float f_CurrentStaminaFull => Controller.m_ability.f_CurrentStaminaFull;
    public float f_maxStaminaFull => Controller.m_ability.f_maxStaminaFull;
    public void SetStaminaForRest(float target) => Controller.m_ability.SetStaminaForRest(target);
    public bool isDrinked { get; private set; }
    public void SetDrinked(bool drinked) => isDrinked = drinked;
    public bool isReadyedForRest { get; private set; }
    public void SetReadyForRest(bool ready) => isReadyedForRest = ready;
    public void SetReadyService(ServiceInfo serve) => ReadyService = serve;
}
