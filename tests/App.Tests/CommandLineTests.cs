/*
 * Covers the command line from parsing to exit code. Some tests call the parser directly and check
 * the options or the exact error message; others run the program's entry point in this process and
 * check its exit code, console text and log file. The console writers are process-wide, so each
 * test that redirects one puts the old one back in a finally block. Runs that need a data folder
 * get a temporary one of their own, deleted at the end.
 */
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
        // A relative folder comes back as a full path, resolved here against the same current
        // directory.
        Assert.Equal(Path.GetFullPath("d"), o.DataDir);
        Assert.Equal(3, o.Level);
        Assert.Equal("Game", o.Scene);
        Assert.Equal("ar", o.Language);
        Assert.Equal(40, o.SafeAreaInset);
        Assert.True(o.Autoplay);
        Assert.Equal(2, o.Levels);
        Assert.True(o.DumpSave);
    }

    /// <summary>
    /// Each row gives the exact message first and then the arguments, which the params array
    /// collects. A value that is itself an option counts as missing, as in "--data-dir --headless",
    /// whereas "--seed -5" in the test above is a valid negative number.
    /// </summary>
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
    [InlineData("--scene has no scene named 'Gmae' (scenes: Splash, Game, Example, Showroom)", "--scene", "Gmae")]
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
        // Only standard error is captured, so both the reason and the usage text have to be
        // written there.
        Assert.Contains("--frames needs a whole number", err.ToString());
        Assert.Contains("Usage: Zandoria", err.ToString());
    }

    [Theory]
    [InlineData("", "is a file, not a folder")]
    [InlineData("saves", "which is a file, not a folder")]
    [InlineData("saves/deeper", "which is a file, not a folder")]
    public void A_data_folder_on_a_file_exits_2_with_one_line_and_the_usage(string below, string says)
    {
        string dir = Directory.CreateTempSubdirectory("zandoria-datadir").FullName;
        string file = Path.Combine(dir, "plain.txt");
        File.WriteAllText(file, "not a folder");
        var err = new StringWriter();
        TextWriter old = Console.Error;
        Console.SetError(err);
        try
        {
            // An empty suffix names the file itself; the others name a folder beneath it, such as
            // plain.txt/saves, which cannot be created because its parent is a file.
            Assert.Equal(2, Program.Main(["--headless", "--frames", "1", "--data-dir", below.Length == 0 ? file : Path.Combine(file, below)]));
        }
        finally
        {
            Console.SetError(old);
            Directory.Delete(dir, true);
        }
        string[] lines = err.ToString().Split('\n');
        // The first line alone must carry both the option's name and the reason; the usage may
        // come anywhere in the output.
        Assert.StartsWith("zandoria: --data-dir", lines[0]);
        Assert.Contains(says, lines[0]);
        Assert.Contains("Usage: Zandoria", err.ToString());
    }

    [Fact]
    public void The_scene_list_the_command_line_checks_is_the_one_registered()
    {
        using var rt = new Zandoria.Engine.Core.Runtime(new Zandoria.Engine.Core.RuntimeOptions { Seed = 1 });
        Zandoria.Content.GameContent.Register(rt);
        // Both lists are sorted, so registration order does not matter, but a missing, extra or
        // renamed scene on either side fails.
        Assert.Equal(Zandoria.Content.GameContent.SceneNames.Order(), rt.Scenes.All.Select(s => s.Name).Order());
    }

    [Fact]
    public void Headless_run_of_120_frames_exits_0_and_writes_the_log_file()
    {
        string dir = Path.Combine(Path.GetTempPath(), "zandoria-app-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, Program.Main(["--headless", "--frames", "120", "--seed", "7", "--data-dir", dir]));
            // The log is looked for directly inside the data folder, so this also shows that the
            // run created the folder, whose path was only made up above.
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
            // The storage calls are static, so this session is closed before the program runs and
            // opens the same folder for itself. What the dump prints must therefore come from the
            // stored data.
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
            // Only the two keys are looked for, so the layout of the dump and the way it prints
            // values can change freely.
            Assert.Contains("LevelNumber", output.ToString());
            Assert.Contains("Currency", output.ToString());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
