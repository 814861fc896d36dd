/*
 * Runs the game as a separate process through GameProcess and judges it from outside, by exit
 * code, stdout, stderr, saved files and screenshots. Stdout carries the one-line summary of a
 * finished run, which the tests take apart with regular expressions; errors and log lines go to
 * stderr, and a refused start ends with code 2 and an empty stdout. Runs that share a data folder
 * also share saved progress, so a test passes the same folder to check what is kept and a fresh
 * one to keep runs apart. Tests marked DisplayFact open a real window.
 */
using System.Text.RegularExpressions;
using Quillmarsh.Tests;

namespace Quillmarsh.Game.Tests;

public class ProgramTests
{
    /// <summary>
    /// Groups 1 to 4 are the frames, the simulated seconds, the object count and a state hash of 16
    /// hex digits; further name=value pairs may follow. Multiline lets the anchors match one line
    /// within longer output.
    /// </summary>
    private static readonly Regex Summary = new(@"^frames=(\d+) sim_seconds=([\d.]+) objects=(\d+) state=([0-9a-f]{16})( \w+=\S+)*$", RegexOptions.Multiline);

    [Fact]
    public void HeadlessRunPrintsTheSameSummaryForTheSameSeed()
    {
        // The runs share one folder, so the second starts with whatever the first saved and must
        // still print the same line.
        string data = GameProcess.TempDir();
        var a = GameProcess.Run("--headless", "--play", "--frames", "600", "--seed", "1", "--data-dir", data);
        var b = GameProcess.Run("--headless", "--play", "--frames", "600", "--seed", "1", "--data-dir", data);
        var c = GameProcess.Run("--headless", "--play", "--frames", "600", "--seed", "2", "--data-dir", data);
        Assert.Equal(0, a.ExitCode);
        var ma = Summary.Match(a.Stdout);
        Assert.True(ma.Success, $"no summary line in: {a.Stdout}\n{a.Stderr}");
        Assert.Equal("600", ma.Groups[1].Value);
        // 600 frames make 10 simulated seconds, which is 60 frames a second.
        Assert.Equal("10", ma.Groups[2].Value);
        Assert.Equal(ma.Value, Summary.Match(b.Stdout).Value);
        // Just the state hash is compared here, since the frames and seconds are the same whatever
        // the seed.
        Assert.NotEqual(ma.Groups[4].Value, Summary.Match(c.Stdout).Groups[4].Value);
        Assert.True(File.Exists(Path.Combine(data, "quillmarsh.log")));
    }

    // Headless the art is never painted, the sounds are made on the side and the interface is laid
    // out only for input; none of it may change a thing the game does, on the field or in the menus
    // and the intro the bot taps through from the title.
    [DisplayFact]
    public void AHeadlessGameOnTheFieldPlaysExactlyAsOneInAWindow() => HeadlessPlaysAsWindowed("--play", "--bot");

    [DisplayFact]
    public void AHeadlessRunFromTheTitlePlaysExactlyAsOneInAWindow() => HeadlessPlaysAsWindowed("--bot");

    /// <summary>
    /// Plays the same 600 frames with the same seed once without a window and once with one, then
    /// compares the state hash, the place and the order figures.
    /// </summary>
    private static void HeadlessPlaysAsWindowed(params string[] start)
    {
        // Each call is given its own temporary folder, so nothing one run saves can reach the
        // other.
        string[] Args(string data) => [.. start, "--frames", "600", "--seed", "3", "--data-dir", data];
        var headless = GameProcess.Run(["--headless", .. Args(GameProcess.TempDir())]);
        var windowed = GameProcess.Run(Args(GameProcess.TempDir()));
        Assert.True(headless.ExitCode == 0 && windowed.ExitCode == 0, headless.Stderr + windowed.Stderr);
        // A pattern that isn't found adds an empty string instead of failing, which is why the
        // headless figures are first checked to begin with a state.
        string Figures(string stdout) => Regex.Match(stdout, @"state=[0-9a-f]{16}").Value + " " + Regex.Match(stdout, @"place=\w+").Value
            + " " + Regex.Match(stdout, @"orders_completed=\d+ orders_failed=\d+ score=\d+").Value;
        // Without this, two runs that printed no state at all would compare as equal.
        Assert.Matches(@"^state=\w+", Figures(headless.Stdout));
        Assert.Equal(Figures(windowed.Stdout), Figures(headless.Stdout));
    }

    [Fact]
    public void TheBotPlaysAHeadlessGameAndTheSummarySaysHowItWent()
    {
        string data = GameProcess.TempDir();
        var r = GameProcess.Run("--headless", "--play", "--bot", "--frames", "2400", "--seed", "4", "--data-dir", data);
        Assert.Equal(0, r.ExitCode);
        var m = Regex.Match(r.Stdout, @"orders_completed=(\d+) orders_failed=(\d+) score=(\d+)");
        Assert.True(m.Success, $"no game figures in: {r.Stdout}");
        int completed = int.Parse(m.Groups[1].Value), failed = int.Parse(m.Groups[2].Value), score = int.Parse(m.Groups[3].Value);
        // The bot must finish more than three orders for each one failed: 9 completed with 2
        // failed passes, as 9 is more than 6, but 9 with 3 does not.
        Assert.True(completed >= 8 && completed > 3 * failed, $"completed {completed}, failed {failed}");
        Assert.True(score >= completed);
    }

    [Fact]
    public void TheSummaryCountsThisRunsExplosionsNotTheSavedTotal()
    {
        // Both runs save into this folder. The second starts with one explosion on record, and its
        // summary must still say 1 while the saved total goes to 2.
        string data = GameProcess.TempDir();
        for (int run = 0; run < 2; run++)
        {
            var r = GameProcess.Run("--headless", "--play", "--force", "bomb", "--frames", "600", "--data-dir", data);
            Assert.True(r.ExitCode == 0, r.Stderr);
            Assert.Contains(" gameover=1 bombs_exploded=1", r.Stdout);
        }
        Assert.Contains("\"bombsExploded\": 2", File.ReadAllText(Path.Combine(data, "prefs.json")));
    }

    [Theory]
    [InlineData("relative/home")]
    [InlineData("/nonexistent-home")]
    public void WithoutAHomeFolderTheGameSaysSoInsteadOfSavingWhereItStarted(string home)
    {
        // An empty folder to start in, so anything the game saved there by mistake would show up
        // in the listing below.
        string cwd = GameProcess.TempDir();
        // With XDG_DATA_HOME null, HOME is the only place left to look: one case gives a relative
        // path, the other a folder that does not exist.
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null };
        var r = GameProcess.Run(TimeSpan.FromMinutes(1), env, cwd, "--headless", "--frames", "10");
        Assert.Equal(2, r.ExitCode);
        Assert.Equal("quillmarsh: no home folder to keep saved progress in (HOME is unset or missing): set HOME or XDG_DATA_HOME, or give --data-dir",
            r.Stderr.TrimEnd());
        Assert.Empty(Directory.GetFileSystemEntries(cwd));

        // An absolute XDG_DATA_HOME is enough on its own.
        env["XDG_DATA_HOME"] = cwd;
        // HOME is still unusable in this run, so the save can only have come from XDG_DATA_HOME,
        // in a quillmarsh folder beneath it.
        var ok = GameProcess.Run(TimeSpan.FromMinutes(1), env, cwd, "--headless", "--frames", "10");
        Assert.True(ok.ExitCode == 0, ok.Stderr);
        Assert.True(File.Exists(Path.Combine(cwd, "quillmarsh", "prefs.json")));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":987")]
    public void WithoutADisplayAWindowedRunSaysSoAndExitsWithTwo(string? display)
    {
        // Wayland is taken out in both cases, so the run can't find a display that way when the X
        // one is absent or can't be reached.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };
        var r = GameProcess.Run(TimeSpan.FromMinutes(1), env, null, "--play", "--frames", "30", "--data-dir", GameProcess.TempDir());
        Assert.Equal(2, r.ExitCode);
        // Only the end is compared, as other lines may come before the message on stderr.
        Assert.EndsWith("quillmarsh: no display: run with --headless, or under a virtual display", r.Stderr.TrimEnd());
        Assert.Equal("", r.Stdout);
    }

    [Theory]
    [InlineData("shot", "the file name must end in .png")]
    [InlineData("/proc/shot.png", "can't create a file in /proc")]
    [InlineData("folder.png", "that is a folder")]
    public void AScreenshotPathThatCantBeWrittenIsRefusedBeforeTheRun(string path, string reason)
    {
        // The folder is also the working directory, so the relative path folder.png meets the
        // directory made on the next line.
        string dir = GameProcess.TempDir();
        Directory.CreateDirectory(Path.Combine(dir, "folder.png"));
        // 100000 frames are nearly 28 minutes at 60 a second, while the process gets one minute. A
        // path checked only when the picture is written would run into that limit.
        var r = GameProcess.Run(TimeSpan.FromMinutes(1), new Dictionary<string, string?>(), dir, "--play", "--frames", "100000", "--data-dir", dir, "--screenshot", path);
        Assert.Equal(2, r.ExitCode);
        Assert.Equal($"quillmarsh: can't write a screenshot to {path}: {reason}", r.Stderr.TrimEnd());
        Assert.Equal("", r.Stdout);
    }

    /// <summary>
    /// Besides missing and malformed values, the cases hold options that clash or lack a partner.
    /// Language codes must match exactly, so ja and _JA are refused though _ja is valid; --heap-at
    /// 100 is refused when the run has just 100 frames; --alloc-warm is refused without
    /// --alloc-watch, and also when it is zero.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "zero")]
    [InlineData("--frames", "-5")]
    [InlineData("--size", "12x")]
    [InlineData("--seed", "x")]
    [InlineData("--wat")]
    [InlineData("--drag", "2:1,1")]
    [InlineData("--play", "--drag", "9:1,1")]
    [InlineData("--lang")]
    [InlineData("--look", "nowhere")]
    [InlineData("--play", "--look", "main")]
    [InlineData("--lang", "_xx")]
    [InlineData("--lang", "ja")]
    [InlineData("--lang", "_JA")]
    [InlineData("--play", "--heap-at", "10")]
    [InlineData("--headless", "--frames", "100", "--heap-at", "100")]
    [InlineData("--alloc-warm", "100")]
    [InlineData("--alloc-watch", "--alloc-warm", "0")]
    public void BadOptionGivesOneLineErrorAndExitCodeTwo(params string[] args)
    {
        var r = GameProcess.Run(args);
        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith("quillmarsh: ", r.Stderr);
        // A refused option must leave stdout empty, so a script reading the summary never takes an
        // error for a result.
        Assert.Equal("", r.Stdout);
    }

    [Fact]
    public void LangSetsTheLanguageForOneRunWithoutSavingIt()
    {
        // The second run uses the same folder without --lang, so a language saved by the first
        // would show in its log or in prefs.json.
        string data = GameProcess.TempDir();
        var a = GameProcess.Run("--headless", "--frames", "120", "--lang", "_ja", "--data-dir", data);
        Assert.True(a.ExitCode == 0, a.Stderr);
        Assert.Matches(Summary, a.Stdout);
        Assert.Contains("language: _ja (for this run, from the command line)", a.Stderr);
        Assert.Contains("device class: phone", a.Stderr);
        Assert.DoesNotContain("error", a.Stderr, StringComparison.OrdinalIgnoreCase);

        var b = GameProcess.Run("--headless", "--frames", "120", "--data-dir", data);
        Assert.True(b.ExitCode == 0, b.Stderr);
        Assert.Contains("language: ", b.Stderr);
        Assert.DoesNotContain("language: _ja", b.Stderr);
        Assert.DoesNotContain("CustomLanguage", File.ReadAllText(Path.Combine(data, "prefs.json")));
    }

    [Fact]
    public void ABadLanguageCodeSaysWhichCodesThereAre()
    {
        var r = GameProcess.Run("--headless", "--lang", "_xx");
        Assert.Equal(2, r.ExitCode);
        Assert.Equal("quillmarsh: --lang needs one of _en _fr _it _de _es _ja _pt, not _xx", r.Stderr.TrimEnd());
    }

    [DisplayFact]
    public void AJapaneseRunShowsTheTitlePromptInJapaneseGlyphs()
    {
        string dir = GameProcess.TempDir();
        string shot = Path.Combine(dir, "ja.png");
        // No --play is given, so the run stays at the title, where the prompt is.
        var r = GameProcess.Run("--lang", "_ja", "--frames", "120", "--data-dir", dir, "--screenshot", shot);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var labels = Regex.Match(r.Stdout, @"labels=(\d+)");
        var missing = Regex.Match(r.Stdout, @"glyphs_missing=(\d+)");
        Assert.True(labels.Success && missing.Success, r.Stdout);
        // The prompt, the version in the corner, the shop's name on the title sign and the card on the door,
        // and the two the TV shows on its talk show (the TV films its studio all the time).
        Assert.Equal("6", labels.Groups[1].Value);
        Assert.Equal("0", missing.Groups[1].Value);
        Assert.Contains("font Japanese: ", r.Stderr);

        // White glyphs on the dark plate at the bottom of the view.
        var png = Png.Read(shot);
        int ink = 0, plate = 0;
        // The box is 320 by 70 pixels, 22400 in all. Pixels of middling brightness, such as the
        // soft edges of glyphs, count as neither ink nor plate.
        for (int y = 590; y < 660; y++)
            for (int x = 480; x < 800; x++)
            {
                var (cr, cg, cb, _) = png[x, y];
                if (cr > 220 && cg > 220 && cb > 220) ink++;
                else if (cr < 110 && cg < 110 && cb < 110) plate++;
            }
        Assert.True(ink > 400 && plate > 5000, $"ink {ink}, plate {plate}");
    }

    [DisplayFact]
    public void WindowRendersTheSceneToAScreenshot()
    {
        string dir = GameProcess.TempDir();
        string shot = Path.Combine(dir, "shot.png");
        var r = GameProcess.Run("--play", "--frames", "90", "--seed", "1", "--data-dir", dir, "--screenshot", shot);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        // Stdout is the summary's alone; the window library's own lines go to the log.
        Assert.Matches(Summary, Assert.Single(r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        var png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // Table, spots, bins, birds, floor and fog each bring their own colours; a blank or
        // single-colour frame means nothing was drawn.
        Assert.True(png.DistinctColours() > 20, $"only {png.DistinctColours()} colours");
        // The colour count alone could be met by one busy patch, so two points far apart must
        // differ as well.
        var centre = png[640, 360];
        var corner = png[5, 5];
        Assert.NotEqual(centre, corner);
    }

    // Once a game is under way, the window's part of a frame (drawing the scene and the interface, input,
    // sound, the picture shown) makes no garbage: a bot game after its first seconds, with every mesh and
    // texture of the scene uploaded; what the game's own frame allocates is not counted here.
    [DisplayFact]
    public void AWarmWindowedFrameAllocatesNothingOfItsOwn()
    {
        // The first 600 of the 900 frames are for warming up, which leaves 300 to measure. The
        // small window and the lifted frame cap keep the run short.
        var r = GameProcess.Run("--play", "--bot", "--fps-cap", "0", "--size", "320x180", "--frames", "900", "--seed", "1",
            "--alloc-watch", "--alloc-warm", "600", "--data-dir", GameProcess.TempDir());
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var window = Regex.Match(r.Stdout, @"window_bytes_per_frame=(\S+)");
        Assert.True(window.Success, r.Stdout);
        // The figure is compared as printed, to one decimal place.
        Assert.Equal("0.0", window.Groups[1].Value);
        // The figure for the whole frame only has to be printed; no limit is set on it.
        Assert.Matches(@"warm_bytes_per_frame=\d", r.Stdout);
    }
}
