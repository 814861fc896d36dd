using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

/// <summary>
/// What play does now and then, late in a game and for the first time in an object's life, makes
/// nothing new on the game thread: what it needs is made with the scene or with the object.
/// </summary>
public class PlayGarbageTests
{
    private static long Allocated(Action act)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        act();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void ShowingAndHidingTheBinsMakesNothingNew()
    {
        using var f = new FieldRun(sounds: true, record: false).Quiet();
        var trash = f.Field.Trash;
        Globals.numberOfTurds = 1;
        f.Seconds(1f);
        Assert.True(trash.BinsShown);

        bool shown = true;
        long made = Allocated(() =>
        {
            // As a new game's start puts them away, and as the field asks whether they show.
            trash.ResetStuff();
            shown = trash.BinsShown;
        });
        Assert.False(shown);
        Assert.Equal(0, made);
    }

    [Fact]
    public void AConfettiShowerMakesNoNewPieces()
    {
        using var dir = new DataFolder();
        using var run = new GameRun(dir.Path).BootToMain();
        var maker = MainScene.Foundation!.Confetti;
        maker.RazzleDazzle();
        long made = Allocated(() =>
        {
            for (int i = 0; i < 30; i++) maker.RazzleDazzle();
        });
        Assert.Equal(31, Camera.main!.GetComponentsInChildren<Confetti>().Length);
        Assert.Equal(0, made);
    }
}
