/*
 * Runs the whole program in this process as a seeded, headless autoplay of three levels, and
 * checks that what it prints agrees with what it saves. Console output is captured during the run
 * and split by a regular expression into one match per level. The sums of those matches are then
 * compared with the currency and level number read back from the store in the run's own temporary
 * folder.
 */
using System.Text.RegularExpressions;
using Zandoria.Engine.Storage;

namespace Zandoria.App.Tests;

public class AutoplayTests
{
    [Fact]
    public void Headless_autoplay_of_three_levels_prints_lines_that_add_up_with_the_saved_balances()
    {
        string dir = Path.Combine(Path.GetTempPath(), "zandoria-autoplay-" + Guid.NewGuid().ToString("N"));
        var output = new StringWriter();
        TextWriter old = Console.Out;
        Console.SetOut(output);
        int code;
        try
        {
            code = Program.Main(["--headless", "--autoplay", "--levels", "3", "--seed", "5", "--data-dir", dir]);
        }
        finally
        {
            Console.SetOut(old);
        }
        try
        {
            Assert.Equal(0, code);
            MatchCollection lines = Regex.Matches(output.ToString(),
                @"^level (\d+): (won|lost), coins \d+, multiplier [\d.]+, payout (\d+), earned (-?\d+), .*, gates bought (\d+) for (\d+), refused (\d+)$", RegexOptions.Multiline);
            Assert.Equal(3, lines.Count);
            // every level's line says what it earned (pickups, targets and the claimed payout, less the gates it bought)
            long paid = lines.Sum(m => long.Parse(m.Groups[4].Value));
            long spent = lines.Sum(m => long.Parse(m.Groups[6].Value));
            // Earned is net of gates, so adding the gate spending back must give at least the
            // payout: earned 30 with 25 spent on gates makes 55, enough for a payout of 50 but not
            // of 60.
            Assert.All(lines, m => Assert.True(long.Parse(m.Groups[4].Value) + long.Parse(m.Groups[6].Value) >= long.Parse(m.Groups[3].Value), m.Value));
            Assert.True(lines.Sum(m => int.Parse(m.Groups[5].Value)) > 0, "the bot bought gates");

            var store = new SqliteStore(dir);
            try
            {
                Assert.True(store.TryGetObject("Currency", out string json));
                Assert.Contains($"\"InGame\":{paid}", json.Replace(" ", ""));
                // the gates are paid from the spendable balance alone
                Assert.Contains($"\"coins\":{paid + spent}", json.Replace(" ", ""));
                int wins = lines.Count(m => m.Groups[2].Value == "won");
                Assert.True(store.TryGet("LevelNumber", out StoredValue level));
                // A fresh folder starts at level 1 and only a win moves the number on, so two wins
                // and a loss must leave 3.
                Assert.Equal(1 + wins, (int)level.Float);
            }
            finally
            {
                // Closed before the outer block deletes the folder, because an open database file
                // can make the deletion fail.
                store.Dispose();
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
