/*
 * Tests what the engine does with links, files and logs when the surroundings are awkward. Each
 * test instance gets its own temporary directory and remembers the global URL opener; Dispose
 * restores the opener and removes the directory. The tests then act through Application, SafeFile
 * and FileLogSink and inspect what is left on disk or in a memory log.
 */
using Zandoria.Engine.Core;
using Zandoria.Engine.Hosting;
using Zandoria.Engine.Platform;

namespace Zandoria.Engine.Tests.Platform;

/// <summary>Headless runs open no links; the share picture's folder and file cannot be redirected; a full disk cannot stop the log.</summary>
public sealed class UnsafeInputTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zandoria-unsafe-" + Guid.NewGuid().ToString("N"));
    private readonly IUrlOpener _opener = Application.UrlOpener;

    public UnsafeInputTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        Application.UrlOpener = _opener;
        // A directory that cannot be removed must not fail a test that has otherwise passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_headless_run_logs_links_instead_of_opening_them()
    {
        // The system opener is installed first so that the type check below proves that creating
        // the HeadlessHost replaced it.
        Application.UrlOpener = new SystemUrlOpener();
        var log = new MemoryLogSink();
        Log.SetSinks(log);
        try
        {
            using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
            _ = new HeadlessHost(rt);
            Application.OpenURL("https://example.com/privacy");
            HeadlessUrlOpener opener = Assert.IsType<HeadlessUrlOpener>(Application.UrlOpener);
            Assert.Equal("https://example.com/privacy", Assert.Single(opener.Opened).AbsoluteUri);
            Assert.Contains(log.Messages, m => m.Contains("not opening https://example.com/privacy"));
        }
        finally
        {
            Log.SetSinks(new ConsoleLogSink());
        }
    }

    [Fact]
    public void The_cache_folder_is_the_users_own_and_not_in_the_shared_temporary_folder()
    {
        string cache = Application.temporaryCachePath;
        Assert.False(cache.StartsWith(Path.GetTempPath(), StringComparison.Ordinal), cache);
        // Unix modes do not exist on Windows. The mask 0x1FF keeps the nine permission bits, and
        // of these just the owner's three may be set.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(cache) & (UnixFileMode)0x1FF);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_link_planted_at_the_picture_or_its_old_temporary_name_is_never_written_through(bool atTheTemporaryName)
    {
        string victim = Path.Combine(_dir, "victim.txt");
        File.WriteAllText(victim, "precious");
        string picture = Path.Combine(_dir, "shared img.png");
        // The link sits either at the picture itself or at the picture's name plus .tmp; a write
        // that followed it would change the victim file.
        File.CreateSymbolicLink(atTheTemporaryName ? picture + ".tmp" : picture, victim);

        SafeFile.WriteAllBytes(picture, [1, 2, 3]);

        Assert.Equal("precious", File.ReadAllText(victim));
        // A null target means that the picture is now a regular file and no longer a link.
        Assert.Null(new FileInfo(picture).LinkTarget);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(picture));
        // The working file used during the write must be gone as well.
        Assert.Empty(Directory.GetFiles(_dir, ".shared img.png.*"));
    }

    [Fact]
    public void A_full_disk_loses_log_lines_but_never_throws_at_exit()
    {
        if (!File.Exists("/dev/full")) return; // Linux only: a device that is always full
        // There is no assertion: the test passes if neither the writes nor the final Dispose lets
        // an exception out.
        var sink = new FileLogSink("/dev/full");
        sink.Write(LogLevel.Info, new string('x', 10_000));
        sink.Write(LogLevel.Warning, "again");
        sink.Dispose();
    }
}
