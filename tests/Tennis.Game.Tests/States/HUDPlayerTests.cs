/*
 * Drives a HUDPlayer on a headless host and checks its bars and texts as time passes. Make returns
 * the host, the component and a one-element clock: host steps of 0.02 s move the animations, while
 * the serve bar's hiding follows the clock the test sets by hand.
 */
using Tennis.Engine;

namespace Tennis.Game.Tests.States;

public class HUDPlayerTests
{
    private static (HeadlessHost Host, HUDPlayer Hud, float[] Now) Make()
    {
        var host = new HeadlessHost(new World(), 0.02f);
        var hud = host.World.CreateObject("Player").AddComponent<HUDPlayer>();
        // An array, so that the MatchTime lambda and the test share one changeable value.
        var now = new float[1];
        hud.MatchTime = () => now[0];
        host.Step();
        return (host, hud, now);
    }

    [Fact]
    public void The_serve_bar_swings_between_empty_and_full_and_hides_after_its_time()
    {
        var (host, hud, now) = Make();
        hud.StartService(2f);
        Assert.True(hud.go_rootServePower.ActiveSelf);
        var seen = new List<float>();
        // Sixty steps are 1.2 s of animation while the match clock stays at 0, so the bar swings
        // without reaching its hiding time.
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            seen.Add(hud.img_service.fillAmount);
        }
        // Looks for the low point only from the first maximum onwards, so the empty bar at the
        // start cannot count as the fall.
        Assert.True(seen.Max() >= 1f && seen.Skip(seen.IndexOf(seen.Max())).Min() <= 0.05f, "rises to full and falls back");
        hud.StopService();
        // Stopped at clock 0, the bar is still shown at 1.4 s and gone by 1.6 s.
        now[0] = 1.4f;
        host.Step();
        Assert.True(hud.go_rootServePower.ActiveSelf);
        now[0] = 1.6f;
        host.Step();
        Assert.False(hud.go_rootServePower.ActiveSelf);
    }

    [Fact]
    public void Speed_stamina_and_verdict_texts()
    {
        var (host, hud, _) = Make();
        hud.ShowServiceSpeed(50f);
        Assert.Equal("230km/h", hud.text_ServiceSpeed);
        hud.ResetStamina(1000f);
        hud.SetStaminaFull(800f);
        // The value is rounded, 612.6 to 613, and the total is the 800 set last, not the 1000 from
        // the reset.
        hud.SetStamina(612.6f);
        Assert.Equal("613/800", hud.text_stamina);
        hud.ShowSwingTimeDesciption(2);
        Assert.Equal("PERFECT", hud.text_swingTimeDescription);
        Assert.True(hud.go_rootSwingTimeDescription.ActiveSelf);
        host.Step(55);
        Assert.False(hud.go_rootSwingTimeDescription.ActiveSelf);
        Assert.False(hud.SetHitTimeColor());
    }

    [Fact]
    public void The_power_bar_fills_at_its_rate_and_stops_full()
    {
        var (host, hud, _) = Make();
        hud.ShowShootPower(1f);
        // 25 steps of 0.02 s make 0.5 s and half a bar; 40 more would overshoot to 1.3, yet the
        // bar stops at exactly 1.
        host.Step(25);
        Assert.Equal(0.5f, hud.GetShootPower(), 1);
        host.Step(40);
        Assert.Equal(1f, hud.GetShootPower());
        Assert.Equal(hud.colorPowFull, hud.img_shootPower.color);
        hud.HideShootPower(0.1f);
        host.Step(10);
        Assert.False(hud.go_rootHitBallPower.ActiveSelf);
    }
}
