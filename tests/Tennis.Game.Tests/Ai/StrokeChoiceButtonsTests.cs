/*
 * Runs EnterStrokeChoice on a brain with a hit point already set and checks two effects: the armed
 * swing is cleared, and one refresh message reaches the joystick window. Probe stands in that
 * window's slot and records what arrives. The hit point's bounce count picks the message, and the
 * control type decides whether one is sent.
 */
using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Windows;

namespace Tennis.Game.Tests.Ai;

/// <summary>Entering the stroke choice refreshes a local human's stroke buttons for the coming ball.</summary>
public class StrokeChoiceButtonsTests
{
    /// <summary>
    /// Registered under the joystick window's key, so messages sent to that key land in Seen in
    /// order of arrival.
    /// </summary>
    private sealed class Probe : WndBase
    {
        public List<(WndMessaeID Id, object?[] Payload)> Seen { get; } = new();
        public override object? OnWindowMessage(WndMessaeID messageID, object?[] message) { Seen.Add((messageID, message)); return null; }
        public override void InitWindow(object?[] message) { }
        public override void OnSelect() { }
    }

    [Theory]
    [InlineData(enum_controlType.localByPlayer, 0, WndMessaeID.UIJoystick_RefreshVolleyButton)]
    [InlineData(enum_controlType.localByPlayer, 1, WndMessaeID.UIJoystick_RefreshShotButton)]
    [InlineData(enum_controlType.ai, 1, null)]
    public void The_buttons_of_the_coming_stroke_are_shown_to_a_local_human_only(enum_controlType control, int bounces, WndMessaeID? sent)
    {
        using var scope = new WindowsScope(localization: false);
        GameSettings.IsJoyStickControl = true;
        scope.Register<Probe>(MatchCommandWindows.Joystick);
        var window = scope.Show<Probe>(MatchCommandWindows.Joystick);
        var o = scope.World.CreateObject("character");
        var player = o.AddComponent<MatchPlayerController>();
        player.controlType = control;
        var brain = o.AddComponent<AIPlayerBase>();
        brain.m_player = player;
        brain.SetPreHitPoint(new SimplePhysicSimPoint { index = 20, hitGroundCount = bounces, vec3_pos = new Vector3(0f, 1f, 5f), f_timeToPoint = 2f });
        // Armed beforehand so that the later check for false proves that the entry cleared it.
        brain.SetReadyForSendSwing(true, Enum_SwingType.Flat, Enum_SkillType.SkillNormal);

        brain.EnterStrokeChoice();
        Assert.False(brain.isReadyForSendSwing);
        // A null expectation, the ai row, means the window must receive nothing at all.
        if (sent is { } id)
        {
            var m = Assert.Single(window.Seen);
            Assert.Equal(id, m.Id);
            Assert.Same(player, m.Payload[0]);
        }
        else Assert.Empty(window.Seen);
    }
}
