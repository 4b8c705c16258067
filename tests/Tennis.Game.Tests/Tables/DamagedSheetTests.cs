using DataSheets;
using Tennis.Engine;

namespace Tennis.Game.Tests.Tables;

/// <summary>Sheets holding escapes that name no character: the row is dropped, the rest of the sheet is read.</summary>
public sealed class DamagedSheetTests
{
    [Theory]
    [InlineData("{\"IDMark\":4,\"NameKey\":\"\\ud800\"}")]                      // a lone high surrogate in a text cell
    [InlineData("{\"IDMark\":\"\\udfff\"}")]                                    // in a cell of the wrong kind (its error text)
    [InlineData("{\"IDMark\":4,\"\\ud800\":1}")]                                // in a column name
    [InlineData("{\"IDMark\":4,\"Rewards\":[{\"rewardType\":\"\\ud800\"}]}")]   // inside an embedded record
    [InlineData("{\"IDMark\":4,\"Rewards\":[{\"\\udfff\":1}]}")]                // as a member name of an embedded record
    public void A_row_with_a_lone_surrogate_escape_is_dropped_and_the_others_are_kept(string damagedRow)
    {
        string json = "{\"elements\":[{\"IDMark\":2,\"NameKey\":\"before\"}," + damagedRow + ",{\"IDMark\":8,\"NameKey\":\"after\"}]}";
        using var log = Log.Capture();

        var sheet = (DailyTaskInformation_DailyTaskInformation_Sheet?)SheetReader.Read(typeof(DailyTaskInformation_DailyTaskInformation_Sheet), json, "damaged");

        Assert.NotNull(sheet);
        Assert.Equal(["before", "after"], sheet.elements.Select(r => r!.NameKey));
        Assert.True(log.Contains("row 1", LogLevel.Error));
    }

    [Fact]
    public void A_wrongly_typed_text_cell_is_shown_as_written()
    {
        using var log = Log.Capture();
        SheetReader.Read(typeof(DailyTaskInformation_DailyTaskInformation_Sheet), "{\"elements\":[{\"IDMark\":\"a\\\"b\"}]}", "typed");
        Assert.True(log.Contains("needs a whole number, got \"a\\\"b\"", LogLevel.Error));
    }
}
