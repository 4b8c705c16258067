/*
 * Drives a MatchPlayerAbility through gains, sets and spends, and checks the gauge value, the
 * stored-shot count and the messages that reach the windows. Window tests pair a Windows set,
 * whose probes log each message with a copied payload, with an ability from Ability, whose two
 * delegates decide whether it believes it is in a match or at practice. Bars and Counts then pick
 * the gauge values and shot counts out of a probe's log. A log grows for as long as its probe
 * lives, so a test clears Seen before the step it wants to judge. Tests that need skill rows or
 * shot commands take a character from an ApproachCourt instead.
 */
using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.States;
using Tennis.Game.Tests.Windows;

namespace Tennis.Game.Tests.Players;

/// <summary>The skill mark, the super-shot gauge and its stored shots, and what the windows are told.</summary>
public class SkillGaugeTests
{
    private sealed class Probe : WndBase
    {
        public List<(WndMessaeID Id, object?[] Payload)> Seen { get; } = new();

        // A window reads a payload while it handles the message and keeps nothing of it (senders write theirs
        // again for the next message, numbers in place): what the probe keeps is a copy of what it read.
        public override object? OnWindowMessage(WndMessaeID messageID, object?[] message)
        {
            Seen.Add((messageID, Array.ConvertAll(message, Copy)));
            return null;
        }

        // Numbers boxed anew, so a box the sender writes over later leaves the copy as it was.
        private static object? Copy(object? o) => o switch { float f => f, int i => i, bool b => b, _ => o };

        public override void InitWindow(object?[] message) { }
        public override void OnSelect() { }
    }

    /// <summary>A window manager with probes under the match, practice and joystick keys.</summary>
    private sealed class Windows : IDisposable
    {
        public readonly WindowsScope Scope = new(localization: false);
        public readonly Probe Match, Practice, Joystick;

        public Windows()
        {
            // All three windows are opened up front, so a message sent under the wrong key lands
            // in a probe and can be asserted absent, as the first test does with Practice.
            Scope.Register<Probe>(MatchPlayerAbility.MatchWindowKey);
            Scope.Register<Probe>(MatchPlayerAbility.PracticeWindowKey);
            Scope.Register<Probe>(MatchPlayerAbility.JoystickWindowKey);
            Match = Scope.Show<Probe>(MatchPlayerAbility.MatchWindowKey);
            Practice = Scope.Show<Probe>(MatchPlayerAbility.PracticeWindowKey);
            Joystick = Scope.Show<Probe>(MatchPlayerAbility.JoystickWindowKey);
        }

        public void Dispose() => Scope.Dispose();
    }

    /// <summary>
    /// One flag answers both delegates with opposite values, so an ability is either in a match or
    /// at the ball machine, never both or neither. The max argument caps how many super shots can
    /// be stored.
    /// </summary>
    private static MatchPlayerAbility Ability(bool inMatch, int max = 1) => new()
    {
        maxSupperShootCount = max,
        HasMatchManager = () => inMatch,
        IsBallMachinePractice = () => !inMatch,
    };

    /// <summary>
    /// The value is the last item in both payload shapes, side-slot-value for the match window and
    /// value alone for practice, so indexing from the end reads either. The cast unboxes exactly: a
    /// value sent as anything but a float throws instead of converting.
    /// </summary>
    private static List<float> Bars(Probe p) => p.Seen.Where(m => m.Id == WndMessaeID.UIMatch_UpdateSkillBar).Select(m => (float)m.Payload[^1]!).ToList();

    /// <summary>
    /// The count sits third, after side and player, and must be boxed as an int.
    /// </summary>
    private static List<int> Counts(Probe p) => p.Seen.Where(m => m.Id == WndMessaeID.UIMatch_SetSkillActiveCount).Select(m => (int)m.Payload[2]!).ToList();

    [Fact]
    public void A_gauge_at_nine_tenths_that_gains_a_quarter_shows_full_twice_empties_and_stores_one_shot()
    {
        using var w = new Windows();
        var a = Ability(inMatch: true);
        a.SetSkillValue(0.9f);
        // Setting 0.9 sends a bar message of its own, which would otherwise be counted with those
        // of the gain.
        w.Match.Seen.Clear();
        int stored = 0;
        a.SetAddSuperShootCountEvent(() => stored++);

        // 0.9 + 0.25 = 1.15 passes the full mark, so the call returns the emptied gauge. The 0.15
        // left over is dropped, not carried into the next shot.
        Assert.Equal(0f, a.AddSkillValue(0.25f));
        // Both messages carry 1; the fall back to 0 is not announced as a bar value.
        Assert.Equal(new[] { 1f, 1f }, Bars(w.Match));
        Assert.Equal(new[] { 1 }, Counts(w.Match));
        Assert.Equal(1, a.currentSupperShootCount);
        Assert.Equal(1, stored);
        // The match window's payload: side, slot, value; then side, player, count.
        Assert.Equal(3, w.Match.Seen[0].Payload.Length);
        Assert.Empty(w.Practice.Seen);

        // At the maximum the gauge no longer moves.
        w.Match.Seen.Clear();
        Assert.Equal(0f, a.AddSkillValue(0.3f));
        Assert.Equal(0f, a.f_skillValue);
        Assert.Empty(w.Match.Seen);

        // A skill stroke spends the shot; the next gain shows its small value.
        a.ReduceSupperShootCount();
        // The log was cleared before the refused gain, which sent nothing, so the single count of
        // 0 comes from spending the shot.
        Assert.Equal(new[] { 0 }, Counts(w.Match));
        Assert.Equal(0.1f, a.AddSkillValue(0.1f), 5);
        Assert.Equal(0.1f, Bars(w.Match).Last(), 5);
    }

    /// <summary>
    /// A set of 1.7 is clamped to 1, which counts as full, so the gauge ends at 0 with one shot
    /// stored. NaN needs its own case because it compares false with every bound and could slip
    /// through a plain range check; it has to end as 0.
    /// </summary>
    [Theory]
    [InlineData(-0.2f, 0f, 0)]
    [InlineData(0.4f, 0.4f, 0)]
    [InlineData(1.7f, 0f, 1)]
    [InlineData(float.NaN, 0f, 0)]
    public void Set_values_are_clamped_and_a_full_gauge_stores_a_shot(float set, float gauge, int count)
    {
        using var w = new Windows();
        var a = Ability(inMatch: false);
        Assert.Equal(gauge, a.SetSkillValue(set));
        // The returned value and the field must agree, also after a full gauge has emptied itself.
        Assert.Equal(gauge, a.f_skillValue);
        Assert.Equal(count, a.currentSupperShootCount);
        // Outside a match the practice window shows the gauge, with the value only.
        Assert.All(w.Practice.Seen.Where(m => m.Id == WndMessaeID.UIMatch_UpdateSkillBar), m => Assert.Single(m.Payload));
        Assert.Empty(w.Match.Seen);
    }

    [Fact]
    public void Spending_with_nothing_stored_changes_nothing_and_tells_nobody()
    {
        using var w = new Windows();
        var a = Ability(inMatch: true);
        // With the count at 0 a spend must neither take it to -1 nor send a count message.
        a.ReduceSupperShootCount();
        Assert.Equal(0, a.currentSupperShootCount);
        Assert.Empty(w.Match.Seen);
    }

    [Fact]
    public void Several_shots_are_stored_up_to_the_characters_maximum()
    {
        using var w = new Windows();
        var a = Ability(inMatch: true, max: 2);
        // Gains of 0.3 run 0.3, 0.6, 0.9 and then past 1, so every fourth call stores a shot and
        // starts again from 0. Calls four and eight store the two shots, and the last four must
        // change nothing because the maximum is reached.
        for (int i = 0; i < 12; i++) a.AddSkillValue(0.3f);
        Assert.Equal(2, a.currentSupperShootCount);
        Assert.Equal(new[] { 1, 2 }, Counts(w.Match));
        Assert.True(a.CheckCanSuperShoot());
        Assert.True(a.CheckCurrentIsCanSuperShoot());
        Assert.False(a.CheckCanSkillSwing());
    }

    /// <summary>
    /// Each mark is a set of bits, one for a stroke: 12 is bits 2 and 3, 2 is bit 1, 256 is bit 8,
    /// and the two long numbers are bits 45 and 49. 1022 is bits 1 to 9, which open nine strokes at
    /// once.
    /// </summary>
    [Theory]
    [InlineData(12UL, "TopSpin,Lob")]
    [InlineData(2UL, "DivingSave")]
    [InlineData(256UL, "SuperSmash")]
    [InlineData(35184372088832UL, "Gravity")]
    [InlineData(562949953421312UL, "Teleport")]
    [InlineData(1022UL, "DivingSave,TopSpin,Lob,SliceServe,KickServe,DropVoley,ServeVolleyed,SuperSmash,ClaySlide")]
    public void The_skill_mark_opens_exactly_its_strokes(ulong mark, string open)
    {
        var a = new MatchPlayerAbility { skillMark = mark };
        a.InitSkill();
        // The order of this table fixes the order of the names in the expected strings. Strokes
        // that should stay closed are checked too, since one opened by mistake adds its name to
        // the joined text.
        var flags = new (string Name, bool On)[]
        {
            ("DivingSave", a.isOpenDivingSave), ("TopSpin", a.isOpenTopSpin), ("Lob", a.isOpenLob), ("SliceServe", a.isOpenSliceServe),
            ("KickServe", a.isOpenKickServe), ("DropVoley", a.isOpenDropVoley), ("ServeVolleyed", a.isOpenServeVolleyed),
            ("SuperSmash", a.isOpenSuperSmash), ("ClaySlide", a.isOpenClaySlideStroke), ("Gravity", a.isOpenSuperSkill_gravityToBall),
            ("Teleport", a.isOpenSkillTeleport),
        };
        Assert.Equal(open, string.Join(",", flags.Where(f => f.On).Select(f => f.Name)));
    }

    [Fact]
    public void The_skill_rows_come_from_the_table_and_the_highest_equipped_bit_of_a_kind_wins()
    {
        using var court = new ApproachCourt();
        var blue = court.AddCharacter(red: false, new Vector3(0.5f, 0f, 11f));
        var a = blue.m_ability;
        // Bits 44 and 49 compete for the swing skill and 49 must win; bit 25 supplies the serve
        // skill. Bit 40 is not set, yet row 40 is still expected as the super shot.
        a.skillMark = (1UL << 44) | (1UL << 49) | (1UL << 25);
        a.InitSkill();
        Assert.Equal(49, a.skillForSwing1!.ID);
        Assert.Equal(25, a.skillForServe!.ID);
        Assert.Equal(40, a.skillForSupperShoot!.ID);
        Assert.True(a.isOpenSkillTeleport);
        Assert.False(a.CheckCanSkillSwing());
        // A full gauge turns into a stored shot, and that is what unlocks the skill swing refused
        // just above.
        a.SetSkillValue(1f);
        Assert.True(a.CheckCanSkillSwing());
        Assert.True(a.CheckCanSkillServe());
        // No match manager in this rig: a super shot may not be fired.
        Assert.False(a.CheckCurrentIsCanSuperShoot());
    }

    [Fact]
    public void Strokes_fill_the_gauge_through_the_shot_commands_and_a_skill_stroke_spends_a_stored_shot()
    {
        using var court = new ApproachCourt();
        var blue = court.AddCharacter(red: false, new Vector3(0.5f, 0f, 11f));
        var a = blue.m_ability;
        // Constructing the command is what applies the stroke, so the instance is thrown away. The
        // gain travels inside the message, and the gauge fills even though each stroke is marked
        // as a miss.
        void Stroke(float gain, Enum_SkillType skill = Enum_SkillType.SkillNormal) =>
            _ = new GameNetMessage_ShotOutTennis(court.Match, court.Match.Actions,
                new NetMessage_ShotOutTennis { PlayerID = blue.playerID, FAddShootPowerDelta = gain, SkillType = skill, IsMiss = true });

        // A stroke at power 1 must earn exactly the largest gain, f_maxAddPowerSpeed.
        Stroke(a.GetAddPowerDeltaValue(Enum_SkillType.SkillNormal, 1f));
        Assert.Equal(a.f_maxAddPowerSpeed, a.f_skillValue, 5);
        int strokes = 1;
        // The limit of 20 makes a gauge that never fills fail the assertion below instead of
        // looping for ever.
        while (a.currentSupperShootCount == 0 && strokes < 20)
        {
            Stroke(a.f_maxAddPowerSpeed);
            strokes++;
        }
        Assert.Equal(1, a.currentSupperShootCount);
        // Three to ten strokes for one shot means a largest gain of at least about 0.1 and below
        // 0.5.
        Assert.InRange(strokes, 3, 10);
        Assert.Equal(0f, a.f_skillValue);

        // A skill stroke gains nothing and spends the stored shot.
        Stroke(a.GetAddPowerDeltaValue(Enum_SkillType.SkillPlayerTeleport, 1f), Enum_SkillType.SkillPlayerTeleport);
        Assert.Equal(0, a.currentSupperShootCount);
        Assert.Equal(0f, a.f_skillValue);
    }

    [Fact]
    public void The_local_players_skill_buttons_follow_the_stored_shots_and_others_get_none()
    {
        using var w = new Windows();
        GameSettings.IsJoyStickControl = true;
        var world = w.Scope.World;
        var player = world.CreateObject("p").AddComponent<MatchPlayerController>();
        player.controlType = enum_controlType.localByPlayer;
        var a = Ability(inMatch: true);
        a.m_player = player;
        a.CheckShowSkillSwingShoot();
        // The payload is button index, then on or off. With nothing stored, buttons 0 and 2 are
        // both reported off.
        Assert.Equal(new[] { "0:False", "2:False" }, w.Joystick.Seen.Select(m => $"{m.Payload[0]}:{m.Payload[1]}"));

        w.Joystick.Seen.Clear();
        a.SetSkillValue(1f);
        a.CheckShowSkillSwingShoot();
        // After a shot is stored button 2 turns on, and button 0 is not sent again.
        Assert.Equal(new[] { "2:True" }, w.Joystick.Seen.Select(m => $"{m.Payload[0]}:{m.Payload[1]}"));

        w.Joystick.Seen.Clear();
        // The shot is still stored here, so the silence that follows is due to the control type
        // alone.
        player.controlType = enum_controlType.ai;
        a.CheckShowSkillSwingShoot();
        Assert.Empty(w.Joystick.Seen);
    }
}
