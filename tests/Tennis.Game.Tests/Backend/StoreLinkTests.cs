using Tennis.Engine;

namespace Tennis.Game.Tests.Backend;

/// <summary>The update button of the version boxes leads to the store page of this application.</summary>
public class StoreLinkTests
{
    [Theory]
    [InlineData("0.9.2", "0.9.2")]    // below the minimum: "ClientVersionTooLow"
    [InlineData("0.9", "0.10.0")]     // below the newest: "NewVersionCanUpdate"
    public void The_update_button_of_a_version_box_opens_the_store_page_of_the_app(string min, string newest)
    {
        using var h = BackendHarness.Start(s => { s.MinVersion = min; s.NewVersion = newest; });
        LaunchObjectTests.Launch(h, h.Server!.Port);
        Assert.True(h.PumpUntil(() => h.Windows.IsOpen(LaunchObject.LoginWindowKey)));
        var box = h.SingleBox();
        Assert.Equal(LaunchObject.UpdateButtonKey, box.GetButtonName(0));

        HeadlessWindows.Press(box, 0);

        Assert.True(h.Log.Contains("OpenDownLoadURL: https://", LogLevel.Info));
        Assert.True(h.Log.Contains($"store page of '{AppIdentity.ApplicationIdentifier}'", LogLevel.Info));
    }
}
