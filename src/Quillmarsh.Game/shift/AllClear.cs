using System.Collections;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The end of a won day: the scoop is marked cleared, the crowd cheers, confetti falls and eight coins
/// shower onto the field for six seconds, then the game ends, into a story scene the first time.
/// </summary>
public sealed partial class BreakTime
{
    public const float CelebrationSeconds = 6f;
    public const int ShowerCoins = 8;
    /// <summary>Story steps the ending starts from: the first all clear, every scoop cleared for the first time, and after that.</summary>
    public const int FirstClearStory = 100, AllScoopsClearedStory = 98, LaterClearStory = 101;

    public GameObject? AllClearText;

    /// <summary>Every scoop counts as cleared once more than nine of the eleven entries are set.</summary>
    public static bool AllScoopsCleared()
    {
        int n = 0;
        foreach (int c in Globals.ScoopCleared) if (c == 1) n++;
        return n > 9;
    }

    /// <summary>Which story step an all clear leads to, or null for the ordinary ending with the continue offer.</summary>
    public static int? EndingStory(bool sawFirstClear, bool allCleared, bool sawEnding) =>
        !sawFirstClear ? FirstClearStory
        : !allCleared ? null
        : !sawEnding ? AllScoopsClearedStory
        : LaterClearStory;

    public IEnumerator ShowAllClearMessage() => StepRoutine.From(_steps, _allClearSteps);

    // Whether every scoop was cleared, as it stood when the celebration began.
    private bool _allCleared;

    private object? AllClearSteps(ref int at)
    {
        switch (at)
        {
            case 0:
                Celebrate();
                at = 1;
                return WaitForSeconds.Of(CelebrationSeconds);
            case 1:
                EndTheDay();
                at = 2;
                return null;
            default:
                return StepRoutine.End;
        }
    }

    private void Celebrate()
    {
        Globals.gameover = true;
        ClearShiftLeftovers();
        EventRouter.Publish(Globals.Events.ForceDestroyBirds);

        int scoop = (int)Globals.ActiveScoop;
        if (scoop >= 0 && scoop < Globals.ScoopCleared.Length)
        {
            Globals.ScoopCleared[scoop] = 1;
            SavedProgress.SaveScoopCleared(scoop);
        }
        _allCleared = AllScoopsCleared();

        Globals.readyForBreak = false;
        Globals.allowBonusScoop = true;
        AllClearText?.SetActive(true);
        if (Confetti() is { } confetti) confetti.enabled = true;
        Audio.PlayAt("crowdcheer", SoundPoint(), Globals.sfxVolume, 1f);

        if (BirdMaker is not null)
        {
            BirdMaker.ForceMakeBirdType.Clear();
            for (int i = 0; i < ShowerCoins; i++) BirdMaker.ForceMakeBirdType.Add(BirdMaker.CoinCode);
            // Coins still owed come on top of the shower rather than being lost.
            BirdMaker.MakeCoins += ShowerCoins * BirdMaker.CoinThreshold;
            BirdMaker.ForceMakeBird = ShowerCoins;
        }
    }

    private void EndTheDay()
    {
        Globals.allowBonusScoop = false;
        Globals.showExplosionAtEndgame = false;
        EventRouter.Publish(Globals.DialogEvents.AllClear);
        AllClearText?.SetActive(false);
        if (Confetti() is { } done) done.enabled = false;

        int? story = EndingStory(Globals.sawFirstClear == 1, _allCleared, Globals.sawEnding == 1);
        if (story is null) EventRouter.Publish(Globals.Events.ZoomToEndGame);
        else
        {
            if (MenuRef is null) Log.Error("BreakTime: no menu to end the game with");
            MenuRef?.ZoomOutForEnding(story.Value);
            if (story == FirstClearStory) EventRouter.Publish(Globals.Events.SendCheevoEvent, Globals.Cheevos.NoExplosion);
            else if (story == AllScoopsClearedStory) EventRouter.Publish(Globals.Events.SendCheevoEvent, Globals.Cheevos.ScoopDeGrace);
        }
    }

    private static ConfettiMaker? Confetti() => Camera.main?.gameObject.GetComponent<ConfettiMaker>();
}
