using Tennis.Engine;

namespace Tennis.Engine.Tests.Core;

/// <summary>Interpolated debug and info lines cost nothing while no one can see them, and read as before when someone can.</summary>
public class LogLineTests
{
    [Fact]
    public void An_interpolated_line_is_put_together_only_when_it_can_be_seen()
    {
        var level = Log.Level;
        Log.Level = LogLevel.Off;
        try
        {
            int evaluated = 0;
            string Hole() => (++evaluated).ToString();
            float speed = 12.345f;

            // Logging off and no capture: no hole is evaluated and nothing is allocated.
            Log.Info($"warm {Hole()} {speed:F1}");
            Assert.Equal(0, AllocationCount.Of(() =>
            {
                for (int i = 0; i < 100; i++)
                {
                    Log.Info($"shot {i} at {speed:F2} by {Hole()}");
                    Log.Debug($"frame {i} {speed}");
                }
            }));
            Assert.Equal(0, evaluated);

            // A capture sees every line, formatted as plain interpolation would.
            using var capture = Log.Capture();
            Log.Info($"shot {7} at {speed:F2} by {Hole()}");
            Log.Debug($"frame {3,3}|{speed}");
            Assert.Equal(1, evaluated);
            Assert.Equal(new[] { (LogLevel.Info, $"shot {7} at {speed:F2} by 1"), (LogLevel.Debug, $"frame {3,3}|{speed}") }, capture.Lines);
        }
        finally
        {
            Log.Level = level;
        }
    }
}
