using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

/// <summary>The big bomb is too heavy for one bin scoop: two must hold it and fling it together.</summary>
public sealed class BigBombTests
{
    private static BigBomb SendBigBomb(FieldRun f)
    {
        Globals.numberOfBigBombs = 1;
        f.Field.BigBomb.gameObject.SetActive(true);
        f.Field.BigBomb.ExplodeCounter = 30f;
        // It drops in for a second, and the bins slide in meanwhile.
        f.Seconds(1.3f);
        return f.Field.BigBomb;
    }

    /// <summary>Presses a bin with a finger and steers its claw onto the big bomb; keeps the finger down.</summary>
    private static Scoop GrabWith(FieldRun f, int finger, int bin)
    {
        var at = PlayField.SpotPosition(bin);
        f.World.Input.SetFinger(finger, f.Screen(FieldRun.SpotPoint(bin)));
        f.Step(2);
        var scoop = f.LiveScoopAt(bin) ?? throw new Xunit.Sdk.XunitException($"no scoop at bin {bin}");
        Assert.True(scoop.IsBombScoop);
        for (int i = 0; i < 300 && !scoop.AttachedToBigBomb; i++)
        {
            var claw = scoop.ScoopTypeColliders[(int)scoop.ScoopType].transform.Find(FieldNames.ScoopTrigger)!.position;
            var move = (f.Field.BigBomb.transform.position - claw) with { Y = 0 };
            if (move.Length() > 0.3f) move = Vector3.Normalize(move) * 0.3f;
            at = (at + move) with { Y = 0 };
            f.World.Input.SetFinger(finger, f.Screen(at));
            f.Step(1);
        }
        Assert.True(scoop.AttachedToBigBomb, $"the scoop at bin {bin} did not grab the big bomb");
        return scoop;
    }

    [Fact]
    public void OneBinScoopHoldsTheBigBombButCannotThrowIt()
    {
        using var f = new FieldRun().Quiet();
        var big = SendBigBomb(f);
        var scoop = GrabWith(f, 0, 4);
        // Letting go does not let go of the bomb: it hangs on until a second scoop comes.
        f.World.Input.ReleaseFinger(0);
        f.Seconds(1.5f);
        Assert.True(scoop.AttachedToBigBomb);
        Assert.False(scoop.Fling);
        Assert.True(big.gameObject.activeSelf);
        Assert.False(big.Scooped);
        Assert.Equal(1, Globals.numberOfBigBombs);
        Assert.True(big.ExplodeCounter < 30f - 1f);
    }

    [Fact]
    public void ALoneFlingOnlyLiftsTheBigBombForAMoment()
    {
        using var f = new FieldRun().Quiet();
        var big = SendBigBomb(f);
        GrabWith(f, 0, 4);
        var second = GrabWith(f, 1, 5);
        // Both are let go by the bomb; the second is taken back before it flings, so the first flings alone.
        f.Step(1);
        Assert.False(second.Scooping);
        second.CancelFling();
        Assert.DoesNotContain(second.gameObject, big.AttachedScoops);
        f.Seconds(0.3f);
        Assert.True(big.Grafx!.transform.localPosition.Y > 0.1f);
        f.Seconds(1.2f);
        Assert.Equal(Vector3.Zero, big.Grafx.transform.localPosition);
        Assert.True(big.gameObject.activeSelf);
        Assert.False(big.Scooped);
        Assert.Equal(1, Globals.numberOfBigBombs);
    }

    [Fact]
    public void TwoBinScoopsFlingTheBigBombAway()
    {
        using var f = new FieldRun().Quiet();
        var big = SendBigBomb(f);
        var first = GrabWith(f, 0, 4);
        var second = GrabWith(f, 1, 5);
        f.Seconds(0.3f);
        Assert.True(big.Scooped);
        float fuse = big.ExplodeCounter;
        f.Seconds(1.2f);
        Assert.False(big.gameObject.activeSelf);
        Assert.Equal(0, Globals.numberOfBigBombs);
        Assert.Equal(fuse, big.ExplodeCounter);
        Assert.Empty(f.Raised(Globals.Events.ZoomToEndGame));
        Assert.False(first.gameObject.activeSelf || second.gameObject.activeSelf);
    }
}
