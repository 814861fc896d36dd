using System.Text.RegularExpressions;
using Quillmarsh.Tests;

namespace Quillmarsh.Soak.Tests;

/// <summary>
/// Long bot games in their own processes. This assembly runs beside the others, so its long runs
/// cost the suite little time; its tests, and the processes of one test, run side by side (nothing
/// here logs in-process, so running in parallel does not blur which test logged an error).
/// </summary>
public class LongGameTests
{
    private static readonly Regex Summary = new(@"^frames=(\d+) sim_seconds=([\d.]+) objects=(\d+) state=([0-9a-f]{16})( \w+=\S+)*$", RegexOptions.Multiline);

    [Theory]
    [InlineData("--play")]   // straight onto the field
    [InlineData("--bot")]    // from the title: menus, games and results
    public async Task TwoProcessesWithTheSameSeedPlayTheSameTenMinutes(string start)
    {
        // Each process seeds its string and pair hashes at random; ten minutes of bot play meet
        // enough contacts that any order taken from a hash shows in the state.
        string[] Args() => ["--headless", start, "--bot", "--frames", "36000", "--seed", "6", "--data-dir", GameProcess.TempDir()];
        var runs = await Task.WhenAll(Task.Run(() => GameProcess.Run(Args())), Task.Run(() => GameProcess.Run(Args())));
        foreach (var r in runs) Assert.True(r.ExitCode == 0, r.Stderr);
        var first = Summary.Match(runs[0].Stdout);
        Assert.True(first.Success, runs[0].Stdout);
        Assert.Equal("36000", first.Groups[1].Value);
        Assert.Equal(first.Value, Summary.Match(runs[1].Stdout).Value);
    }
}
