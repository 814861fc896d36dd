/*
 * Boots the game to its main scene and drives the review prompts through their click handlers,
 * checking which card shows, what happens to the time scale and which address is opened.
 * ReviewPrompt.Opener is static, so the constructor points it at a list for each test and Dispose
 * puts UrlOpener.Open back. The last test calls UrlOpener.Open directly instead, with a small
 * shell script on the PATH standing in for the system's opener. Runs that share a DataFolder share
 * saved preferences, which is how the once-only rule is checked across a restart.
 */
using Quillmarsh.Engine;
using Quillmarsh.Tests;

namespace Quillmarsh.Game.Tests;

public class ReviewPromptTests : IDisposable
{
    /// <summary>
    /// Addresses land here instead of in a browser. xUnit builds a new instance of the class for
    /// each test, so the list starts empty each time.
    /// </summary>
    private readonly List<string> _opened = new();

    public ReviewPromptTests() => ReviewPrompt.Opener = _opened.Add;

    public void Dispose() => ReviewPrompt.Opener = UrlOpener.Open;

    [Fact]
    public void EachPromptShowsOnceInEnglishAndTheStorePageOpensOnce()
    {
        using var dir = new DataFolder();
        // This run sits in its own block so that it has ended before the second one boots from the
        // same folder.
        using (var run = new GameRun(dir.Path).BootToMain())
        {
            var review = MainScene.Review!;
            review.InitReviewPrompts(0);
            Assert.True(review.ReviewPrompts[0].activeSelf);
            Assert.Equal(0f, Time.timeScale);
            review.ClickNoToReview();
            Assert.False(review.ReviewPrompts[0].activeSelf);
            Assert.Equal(1f, Time.timeScale);
            // Prompt 0 has had its moment.
            review.InitReviewPrompts(0);
            Assert.False(review.ReviewPrompts[0].activeSelf);
            run.World.ApplicationQuit();
        }
        using (var run = new GameRun(dir.Path).BootToMain())
        {
            var review = MainScene.Review!;
            review.InitReviewPrompts(0);
            Assert.False(review.ReviewPrompts[0].activeSelf);
            review.InitReviewPrompts(1);
            review.ClickYesToLikeGame();
            // Saying yes to liking the game swaps card 0 for card 1. Comparing a tuple puts both
            // flags in the failure message.
            Assert.Equal((false, true), (review.ReviewPrompts[0].activeSelf, review.ReviewPrompts[1].activeSelf));
            review.ReviewPrompts[1].transform.Find("Card/YesButton")!.gameObject.GetComponent<Button>()!.onClick.Invoke();
            Assert.Equal(["https://store.brackenhollow.example/store/apps/details?id=com.Brackenhollow.Quillmarsh"], _opened);
            Assert.False(review.ReviewPrompts[1].activeSelf);
            Assert.Equal(1, run.Prefs.GetInt("DidReview"));
        }
    }

    [Theory]
    [InlineData("_fr")]
    [InlineData("_ja")]
    public void InAnotherLanguageNoPromptShows(string language)
    {
        using var dir = new DataFolder();
        using var run = new GameRun(dir.Path).BootToMain();
        Globals.language = language;
        MainScene.Review!.InitReviewPrompts(1);
        Assert.All(MainScene.Review.ReviewPrompts, p => Assert.False(p.activeSelf));
        Assert.Equal(1f, Time.timeScale);
        // A prompt held back by language must not count as shown, so no key for it may be written.
        Assert.False(run.Prefs.HasKey("ReviewPrompt1"));
    }

    [Fact]
    public void ResumingGivesBackTheWorkingPaceAndKeepsAPauseAPause()
    {
        using var dir = new DataFolder();
        using var run = new GameRun(dir.Path).BootToMain();
        var review = MainScene.Review!;
        // A pace other than 1 tells apart a resume that restores workingTimeScale from one that
        // just sets 1.
        Globals.workingTimeScale = 1.3f;
        Time.timeScale = 1.3f;
        review.InitReviewPrompts(0);
        Assert.Equal(0f, Time.timeScale);
        review.ClickNoToReview();
        Assert.Equal(1.3f, Time.timeScale);
        // No prompt to show: the pace stays, and a paused game stays paused.
        review.InitReviewPrompts(0);
        Assert.Equal(1.3f, Time.timeScale);
        Time.timeScale = 0f;
        review.InitReviewPrompts(0);
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void TheOpenerGetsTheAddressAsOneArgumentAndItsAbsenceIsNoFault()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new DataFolder();
        string bin = Path.Combine(dir.Path, "bin"), said = Path.Combine(dir.Path, "args");
        Directory.CreateDirectory(bin);
        string opener = Path.Combine(bin, UrlOpener.Program);
        // The script writes its argument count on the first line and its first argument on the
        // second. An address split at its space would give a count above 1.
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > '{said}'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string path = Environment.GetEnvironmentVariable("PATH") ?? "";
        try
        {
            using var run = new GameRun(dir.Path).BootToMain();
            Environment.SetEnvironmentVariable("PATH", bin);
            // The space must arrive as %20, while the semicolon and the $(...) must arrive as
            // plain text.
            ReviewPrompt.StoreAddress = "https://store.example/a b;$(touch x)";
            UrlOpener.Open(ReviewPrompt.StorePageUrl);
            // The shell makes the file before it writes to it: wait for both lines.
            string[] lines = [];
            // Waits at most 100 times 50 ms, about five seconds, for the separate process to write
            // its lines.
            for (int i = 0; i < 100 && lines.Length < 2; i++)
            {
                Thread.Sleep(50);
                if (File.Exists(said)) lines = File.ReadAllLines(said);
            }
            Assert.Equal("1", lines[0]);
            Assert.StartsWith("https://store.example/a%20b;$(touch%20x)/store/apps/details?id=com.Brackenhollow.Quillmarsh", lines[1]);
            Assert.False(File.Exists(Path.Combine(dir.Path, "x")));

            // This folder is never made, so no opener can be found. The call must then log a
            // warning and return, not throw.
            Environment.SetEnvironmentVariable("PATH", Path.Combine(dir.Path, "nothing-here"));
            UrlOpener.Open(ReviewPrompt.StorePageUrl);
            Assert.Contains(run.World.LogLines, l => l.level == LogLevel.Warning && l.message.StartsWith("no xdg-open to open", StringComparison.Ordinal));
        }
        finally
        {
            // The PATH belongs to the whole process and StoreAddress is static, so both are put
            // back even when an assertion fails; otherwise later tests would inherit them.
            Environment.SetEnvironmentVariable("PATH", path);
            ReviewPrompt.StoreAddress = "https://store.brackenhollow.example";
        }
    }
}
