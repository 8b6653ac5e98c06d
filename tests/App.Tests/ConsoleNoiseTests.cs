using System.Diagnostics;
using Xunit.Abstractions;
using Zandoria.Engine.Hosting;

namespace Zandoria.App.Tests;

public class ConsoleNoiseTests(ITestOutputHelper output)
{
    /// <summary>
    /// Without a sound card the native audio layer used to print about forty lines of its own at
    /// every start; the player should see one line saying the game plays without sound.
    /// </summary>
    [Fact]
    public async Task A_window_start_without_a_sound_card_prints_one_audio_line_and_no_native_noise()
    {
        if (WindowHost.WhyNoDisplay() is { } why)
        {
            output.WriteLine("not run: " + why);
            return;
        }
        string dir = Directory.CreateTempSubdirectory("zandoria-noise").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                WorkingDirectory = dir,
            };
            foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Zandoria.dll"), "--frames", "20", "--scene", "Game", "--seed", "3", "--data-dir", dir })
                psi.ArgumentList.Add(a);
            // the game's window takes the display while it runs, as this process's own would
            using IDisposable held = DisplayLock.Acquire();
            using Process p = Process.Start(psi)!;
            Task<string> err = p.StandardError.ReadToEndAsync();
            Task<string> @out = p.StandardOutput.ReadToEndAsync();
            Assert.True(p.WaitForExit(120_000), "the game did not finish 20 frames");
            string all = await @out + await err;
            output.WriteLine(all);
            Assert.Equal(0, p.ExitCode);
            Assert.DoesNotContain("ALSA lib", all);
            Assert.DoesNotContain("AUDIO: Failed", all);
            if (!File.Exists("/dev/snd/controlC0"))
                Assert.Single(all.Split('\n'), l => l.Contains("without sound"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
