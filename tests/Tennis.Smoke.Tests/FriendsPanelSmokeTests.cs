using Tennis.Engine;

namespace Tennis.Smoke.Tests;

public class FriendsPanelSmokeTests
{
    private static (int R, int G, int B) Rgb(Color c) => ((int)MathF.Round(c.R * 255f), (int)MathF.Round(c.G * 255f), (int)MathF.Round(c.B * 255f));

    private static int Count(PngImage png, (int R, int G, int B) c, int x0, int x1, int y0, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = png[x, y];
                if (Math.Abs(p.R - c.R) + Math.Abs(p.G - c.G) + Math.Abs(p.B - c.B) < 12) n++;
            }
        return n;
    }

    [Fact]
    public void The_friends_panel_shows_friends_a_request_and_a_short_conversation()
    {
        var r = SmokeRunner.Run(new[] { "--scene", FriendsPanelScene.Name, "--frames", "60" });
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.NotNull(r.Screenshot);
        // Kept next to the tests, so a CI run can publish it.
        var kept = Path.Combine(AppContext.BaseDirectory, "screenshots", "friends-panel.png");
        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        File.Copy(r.Screenshot!, kept, overwrite: true);

        var png = PngImage.Load(r.Screenshot!);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // The chat view (right half) holds the other side's bubbles and the own bubble; the friends list
        // (left) the online mark of the online friend.
        Assert.True(Count(png, Rgb(new Color(0.27f, 0.3f, 0.4f)), 560, 1210, 110, 580) > 20000, "no bubbles of the friend");
        Assert.True(Count(png, Rgb(new Color(0.2f, 0.45f, 0.3f)), 560, 1210, 110, 580) > 10000, "no own bubble");
        Assert.True(Count(png, Rgb(new Color(0.3f, 0.85f, 0.4f)), 70, 550, 110, 580) > 50, "no online mark");
        // The bubbles carry text: many colours inside the chat view.
        Assert.True(png.DistinctColours(560, 110, 650, 470) >= 20, "the chat view has no text");
    }
}
