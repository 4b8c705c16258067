using Protobuf;
using Tennis.Game.Tests.Flow;

namespace Tennis.Game.Tests.Ai;

/// <summary>
/// The bus issues each character's swing and shot commands again for later strokes: a recorded match still
/// holds every shot as it was sent, and every launched shot flies as it was sent.
/// </summary>
public class KeptShotCommandsTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_recorded_match_holds_each_shot_as_sent_while_the_messages_are_issued_again(bool doubles)
    {
        using var f = new MatchFixture(doubles: doubles, redHuman: false);
        AISideFactory.Register(f.World, _ => 2);
        f.Start();
        f.Bus.isRecording = true;
        var launched = new List<NetMessage_ShotOutTennis>();
        var messages = new HashSet<NetMessage_ShotOutTennis>(ReferenceEqualityComparer.Instance);
        f.Manager.ShotLaunched += shot =>
        {
            launched.Add(shot.Clone());
            messages.Add(shot);
        };
        Assert.True(f.Host.StepUntil(() => f.Manager.Score.CheckIsMatchFinished(), 60_000), "the match did not finish");

        var recorded = f.Bus.recordInfoForMatch.ListMatchMessage
            .Where(m => m.MessageID == MessageIDForMatch.ShotBallOut)
            .Select(m => MatchEnvelope.TryDecodePayload<NetMessage_ShotOutTennis>(m, out var shot) ? shot : null)
            .ToList();
        Assert.All(recorded, Assert.NotNull);
        // Every launched shot is, in order, one of the recorded ones (misses are sent but never launched):
        // neither the record nor the flight saw a message filled again for a later stroke.
        int at = 0;
        foreach (var shot in launched)
        {
            while (at < recorded.Count && !shot.Equals(recorded[at])) at++;
            Assert.True(at < recorded.Count, $"launched shot {shot} is not in the record as sent");
            at++;
        }
        Assert.True(launched.Count > 40, $"only {launched.Count} shots");
        // The messages themselves are the characters' own few, issued again.
        int characters = doubles ? 4 : 2;
        Assert.InRange(messages.Count, characters, characters * 3);
        Assert.Equal(launched.Count, f.Manager.CurrentBall!.shotSerial);
    }
}
