using Zandoria.Engine.Core;
using Zandoria.Engine.Hosting;
using Zandoria.Engine.Services;
using Zandoria.Engine.Storage;
using Zandoria.Game.Tests.Screens;

namespace Zandoria.Game.Tests.Services;

/// <summary>
/// One run of the game in a headless host, with a scene "S" built by the given builder: like a
/// process start, the store is kept (whatever <see cref="StoredSettings.Store"/> holds) and the
/// ad service gets <paramref name="ads"/>.
/// </summary>
internal sealed class ServicesScene : IDisposable
{
    public readonly Runtime Rt;
    public readonly HeadlessHost Host;
    public readonly MemoryLogSink Log = new();

    public ServicesScene(Action build, AdSettings? ads = null, bool startServices = false)
    {
        AdService.DefaultSettings = ads ?? AdSettings.Default;
        Engine.Core.Log.SetSinks(Log);
        Rt = new Runtime(new RuntimeOptions { Seed = 1 });
        Host = new HeadlessHost(Rt);
        // as the launcher does: due reminders are delivered before the first scene
        if (startServices) NotificationService.For(Rt).Start();
        Rt.Scenes.Register("S", 1, build);
        Rt.LoadSceneNow("S");
        Host.Step(2);
    }

    public void Seconds(float s) => Host.Step((int)MathF.Round(s * 60f));

    public void Reload()
    {
        SceneManager.LoadScene("S");
        Host.Step(2);
    }

    /// <summary>The line logged just before each line equal to <paramref name="marker"/> (the retry message of the format it names).</summary>
    public List<string> LinesBefore(string marker)
    {
        var lines = Log.Messages.ToList();
        var found = new List<string>();
        for (int i = 1; i < lines.Count; i++)
            if (lines[i] == marker) found.Add(lines[i - 1]);
        return found;
    }

    public void Dispose()
    {
        Rt.Dispose();
        Engine.Core.Log.SetSinks(new ConsoleLogSink());
        AdService.DefaultSettings = AdSettings.Default;
    }
}
