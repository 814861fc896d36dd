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
    public void ABirdTurnedIntoABombForTheFirstTimeMakesNothingNew()
    {
        using var f = new FieldRun(sounds: true, record: false).Quiet();
        // The puffs made ahead have played out of sight and wait as spares.
        f.Seconds(1.5f);
        // Two bombs' lives first, one after the other, so the code has run and two fuses have burned at once.
        var first = f.Place(BirdTypes.Red, new Vector3(-3f, 0f, 3f));
        first.ConvertToBombird();
        f.Step(30);
        var second = f.Place(BirdTypes.Green, new Vector3(0f, 0f, 3f));
        second.ConvertToBombird();
        f.Step(30);
        var bird = f.Place(BirdTypes.Blue, new Vector3(3f, 0f, 3f));
        Assert.Null(bird.BombMat);

        long made = Allocated(() =>
        {
            bird.ConvertToBombird();
            f.Step(2);
        });
        Assert.Equal(BirdTypes.Bombird, bird.ThisBirdType);
        Assert.Contains(Bombird.Live, b => b.Bird == bird);
        // The fuse flashes the bird's own material, not one another bird shares.
        Assert.NotNull(bird.BombMat);
        Assert.NotSame(first.BombMat, bird.BombMat);
        Assert.Equal(0, made);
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

    [Theory]
    [InlineData("saw")]
    [InlineData("big bomb")]
    public void TheSawAndTheBigBombFirstComingInPlayMakeNothingNew(string what)
    {
        // The whole main scene: the room on the bus is made when its spare birds are.
        using var dir = new DataFolder();
        using var run = new GameRun(dir.Path);
        run.BootToMain();
        run.Step(3f);
        // Each first wakes when a shift or a countdown calls it, well into a game.
        var field = MainScene.Field!;
        var go = what == "saw" ? field.Saw.gameObject : field.BigBomb.gameObject;
        Assert.False(go.activeSelf);

        World.KeepLogLines = false;
        long made;
        try
        {
            made = Allocated(() =>
            {
                go.SetActive(true);
                for (int i = 0; i < 2; i++) run.World.Frame(1 / 60f);
            });
        }
        finally { World.KeepLogLines = true; }
        Assert.True(go.activeInHierarchy);
        Assert.Equal(0, made);
    }
}
