using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Xunit.Abstractions;

namespace Tennis.Game.Tests.States;

public class ApproachTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0.5f, 11f, -1.5f, 6.5f, 1.0f, 1f, Enum_SwingType.Flat)]
    [InlineData(0.5f, 11f, 2.5f, 6.5f, 1.0f, 1f, Enum_SwingType.Flat)]
    [InlineData(0.5f, 4f, -1.5f, 12f, 1.3f, 1f, Enum_SwingType.Flat)]
    [InlineData(0.5f, 3f, 0.5f, 5f, 1.6f, 1f, Enum_SwingType.Flat)]
    [InlineData(0.5f, 4f, 0.5f, 6f, 1.4f, 1f, Enum_SwingType.Flat)]
    public void Explore(float cx, float cz, float tx, float tz, float time, float fromY, Enum_SwingType swing)
    {
        using var court = new ApproachCourt();
        var blue = court.AddCharacter(red: false, new Vector3(cx, 0f, cz));
        ApproachCourt.BrainOf(blue).armOnReady = swing;
        var contacts = new List<float>();
        blue.m_animator!.EventRaised += (a, e, info) => { if (e.Name == StrokeClips.ContactEvent) contacts.Add(court.Now); };
        court.Step(5);
        var record = court.Feed(new Vector3(0.5f, fromY, -11f), new Vector3(tx, 0f, tz), time);
        output.WriteLine($"smash {record.isCanSmash} {record.indexNormalSmash1} {record.indexSuperSmash1}");
        for (int i = 0; i < 120; i++)
        {
            court.Step();
            if (i % 5 == 0) output.WriteLine($"{court.Now:F2} {blue.m_animator.GetCurrentStateInfo(0).Name} pos {blue.SceneObject.Position} ball {court.Ball.SceneObject.Position}");
        }
        foreach (var m in court.Sent.Where(m => m is not NetMessage_Move)) output.WriteLine(m.ToString());
        output.WriteLine($"contact {string.Join(",", contacts)}");
    }
}
