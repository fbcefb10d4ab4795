using Hearth.Desktop;
using Hearth.Logging;

namespace Quillfort.Client.Tests;

/// <summary>
/// A screenshot some seconds after a log line shows the same frame of the game however long the frames took: after
/// the line the stage is stepped in whole frames of the target rate, before it by the time each frame took.
/// </summary>
public class ScreenshotMomentTests
{
    public static TheoryData<string, double[]> Machines => new()
    {
        { "idle", [1 / 60.0] },
        { "loaded", [0.1] },
        { "stalling", [0.02, 0.25, 0.05, 0.4, 0.016] },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void The_delay_after_the_line_is_counted_in_whole_frames_whatever_they_took(string machine, double[] frameTimes)
    {
        var moment = new ScreenshotMoment("英雄出击", null, 0.42);
        double unscaled = 0;
        var steps = new List<float>();
        var framesAfterLine = -1;
        for (var frame = 0; frame < 500; frame++)
        {
            if (moment.IsDue(frame, unscaled))
                break;
            var measured = (float)frameTimes[frame % frameTimes.Length];
            var step = moment.FrameTime(measured, 60);
            steps.Add(step);
            unscaled += step;
            if (framesAfterLine >= 0)
                framesAfterLine++;
            // The line is logged during frame 10, as a script's event would be.
            if (frame == 10)
            {
                moment.Write(new LogEntry(DateTime.UtcNow, LogLevel.Info, "[IL] 第 1 回合: 英雄出击", 1));
                framesAfterLine = 0;
            }
        }
        // 0.42 s at 60 frames a second ends on the 26th frame after the one that saw the line, on every machine.
        Assert.True(moment.Reached, machine);
        Assert.Equal(26, framesAfterLine);
        // Before the moment the stage runs at the machine's own pace.
        Assert.Equal(frameTimes.Select(t => (float)t), steps.Take(frameTimes.Length));
        Assert.All(steps.Skip(12), s => Assert.Equal(1f / 60f, s));
    }

    [Fact]
    public void Without_a_delay_frames_keep_their_measured_time()
    {
        var moment = new ScreenshotMoment("大厅已就绪", null);
        moment.Write(new LogEntry(DateTime.UtcNow, LogLevel.Info, "[IL] 大厅已就绪: 5 位英雄", 1));
        Assert.True(moment.IsDue(3, 1.0));
        Assert.Equal(0.25f, moment.FrameTime(0.25f, 60));
    }
}
