namespace Quillmarsh.Game;

/// <summary>The scoop carousel as the menu sees it.</summary>
public partial class Menu
{
    /// <summary>Every place a look can open at: the mall's, and the present bought and opening.</summary>
    public static string[] AllLookPlaces => [.. LookPlaces, "unlock", .. LessonLooks];

    public ScoopSelect? ScoopChoice => MenuScoop.GetComponent<ScoopSelect>();

    /// <summary>The start button belongs to the carousel's scoop: a locked one has none.</summary>
    private bool ChosenScoopUnlocked => ScoopChoice is not { } s || s.SelectedUnlocked;
}
