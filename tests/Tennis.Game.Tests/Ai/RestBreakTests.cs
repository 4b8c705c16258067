using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Flow;

namespace Tennis.Game.Tests.Ai;

/// <summary>The rest break between games as the brains play it: the human's countdown, the computer's drink.</summary>
public class RestBreakTests
{
    [Fact]
    public void The_human_gets_a_10_s_countdown_and_a_hard_computer_low_on_stamina_drinks_the_largest_drink()
    {
        // The human never plays, so blue holds its serve; the rest comes after the first game.
        using var f = new MatchFixture(doubles: false, redHuman: true, redServes: false);
        AISideFactory.Register(f.World, _ => 4);
        f.Start();
        f.Bus.isRecording = true;
        Assert.True(f.Host.StepUntil(() => f.Bus.isInRestBreak, 60_000), "no rest break");
        var human = f.Manager.dicPlayers["1"];
        var computer = f.Manager.dicPlayers.Values.Single(c => !c.isRedTeam);
        var humanBrain = human.Root.GetComponent<AIPlayerBase>()!;
        var computerBrain = computer.Root.GetComponent<AIPlayerBase>()!;
        Assert.True(f.Host.StepUntil(() => humanBrain.Machine.currentStateKey == AIStateKey.Player_HaveRest
            && computerBrain.Machine.currentStateKey == AIStateKey.Player_HaveRest, 200));
        float start = f.Manager.Clock.f_realTimeElapseForMatch;
        int sentBefore = f.Windows.SentMessages.Count;
        // The computer has played itself tired: its stamina ceiling is below the smallest drink.
        var ability = computer.Root.GetComponent<MatchPlayerController>()!.m_ability;
        var drinks = f.Manager.DrinkStaminas;
        ability.f_CurrentStaminaFull = ability.f_CurrentStamina = drinks[0] - 50f;
        Assert.True(f.Host.StepUntil(() => computer.isDrinked, 200), "the computer did not drink");
        float drankAt = f.Manager.Clock.f_realTimeElapseForMatch - start;
        Assert.InRange(drankAt, 1.5f, 2.05f);
        var drink = Assert.Single(f.Bus.recordInfoForMatch.ListMatchMessage, m => m.MessageID == MessageIDForMatch.Drink && m.PlayerID == computer.PlayerID);
        var payload = NetMessage_Drink.Parser.ParseFrom(Convert.FromBase64String(drink.MsgBase64));
        Assert.Equal(2, payload.DrinkID);
        // The drink adds its amount to the ceiling the character had when it drank.
        float expected = payload.TargetStamina;
        Assert.InRange(expected, MathF.Min(drinks[0] - 100f + drinks[2], ability.f_maxStaminaFull), MathF.Min(drinks[0] - 50f + drinks[2], ability.f_maxStaminaFull));
        Assert.True(f.Host.StepUntil(() => computer.isReadyedForRest, 200));
        Assert.InRange(f.Manager.Clock.f_realTimeElapseForMatch - start, drankAt + 1.95f, drankAt + 2.05f);

        // The human is counted down from 10 s on the match window, then declared ready.
        Assert.False(human.isReadyedForRest);
        Assert.True(f.Host.StepUntil(() => human.isReadyedForRest, 700), "the human was not declared ready");
        Assert.InRange(f.Manager.Clock.f_realTimeElapseForMatch - start, 9.95f, 10.05f);
        var sent = f.Windows.SentMessages.Skip(sentBefore).Where(m => m.Key == MatchManager.MatchWindowKey).ToList();
        var countdown = sent.Where(m => m.Id == WndMessaeID.UIMatch_RestCountdown).Select(m => (float)m.Payload[0]!).ToList();
        Assert.True(countdown.Count > 400, $"{countdown.Count} countdown messages");
        Assert.InRange(countdown[0], 9.9f, 10f);
        Assert.Equal(0f, countdown[^1]);
        Assert.True(countdown.Zip(countdown.Skip(1)).All(p => p.Second <= p.First), "the countdown went up");
        int close = sent.FindIndex(m => m.Id == WndMessaeID.UIMatch_CloseRestReadyButton);
        Assert.True(close >= 0 && close < sent.Count - 1 && sent[^1].Id == WndMessaeID.UIMatch_RestCountdown, "the ready button was not closed before the last count");
        Assert.Single(sent, m => m.Id == WndMessaeID.UIMatch_CloseRestReadyButton);

        // The rest ends; the computer plays on with what its drink gave it.
        Assert.True(f.Host.StepUntil(() => !f.Bus.isInRestBreak, 500), "the rest did not end");
        Assert.Equal(expected, ability.f_CurrentStaminaFull, 3);
    }

    [Theory]
    // full, max, difficulty, the drinks that may be taken (none: no drink)
    [InlineData(900f, 1000f, MatchDifficulty.VeryHard, new int[0])]  // within the smallest drink of the most
    [InlineData(150f, 1000f, MatchDifficulty.Hard, new[] { 2 })]
    [InlineData(300f, 1000f, MatchDifficulty.VeryHard, new[] { 1 })]
    [InlineData(400f, 1000f, MatchDifficulty.Hard, new[] { 0, 1 })]
    [InlineData(150f, 1000f, MatchDifficulty.Normal, new[] { 1, 2 })]
    [InlineData(400f, 1000f, MatchDifficulty.Normal, new[] { 0, 1, 2 })]
    [InlineData(150f, 1000f, MatchDifficulty.Easy, new[] { 0, 1 })]
    public void A_computer_chooses_its_drink_by_difficulty_and_stamina(float full, float max, MatchDifficulty difficulty, int[] allowed)
    {
        var random = new SeededRandom(4);
        float[] st = [200f, 350f, 500f];
        var seen = Enumerable.Range(0, 200).Select(_ => AIPlayer_HaveRest.ChooseDrink(full, max, st, difficulty, random)).ToHashSet();
        if (allowed.Length == 0) Assert.Equal(new int?[] { null }, seen);
        else Assert.Equal(allowed.Select(a => (int?)a).ToHashSet(), seen);
    }
}
