using System.Text.RegularExpressions;
using Quillmarsh.Tests;

namespace Quillmarsh.Soak.Tests;

public class HeapTests
{
    [Fact]
    public void TheHeapHoldsStillFromMinuteTwoToMinuteTwentyOfABotSession()
    {
        // From the title the bot plays game after game; birds come and go by the thousand, and
        // whatever one leaves reachable adds up.
        var r = GameProcess.Run(TimeSpan.FromMinutes(4), "--headless", "--bot", "--frames", "72000", "--heap-at", "7200",
            "--seed", "3", "--data-dir", GameProcess.TempDir());
        Assert.True(r.ExitCode == 0, r.Stderr);
        var m = Regex.Match(r.Stdout, @"heap_mark_kb=(\d+) heap_end_kb=(\d+)");
        Assert.True(m.Success, r.Stdout);
        long mark = long.Parse(m.Groups[1].Value), end = long.Parse(m.Groups[2].Value);
        Assert.True(end <= mark + Math.Max(2048, mark / 10), $"heap grew from {mark} KB at minute 2 to {end} KB at minute 20");
    }
}
