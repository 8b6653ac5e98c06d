/*
 * Opens a window with RememberGeometry on and a stored size of 360 by 640, checks that the screen
 * takes that size, and closes it to see the geometry written back. The settings go through the
 * static StoredSettings.Store, so the test swaps in a MemoryStore and puts the old store back at
 * the end.
 */
using Xunit.Abstractions;
using Zandoria.Engine.Core;
using Zandoria.Engine.Hosting;
using Zandoria.Engine.Platform;
using Zandoria.Engine.Storage;

namespace Zandoria.App.Tests;

public class WindowGeometryTests(ITestOutputHelper output)
{
    [Fact]
    public void The_window_comes_back_at_its_remembered_size_and_remembers_it_on_close()
    {
        if (!WindowHost.IsDisplayAvailable())
        {
            output.WriteLine("skipped: no display (run under xvfb-run to include this test)");
            return;
        }
        IStore old = StoredSettings.Store;
        StoredSettings.Store = new MemoryStore();
        try
        {
            StoredSettings.SetInt("engine.window.width", 360);
            StoredSettings.SetInt("engine.window.height", 640);
            using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
            var host = new WindowHost(new WindowHostOptions { RememberGeometry = true, VSync = false });
            Assert.Equal(WindowHost.ExitOk, host.Open(rt));
            host.Step(1f / 60f);
            host.Step(1f / 60f);
            Assert.Equal((360, 640), (Screen.width, Screen.height));
            host.Close();
            Assert.Equal(360, StoredSettings.GetInt("engine.window.width"));
            // No x was stored beforehand, so finding one shows that the run wrote it; the width
            // could pass on the value set above.
            Assert.True(StoredSettings.HasKey("engine.window.x"));
        }
        finally
        {
            StoredSettings.Store = old;
        }
    }
}
