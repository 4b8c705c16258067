/*
 * Checks the shipped swing, serve, skill and physics tables against the values match code depends
 * on. xUnit builds one ShippedTables fixture for the class, so the tables load once and the tests
 * only read from the shared store. Expected swing ids come from SwingIdRules, which computes them
 * without looking at the table, so a missing row shows up as a difference between rules and data.
 * The remaining tests walk whole sheets and check ranges, cross references and row order.
 */
using DataSheets;

namespace Tennis.Game.Tests.Tables;

/// <summary>The shipped physics, stroke, serve and skill rows satisfy what the match reads from them.</summary>
public sealed class MatchTablesTests(ShippedTables tables) : IClassFixture<ShippedTables>
{
    private readonly SheetStore _store = tables.Store;

    [Fact]
    public void Physics_row_0_exists_with_positive_rates()
    {
        var row = _store.Get<PhysicsInformation>(KeyText.Of(0));
        Assert.NotNull(row);
        Assert.All(new[] { row.gravityY, row.ballTimeRate, row.ballSpeedRate, row.hitTimeRange, row.shootPowerSpeedRate, row.playerSpeedRate },
            v => Assert.True(v > 0));
    }

    [Fact]
    public void Every_swing_id_the_rules_produce_has_a_row()
    {
        // Collecting the ids without a row, instead of asserting inside a loop, makes one failure
        // list the missing ids together.
        var missing = SwingIdRules.AllIds().Where(id => _store.Get<SwingInfomation>(KeyText.Of(id)) == null).ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void A_swing_row_looked_up_by_number_is_the_row_of_its_decimal_text()
    {
        // Adds numbers at the edges of int to the real ids, so signs and extreme values are also
        // compared between the two lookups.
        var ids = SwingIdRules.AllIds().Concat(new[] { 0, -1, int.MaxValue, int.MinValue }).ToList();
        // Assert.Same also passes when both sides are null, so an id without a row must be absent
        // from both lookups.
        Assert.All(ids, id => Assert.Same(_store.Get<SwingInfomation>(KeyText.Of(id)), _store.GetByNumber<SwingInfomation>(id)));
        // Guards the comparison above, which would pass if both lookups returned null for each id.
        Assert.Contains(ids, id => _store.GetByNumber<SwingInfomation>(id) != null);
        Assert.Null(_store.GetByNumber<SwingInfomation>(-1));
        Assert.Same(_store.Get<PhysicsInformation>(KeyText.Of(0)), _store.GetByNumber<PhysicsInformation>(0));
    }

    [Fact]
    public void Swing_rows_time_their_strokes_and_name_existing_variants()
    {
        var rows = _store.All<SwingInfomation>()!;
        Assert.NotEmpty(rows);
        foreach (var row in rows)
        {
            Assert.InRange(row.HitBallFrame, 4, 105);
            // Contact must come no later than the end frame, and the end frame must lie within the
            // clip; the ActionID is the failure message.
            Assert.True(row.HitBallFrame <= row.EndFrame && row.EndFrame <= row.FrameCount, row.ActionID);
            Assert.InRange(row.ShotDifficulty, 0, 3);
            Assert.InRange(row.IsRevert, 0, 1);
            Assert.False(string.IsNullOrEmpty(row.ActionName), row.ActionID);
            Assert.False(string.IsNullOrEmpty(row.BreakActionName), row.ActionID);
            Assert.False(string.IsNullOrEmpty(row.BoomActionName), row.ActionID);
            // Zero means the row names no variant; any other value must be the key of an existing
            // swing row.
            if (row.ClayActionID != 0) Assert.NotNull(_store.Get<SwingInfomation>(KeyText.Of(row.ClayActionID)));
            if (row.OneHandBackHandAction != 0) Assert.NotNull(_store.Get<SwingInfomation>(KeyText.Of(row.OneHandBackHandAction)));
        }
    }

    [Fact]
    public void Rows_that_share_an_animation_share_its_frames()
    {
        // One animation state has one clip, so every row that plays it must agree on its frames.
        var conflicts = _store.All<SwingInfomation>()!
            .GroupBy(r => r.ActionName)
            .Where(g => g.Select(r => (r.HitBallFrame, r.FrameCount, r.EndFrame)).Distinct().Count() > 1)
            .Select(g => g.Key)
            .ToList();
        Assert.Empty(conflicts);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_serve_style_has_a_row_per_serve_type_that_tosses_before_contact(int style)
    {
        foreach (var swingType in new[] { 1, 2, 3 })
        {
            // Keys join style and serve type, so style 2 with type 3 reads "2_3".
            var row = _store.Get<ServiceInfomation>($"{style}_{swingType}");
            Assert.NotNull(row);
            Assert.InRange(row.StartTossFrame, 18, 30);
            Assert.InRange(row.HitBallFrame, 78, 90);
            Assert.True(row.StartTossFrame < row.HitBallFrame);
            Assert.True(row.LocalHitPoint.y > 2f, "contact above the head");
        }
    }

    [Fact]
    public void Skill_rows_cover_every_bit_to_54_in_bit_order()
    {
        var rows = _store.All<SkillInfomation>()!;
        Assert.True(rows.Count >= 55);
        // Position, ID and key must agree: the row at position 3 has ID 3 and the key of bit 3,
        // "8". Inserting or reordering a row breaks this.
        for (int bit = 0; bit < rows.Count; bit++)
        {
            Assert.Equal(bit, rows[bit].ID);
            Assert.Equal(KeyText.OfBit(bit), rows[bit].SkillKey);
            Assert.InRange(rows[bit].skillType, 0, 2);
        }
        Assert.NotNull(_store.Get<SkillInfomation>("1"));
        // This key is 2 to the 40th, a bit that does not fit in 32 bits.
        Assert.NotNull(_store.Get<SkillInfomation>("1099511627776"));
    }

    [Fact]
    public void Skill_types_carried_by_strokes_are_serve_or_shot_skills_of_fitting_swing_types()
    {
        // Serve skills are played with a serve (1 to 3), shot skills with a rally stroke (11 to 14).
        foreach (var row in _store.All<SkillInfomation>()!)
        {
            if (row.skillType == 1) Assert.InRange(row.SwingType, 1, 3);
            if (row.skillType == 2) Assert.InRange(row.SwingType, 11, 14);
            if (row.skillType != 0) Assert.True(row.unlockCost > 0, row.SkillKey);
        }
    }
}
