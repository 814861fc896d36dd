using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

/// <summary>What the player sees of the bins, bombs and eggs as the rules move them.</summary>
public class FieldSightsTests
{
    private static readonly Vector3 Left = new(-2f, 0, 1f);

    [Fact]
    public void AVacuumInABinOpensABlackHoleThatSwallowsABombAndCloses()
    {
        using var f = new FieldRun().Quiet();
        var trash = f.Field.Trash;
        Assert.All(trash.Glowies, g => Assert.False(g!.activeSelf));
        var bomb = f.Place(BirdTypes.Bombird, Left);
        f.Seconds(0.6f);
        // Something belongs in the bins: they glow, open their lids and blink their signs.
        Assert.All(trash.Glowies, g => Assert.True(g!.activeInHierarchy));
        Assert.All(trash.BinAnimators, a => Assert.Equal("Open", a!.currentStateName));
        Assert.All(trash.Panels, p => Assert.True(p!.enabled));

        Globals.vacuumUpgrade = 1;
        trash.VacuumCounters[1] = 0f;
        var hole = trash.BlackHoleGrafxs[0]!.transform;
        bomb.Body.isKinematic = true; // holds still while the hole opens
        EventRouter.Publish(Globals.Events.CatchVacuum, 4);
        f.Step(1);
        Assert.True(trash.VacuumEffects[0]!.activeInHierarchy);
        Assert.False(trash.Bins[0].activeSelf);
        Assert.True(trash.TransformationPoofs[0]!.particleCount > 0, "the bin went up in a puff");
        Assert.InRange(hole.localScale.X, 40f, 45f);
        float yaw = hole.eulerAngles.Y;
        f.Seconds(0.5f);
        Assert.InRange(hole.localScale.X, 40f, 44.9f);
        Assert.NotEqual(yaw, hole.eulerAngles.Y);

        // It took the bomb; waiting drains it to its floor, and a last bomb closes it.
        f.Seconds(1.5f);
        Assert.True(bomb.Gone || bomb.State == BirdStates.Tossed);
        trash.VacuumCounters[0] = 5f;
        f.Place(BirdTypes.Bombird, Left);
        f.Seconds(1.2f);
        Assert.False(trash.VacuumEffects[0]!.activeSelf);
        Assert.True(trash.Bins[0].activeSelf);
    }

    [Fact]
    public void BinsOutOfPlayAreNotDrawnUnderTheTable()
    {
        using var f = new FieldRun().Quiet();
        var trash = f.Field.Trash;
        f.Step(2);
        Assert.False(trash.BinsShown, "the let-down bins show under the table's corners");
        var bomb = f.Place(BirdTypes.Bombird, Left);
        f.Step(1);
        Assert.True(trash.BinsShown, "the bins show as soon as they rise");
        f.Seconds(0.6f);
        Assert.True(trash.Bins.All(b => b.GetComponentsInChildren<Renderer>().All(r => r.enabled)), "every part of a risen bin is drawn");
        // The bomb goes: the bins slide down in sight, then go.
        bomb.Body.isKinematic = true;
        bomb.transform.position = new Vector3(0, -30f, 0);
        for (int i = 0; i < 20 && Globals.numberOfBombirds > 0; i++) f.Seconds(0.25f);
        Assert.Equal(0, Globals.numberOfBombirds);
        f.Step(5);
        Assert.True(trash.BinsShown, "the bins are seen sliding down");
        f.Seconds(0.6f);
        Assert.False(trash.BinsShown);
    }

    [Fact]
    public void ABinGulpsWhenABombLandsInIt()
    {
        using var f = new FieldRun().Quiet();
        f.Place(BirdTypes.Bombird, Left);
        f.Seconds(0.6f);
        var lid = f.Field.Trash.Bins[1].transform.Find(BinDressing.LidBone)!;
        EventRouter.Publish(Globals.Events.CatchBombird, 5);
        f.Step(2);
        Assert.Equal("Catch", f.Field.Trash.BinAnimators[1]!.currentStateName);
        Assert.Equal("Open", f.Field.Trash.BinAnimators[0]!.currentStateName);
        float high = 0f;
        for (int i = 0; i < 30; i++) { f.Step(1); high = MathF.Max(high, lid.localPosition.Y); }
        Assert.True(high > 1.5f, $"the lid only rose to {high}");
        Assert.Equal("Open", f.Field.Trash.BinAnimators[1]!.currentStateName);
    }

    [Fact]
    public void ARunningBombHugsABombThatFlashesAndGoesCrazyInItsLastHalf()
    {
        using var f = new FieldRun().Quiet();
        Globals.makeBombBirds = true;
        Globals.bombFuseScalar = 4f;
        var bomb = f.Place(BirdTypes.Bombird, Left);
        Assert.Same(bomb.BombirdGrafx, bomb.ActiveGrafx);
        Assert.NotSame(bomb.BombGrafx, bomb.BombirdGrafx);
        var renderer = bomb.BombirdGrafx!.GetComponent<Renderer>()!;
        Assert.Same(renderer.materials[1], bomb.BombMat);
        Assert.Equal("Calm", bomb.bombanimator!.currentStateName);
        bool flashed = false;
        for (int i = 0; i < 150; i++)
        {
            f.Step(1);
            flashed |= bomb.BombMat!.GetFloat("_CrossFadeAmount") > 0f;
        }
        Assert.True(flashed);
        Assert.StartsWith("Crazy", bomb.bombanimator.currentStateName);
    }

    public static TheoryData<bool, float> Eggs => new() { { true, 0f }, { false, 0.5f } };

    [Theory]
    [MemberData(nameof(Eggs))]
    public void AnEggShowsItsQuarterOfTheSheetWholeThenCracked(bool powerup, float row)
    {
        using var f = new FieldRun().Quiet();
        var egg = powerup ? f.PlacePowerup(PowerupTypes.Coin, Left, inEgg: true) : f.Place(BirdTypes.Egg, Left);
        var mat = egg.EggGrafx!.GetComponent<Renderer>()!.material;
        Assert.Same(BirdParts.EggSheet, mat.mainTexture);
        Assert.Equal(new Vector2(0.5f, 0.5f), mat.mainTextureScale);
        Assert.Equal(new Vector2(0.5f, row), mat.mainTextureOffset);
        egg.EggTimer = 99f;
        f.Step(2);
        Assert.Equal(new Vector2(0f, row), mat.mainTextureOffset);
    }

    [Fact]
    public void AFatBirdSwellsAndAPooledBirdGetsItsSizeBack()
    {
        using var f = new FieldRun().Quiet();
        var bird = f.Place(BirdTypes.Blue, Left);
        bird.IsFat = true;
        bird.SetValues = true;
        f.Step(2);
        Assert.Same(bird.BlueGrafx, bird.FatSplineRoot);
        Assert.Equal(new Vector3(1.5f), bird.FatSplineRoot!.transform.localScale);
        Assert.Equal(2f, bird.Body.mass);
        bird.IsFat = false;
        bird.ThisBirdType = BirdTypes.Red;
        bird.SetValues = true;
        f.Step(2);
        Assert.Same(bird.RedGrafx, bird.FatSplineRoot);
        Assert.Equal(Vector3.One, bird.BlueGrafx!.transform.localScale);
        Assert.Equal(Vector3.One, bird.RedGrafx!.transform.localScale);
    }

    [Fact]
    public void AnOrdersRimLightsWhileAScoopBringsItBirdsAndFlashesRedAsItRunsOut()
    {
        using var f = new FieldRun().Quiet();
        var red = f.Place(BirdTypes.Red, new Vector3(3f, 0, 1f));
        var order = f.Deal(2, BirdTypes.Red, BirdTypes.Blue);
        var rim = order.BubbleRim!.GetComponent<Renderer>()!;
        f.ScoopUp(2, red);
        f.Step(2);
        Assert.Same(CardArt.SelectedRim, rim.material.mainTexture);
        f.Release();
        f.Seconds(1f);
        Assert.Same(CardArt.Rim, rim.material.mainTexture);

        order.OrderTimer = order.OrderTimerMax - 0.05f;
        var textures = new HashSet<Texture?>();
        for (int i = 0; i < 30; i++) { f.Step(1); textures.Add(rim.material.mainTexture); }
        Assert.Contains(CardArt.WarningRim, textures);
        Assert.True(order.DangerParticle!.isPlaying, "the customer steams");
    }
}
