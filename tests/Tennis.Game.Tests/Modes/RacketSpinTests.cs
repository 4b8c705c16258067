using Tennis.Engine;
using Tennis.Game.Tests.Windows;

namespace Tennis.Game.Tests.Modes;

/// <summary>The serve-intro's spinning racket stops on the first frame it may and falls to the serving side.</summary>
public sealed class RacketSpinTests
{
    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 180f)]
    public void The_racket_slows_stops_upright_and_falls_to_the_side_that_serves(bool redServes, float lying)
    {
        using var s = new WindowsScope();
        var root = UiFactory.Create(s.Ui.go_depthRootMessageBox.GetComponent<RectTransform>()!, "Root");
        var racket = RacketRotateForServe.Build(root);
        racket.StartRotate(redServes);
        Assert.True(racket.isRotate);
        int frames = 0;
        while (racket.isRotate && frames++ < 2000)
        {
            // Still spinning: this frame's speed and angle do not yet allow the stop.
            Assert.False(racket.f_rotateSpeed < racket.f_lessSpeed && racket.Angle is > 80f and < 100f);
            s.Step();
        }
        // It spun for a while, slowed by the deceleration, before it could stop.
        Assert.True(frames * GameTime.DefaultFixedDeltaTime > 1.5f, "stopped after " + frames + " frames");
        Assert.False(racket.isRotate, "the racket never stopped");
        Assert.True(racket.f_rotateSpeed < racket.f_lessSpeed);
        s.StepSeconds(2.5f);
        Assert.True(racket.HasLanded);
        Assert.Equal(lying, racket.Angle, 0.01f);
    }
}
