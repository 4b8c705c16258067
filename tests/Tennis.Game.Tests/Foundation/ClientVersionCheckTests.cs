namespace Tennis.Game.Tests.Foundation;

public class ClientVersionCheckTests
{
    [Theory]
    [InlineData("1.2.3", "1.0.0", "1.2.3", ClientVersionVerdict.Current)]
    [InlineData("1.3.0", "1.2.9", "1.4.0", ClientVersionVerdict.UpdateAvailable)]
    [InlineData("1.2.0", "1.3.0", "1.1.0", ClientVersionVerdict.BelowMinimum)]
    [InlineData("2.0.0", "1.0.0", "1.9.9", ClientVersionVerdict.Current)]
    // Whole versions: padding with zeros makes equal fields equal versions.
    [InlineData("1.2.0", "1.0.0", "1.2.0.0", ClientVersionVerdict.Current)]
    [InlineData("1.2", "1.2.0.1", "2", ClientVersionVerdict.BelowMinimum)]
    // Below the minimum although above the newest at an earlier field: still forced.
    [InlineData("1.2.0", "1.2.5", "1.1.0", ClientVersionVerdict.BelowMinimum)]
    [InlineData("1.10.0", "1.9.0", "1.9.5", ClientVersionVerdict.Current)]
    [InlineData("0.9.1", "0.9.0", "0.10", ClientVersionVerdict.UpdateAvailable)]
    // Malformed bounds are not applied; a malformed client version compares with nothing.
    [InlineData("1.0.0", "1.x", "2.0.0", ClientVersionVerdict.UpdateAvailable)]
    [InlineData("1.0.0", "0.5", "", ClientVersionVerdict.Current)]
    [InlineData("1.0.0", "2.0.0", "-1", ClientVersionVerdict.BelowMinimum)]
    [InlineData("dev", "9.9.9", "9.9.9", ClientVersionVerdict.Current)]
    [InlineData("1..0", "9", "9", ClientVersionVerdict.Current)]
    public void Versions_compare_as_whole_numbers_field_by_field(string client, string min, string newest, ClientVersionVerdict expected) =>
        Assert.Equal(expected, ClientVersionCheck.Evaluate(client, min, newest));
}
