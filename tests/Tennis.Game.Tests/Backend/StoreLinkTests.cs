using Tennis.Engine;
using Tennis.Game.Tests.Menu;

namespace Tennis.Game.Tests.Backend;

/// <summary>
/// The update button of the version boxes and the settings window's rate button open the store page of
/// this application with the system's opener, through the real window manager and its boxes.
/// </summary>
public class StoreLinkTests
{
    private const string StoreAddress = "https://tennis.example.com/download";

    private static MessageBox Front(MenuHarness h) => Assert.IsType<MessageBox>(h.Boxes[^1]);

    [Theory]
    [InlineData("0.9.2", "0.9.2", true)]    // below the minimum: "ClientVersionTooLow"
    [InlineData("0.9.2", "0.9.2", false)]
    [InlineData("0.9", "0.10.0", true)]     // below the newest: "NewVersionCanUpdate"
    public void The_update_button_of_a_version_box_opens_the_store_page_and_says_where_it_is(string min, string newest, bool openerPresent)
    {
        using var h = new MenuHarness(backend: s => { s.MinVersion = min; s.NewVersion = newest; });
        using var script = new OpenerScript();
        h.World.SetService<IAddressOpener>(openerPresent ? script.Opener : new SystemOpener(Path.Combine(script.Folder, "no-such-opener")));
        LaunchObjectTests.Launch(h.B, h.B.Server!.Port);
        Assert.True(h.PumpUntil(() => h.IsOpen(LaunchObject.LoginWindowKey) && h.Boxes.Count == 1), "no version box over the sign-in window");
        var versionBox = Front(h);
        Assert.Equal(min == newest ? LaunchObject.ClientVersionTooLowKey : LaunchObject.NewVersionCanUpdateKey, versionBox.Content);
        Assert.Equal(LaunchObject.UpdateButtonKey, versionBox.GetButtonName(0));

        h.StepSeconds(0.3f);
        h.Click(versionBox.button1!);
        h.StepSeconds(0.3f);

        // The version box stays; a box over it says where the store page is.
        Assert.Equal(2, h.Boxes.Count);
        Assert.Same(versionBox, h.Boxes[0]);
        var said = Front(h).label_Content!.Text;
        if (openerPresent)
        {
            Assert.True(h.PumpUntil(() => script.Arguments != null), "the opener was not run");
            Assert.Equal([StoreAddress], script.Arguments!);
            Assert.Equal("The store page is opening in your web browser: " + StoreAddress, said);
        }
        else Assert.Equal("No program to open web pages was found. Get the game at this address: " + StoreAddress, said);

        // Its one button closes it; below the minimum the version box cannot be left.
        h.Press(0);
        Assert.Single(h.Boxes);
        Assert.Same(versionBox, h.Boxes[0]);
    }

    [Fact]
    public void The_rate_button_of_the_settings_window_opens_the_store_page()
    {
        using var h = new MenuHarness();
        using var script = new OpenerScript();
        h.World.SetService<IAddressOpener>(script.Opener);
        UIManager.ShowWindow(SignInRoutes.SettingsWindowKey, 1);
        h.StepSeconds(0.4f);
        var settings = h.Window<UISettings>(SignInRoutes.SettingsWindowKey);
        h.Click(settings.taps[2]);
        h.Click(settings.button_rate!);
        Assert.True(h.PumpUntil(() => script.Arguments != null), "the opener was not run");
        Assert.Equal([StoreAddress], script.Arguments!);
        Assert.Equal("The store page is opening in your web browser: " + StoreAddress, Front(h).label_Content!.Text);
    }
}
