using Zandoria.Engine.Core;

namespace Zandoria.Engine.Tests.Animation;

/// <summary>Routes the log to memory for one test and puts the previous sinks back after.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly ILogSink[] _previous;
    public MemoryLogSink Sink { get; } = new();

    public LogCapture()
    {
        _previous = Log.Sinks.ToArray();
        Log.SetSinks(Sink);
    }

    public string[] Warnings => Sink.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToArray();

    public void Dispose() => Log.SetSinks(_previous);
}
