using System.Diagnostics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// Asks an English-speaking player, at most once at each of two moments (a scoop unlocked, prompt 0;
/// the first all clear, prompt 1), whether they like the game and would review it. While a prompt
/// shows the game stands still.
/// </summary>
public sealed class ReviewPrompt : Behaviour
{
    /// <summary>The store's address, a setting; the page path and the package id are fixed.</summary>
    public static string StoreAddress = "https://store.brackenhollow.example";
    public const string StorePagePath = "/store/apps/details";
    public const string PackageId = "com.Brackenhollow.Quillmarsh";

    /// <summary>Opens an address in the desktop's browser; tests put a recorder here.</summary>
    public static Action<string> Opener = UrlOpener.Open;

    /// <summary>Panel 0 asks whether the player likes the game, panel 1 asks for a review.</summary>
    public GameObject[] ReviewPrompts = [];

    private float _scaleBefore = -1f;

    public static string StorePageUrl => StoreAddress.TrimEnd('/') + StorePagePath + "?id=" + Uri.EscapeDataString(PackageId);

    public void InitReviewPrompts(int promptID)
    {
        if (Globals.language != "_en" || SavedProgress.ReviewPromptShown(promptID) || SavedProgress.HasReviewed())
        {
            ResumeGame();
            return;
        }
        // Shown from this moment: closing the app now does not bring it back.
        SavedProgress.SaveReviewPromptShown(promptID);
        Prefs.Save();
        if (_scaleBefore < 0f) _scaleBefore = Time.timeScale;
        Time.timeScale = 0f;
        ReviewPrompts[0].SetActive(true);
        ReviewPrompts[1].SetActive(false);
    }

    public void ClickYesToLikeGame()
    {
        ReviewPrompts[0].SetActive(false);
        ReviewPrompts[1].SetActive(true);
    }

    public void ClickNoToReview() => ResumeGame();

    public void ClickYesToReview()
    {
        OpenReviewURL();
        ResumeGame();
    }

    /// <summary>
    /// Hides the panels and gives the game back its own pace: the scale from before the prompt,
    /// else the working time scale (rush hour stays fast); a game that stands paused stays paused.
    /// </summary>
    public void ResumeGame()
    {
        foreach (var p in ReviewPrompts) p.SetActive(false);
        if (_scaleBefore >= 0f) Time.timeScale = _scaleBefore;
        else if (Time.timeScale != 0f) Time.timeScale = Globals.workingTimeScale;
        _scaleBefore = -1f;
    }

    public void OpenReviewURL()
    {
        Log.Info("opening review url...");
        SavedProgress.SaveDidReview();
        Prefs.Save();
        Opener(StorePageUrl);
    }
}

/// <summary>Hands a web address to the desktop's opener, as one argument and never through a shell.</summary>
public static class UrlOpener
{
    public const string Program = "xdg-open";

    public static void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("https" or "http"))
        {
            Log.Warning($"not opening {url}: only web addresses are opened");
            return;
        }
        string? opener = FindOnPath(Program);
        if (opener is null)
        {
            Log.Warning($"no {Program} to open {url} with; carrying on");
            return;
        }
        try
        {
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"{Program} could not open {url}: {e.Message}");
        }
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathRooted(dir)) continue;
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
