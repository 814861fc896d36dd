/*
 * Boots the game over a saved file in bad shape, plays a little, ends the run and then looks at
 * what is left in the data folder. Cases pairs each file with each kind of trouble and the state
 * it should lead to, and Make puts that trouble on disk. Failures that file contents can't produce
 * are injected through the static JsonFiles.Fault hook, which has to be cleared again. The last
 * test covers the other direction, saving into a folder that can't be made, and counts the notices
 * and log lines.
 */
using System.Diagnostics;
using Quillmarsh.Engine;
using Quillmarsh.Tests;

namespace Quillmarsh.Game.Tests;

/// <summary>
/// Saved progress and achievements go through one loader: whatever is wrong with either file, the
/// game meets it the same way and plays on.
/// </summary>
public class SavedFilesTests
{
    /// <summary>
    /// Two files times eight kinds of trouble give sixteen cases. The middle string is a key that
    /// Make switches on, so a new case needs a branch there too; without one, no file would be
    /// made.
    /// </summary>
    public static TheoryData<string, string, SavedFileState> Cases()
    {
        var data = new TheoryData<string, string, SavedFileState>();
        foreach (var file in new[] { "prefs.json", LocalGamesService.FileName })
        {
            data.Add(file, "a repeated key", SavedFileState.KeptAside);
            data.Add(file, "cut short", SavedFileState.KeptAside);
            data.Add(file, "a pipe", SavedFileState.KeptAside);
            data.Add(file, "a link to /dev/zero", SavedFileState.KeptAside);
            data.Add(file, "too large", SavedFileState.KeptAside);
            data.Add(file, "a folder", SavedFileState.KeptAside);
            data.Add(file, "unreadable", SavedFileState.Unreadable);
            data.Add(file, "damaged where it can't be moved", SavedFileState.DamagedInPlace);
        }
        return data;
    }

    private static void Make(string path, string fixture)
    {
        bool prefs = path.EndsWith("prefs.json", StringComparison.Ordinal);
        switch (fixture)
        {
            case "a repeated key":
                // The braces and commas are all in order here; the repeated key alone is what must
                // get the file set aside.
                File.WriteAllText(path, prefs ? "{\"ints\":{\"totalCash\":1,\"totalCash\":2}}" : "{\"achievements\":[],\"achievements\":[]}");
                break;
            case "cut short" or "damaged where it can't be moved":
                File.WriteAllText(path, prefs ? "{\"ints\":{\"totalCash\":" : "{\"achievements\":[{\"id\":");
                break;
            case "unreadable":
                // The contents are sound. The trouble comes from the injected fault on opening, so
                // the file must survive as it is.
                File.WriteAllText(path, prefs ? "{\"ints\":{\"totalCash\":900}}" : "{\"achievements\":[{\"id\":\"PowerUp\"}]}");
                break;
            case "a pipe":
                // Opening a pipe to read normally blocks until something writes to it, so a loader
                // that just opened the path would hang. The assertion after this shows that mkfifo
                // really made the pipe.
                using (var p = Process.Start("mkfifo", path)) p.WaitForExit();
                Assert.True(File.Exists(path));
                break;
            case "a link to /dev/zero":
                // Reading /dev/zero never reaches an end, so the loader can't rely on reading the
                // whole file first.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "too large":
                // 2 << 20 is 2,097,152 letters, a little over 2 MB with the JSON around them. The
                // text is well formed, so only its size can get it refused.
                File.WriteAllText(path, "{\"x\":\"" + new string('a', 2 << 20) + "\"}");
                break;
            case "a folder":
                Directory.CreateDirectory(path);
                break;
        }
    }

    [ExpectsLoggedErrors("was damaged", "can't be read")]
    [Theory]
    [MemberData(nameof(Cases))]
    public void ADamagedOrOddSavedFileIsMetAlikeAndTheGamePlaysOn(string file, string fixture, SavedFileState expected)
    {
        using var dir = new DataFolder();
        string path = Path.Combine(dir.Path, file);
        Make(path, fixture);
        // Read only for the two cases that compare it later. For the others a read could block on
        // the pipe, run on without end at /dev/zero or throw on the folder.
        string? before = fixture is "unreadable" or "damaged where it can't be moved" ? File.ReadAllText(path) : null;
        // The hook gets the operation and the path, and a null answer lets the operation go ahead.
        // Only the file under test is hit: "unreadable" fails at the open, while the damaged file
        // opens normally and fails when it is to be moved aside.
        JsonFiles.Fault = (op, p) => p != path ? null
            : fixture == "unreadable" && op == "open" ? new UnauthorizedAccessException("Access to the path is denied.")
            : fixture == "damaged where it can't be moved" && op == "move" ? new IOException("Read-only file system")
            : null;
        try
        {
            using (var run = new GameRun(dir.Path).BootToMain())
            {
                // Cleared once the boot has read the files, so the saves below meet no injected
                // failure. A file left unchanged at the end is then the game's own restraint.
                JsonFiles.Fault = null;
                // Only the preferences expose their load state here; for achievements the outcome
                // is judged by the log line and the files left behind.
                if (file == "prefs.json") Assert.Equal(expected, run.Prefs.LoadState);
                string what = file == "prefs.json" ? "preferences file " : "achievements file ";
                Assert.Contains(run.World.LogLines, l => l.level == LogLevel.Error && l.message.StartsWith(what + path, StringComparison.Ordinal));

                // Achievements and progress still work, in memory at least.
                EventRouter.Publish(Globals.Events.SendCheevoEvent, Globals.Cheevos.ScoopMaster);
                var service = Assert.IsType<LocalGamesService>(run.World.GetSystem<GamesServiceSystem>().Active);
                Assert.True(service.IsUnlocked("ScoopMaster"));
                Globals.totalCash = 12; SavedProgress.SaveTotalCash();
                Prefs.Save();
                run.Step(0.5f);
            }

            var aside = Directory.GetFileSystemEntries(dir.Path, file + ".damaged-*");
            if (expected == SavedFileState.KeptAside)
            {
                // Exactly one copy was set aside, and a fresh file at the old path holds what was
                // earned during this run.
                Assert.Single(aside);
                Assert.Contains(file == "prefs.json" ? "\"totalCash\": 12" : "ScoopMaster", File.ReadAllText(path));
            }
            else
            {
                // Never moved, never written over.
                Assert.Empty(aside);
                Assert.Equal(before, File.ReadAllText(path));
            }
        }
        finally
        {
            // Also covers a boot that throws before the hook is cleared above; the hook is static
            // and would reach other tests.
            JsonFiles.Fault = null;
        }
    }

    [ExpectsLoggedErrors("couldn't save")]
    [Fact]
    public void WhenSavingFailsThePlayerIsToldOnceAndTheLogSaysItOnce()
    {
        using var dir = new DataFolder();
        // A data folder that can't be made, as a read-only one refuses writes (for root too).
        string blocker = Path.Combine(dir.Path, "not-a-folder");
        File.WriteAllText(blocker, "");
        using var run = new GameRun(Path.Combine(blocker, "data")).BootToMain();
        // The start has changes to save (the unlocked scoops, the sign-in); the end of a game saves at once.
        EventRouter.Publish(Globals.Events.ZoomToEndGame);
        run.Step(0.1f);
        var notice = run.World.Objects.Single(o => o.name == "SaveFailedNotice");
        Assert.True(notice.activeSelf);
        var text = run.World.Objects.Single(o => o.name == "SaveFailedText").GetComponent<SdfTextUI>()!;
        Assert.Equal("Progress can't be saved right now", text.text);
        // Together with the 0.1 seconds already stepped, this takes the notice just past its
        // showing time.
        run.Step(SaveProblemNotice.ShowSeconds);
        Assert.False(notice.activeSelf);
        // Twenty more saves over about two seconds, each with a new cash value from 100 to 119 so
        // that there is a change to write. None may bring the notice back.
        for (int i = 0; i < 20; i++)
        {
            Globals.totalCash = 100 + i; SavedProgress.SaveTotalCash();
            Prefs.Save();
            run.Step(0.1f);
        }
        Assert.False(notice.activeSelf);
        // The count covers the whole run, so the first failure is the one line allowed and the
        // twenty later ones add nothing.
        Assert.Equal(1, run.World.LogLines.Count(l => l.level == LogLevel.Error && l.message.StartsWith("couldn't save preferences", StringComparison.Ordinal)));
    }
}
