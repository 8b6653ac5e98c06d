using Zandoria.App;

namespace Zandoria.App.Tests;

public class CommandLineTests
{
    [Fact]
    public void Parses_every_option()
    {
        LaunchOptions o = CommandLine.Parse(["--headless", "--frames", "120", "--seed", "-5", "--data-dir", "d", "--level", "3",
            "--scene", "Game", "--lang", "ar", "--safe-area", "40", "--autoplay", "--levels", "2", "--dump-save"]);
        Assert.True(o.Headless);
        Assert.Equal(120, o.Frames);
        Assert.Equal(-5, o.Seed);
        Assert.Equal(Path.GetFullPath("d"), o.DataDir);
        Assert.Equal(3, o.Level);
        Assert.Equal("Game", o.Scene);
        Assert.Equal("ar", o.Language);
        Assert.Equal(40, o.SafeAreaInset);
        Assert.True(o.Autoplay);
        Assert.Equal(2, o.Levels);
        Assert.True(o.DumpSave);
    }

    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames needs a whole number of at least 1, not 'ten'", "--frames", "ten")]
    [InlineData("--frames needs a whole number of at least 1, not '0'", "--frames", "0")]
    [InlineData("--level needs a whole number of at least 1, not '-2'", "--level", "-2")]
    [InlineData("--seed needs a whole number, not '1.5'", "--seed", "1.5")]
    [InlineData("--lang is en or ar, not 'fr'", "--lang", "fr")]
    [InlineData("--screenshot needs a .png file, not 'shot.jpg'", "--screenshot", "shot.jpg")]
    [InlineData("--screenshot needs the window; it cannot be used with --headless", "--headless", "--screenshot", "a.png")]
    [InlineData("--levels is used with --autoplay", "--levels", "3")]
    [InlineData("--data-dir needs a value", "--data-dir", "--headless")]
    public void Bad_command_lines_say_what_is_wrong(string message, params string[] args)
    {
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Bad_command_line_exits_2_and_prints_usage()
    {
        var err = new StringWriter();
        TextWriter old = Console.Error;
        Console.SetError(err);
        try
        {
            Assert.Equal(2, Program.Main(["--frames", "x"]));
        }
        finally
        {
            Console.SetError(old);
        }
        Assert.Contains("--frames needs a whole number", err.ToString());
        Assert.Contains("Usage: Zandoria", err.ToString());
    }

    [Fact]
    public void Headless_run_of_120_frames_exits_0_and_writes_the_log_file()
    {
        string dir = Path.Combine(Path.GetTempPath(), "zandoria-app-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, Program.Main(["--headless", "--frames", "120", "--seed", "7", "--data-dir", dir]));
            string log = File.ReadAllText(Path.Combine(dir, "zandoria.log"));
            Assert.Contains("Random seed: 7", log);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

public class DumpSaveTests
{
    [Fact]
    public void Dump_save_prints_what_an_earlier_run_stored()
    {
        string dir = Path.Combine(Path.GetTempPath(), "zandoria-dump-" + Guid.NewGuid().ToString("N"));
        try
        {
            Zandoria.Engine.Storage.StorageService.Open(dir);
            Zandoria.Engine.Storage.StoredSettings.SetFloat("LevelNumber", 4f);
            Zandoria.Engine.Storage.SaveStore.Save("Currency", new { coins = 12L });
            Zandoria.Engine.Storage.StorageService.Close();

            var output = new StringWriter();
            TextWriter old = Console.Out;
            Console.SetOut(output);
            try
            {
                Assert.Equal(0, Program.Main(["--dump-save", "--data-dir", dir]));
            }
            finally
            {
                Console.SetOut(old);
            }
            Assert.Contains("LevelNumber", output.ToString());
            Assert.Contains("Currency", output.ToString());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
