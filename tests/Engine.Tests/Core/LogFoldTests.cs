using Zandoria.Engine.Core;

namespace Zandoria.Engine.Tests.EngineCore;

/// <summary>A line logged again and again is folded into one and a count; the count's note is written, not built.</summary>
public sealed class LogFoldTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zandoria-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_file_notes_how_often_the_line_above_repeated_with_time_and_level()
    {
        string path = Path.Combine(_dir, "game.log");
        using (var sink = new FileLogSink(path))
        {
            for (int i = 0; i < 4; i++) sink.Write(LogLevel.Info, "waiting");
            sink.Write(LogLevel.Warning, "late");
            sink.Write(LogLevel.Error, "late");
        }
        string[] lines = File.ReadAllLines(path);
        Assert.Equal(4, lines.Length);
        // "yyyy-MM-dd HH:mm:ss.fff Level   message"
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} Info    waiting$", lines[0]);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} Info    \(the line above repeated 3 more times\)$", lines[1]);
        Assert.Matches(@" Warning late$", lines[2]);
        // the same words at another level are another line
        Assert.Matches(@" Error   late$", lines[3]);
    }

    // the start screen logs its line every frame; the first other line in play wrote the note of
    // that run from a string it built
    [Fact]
    public void The_line_after_a_run_of_repeats_allocates_nothing_on_the_console()
    {
        var sink = new ConsoleLogSink();
        // the console's own first-call work
        sink.Write(LogLevel.Info, "warm");
        sink.Write(LogLevel.Info, "warm");
        sink.Write(LogLevel.Info, "up");
        for (int i = 0; i < 30; i++) sink.Write(LogLevel.Info, "en");
        long before = GC.GetAllocatedBytesForCurrentThread();
        sink.Write(LogLevel.Info, "ad loaded");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
