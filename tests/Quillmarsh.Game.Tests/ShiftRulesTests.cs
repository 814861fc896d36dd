using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

public sealed class ShiftRulesTests
{
    [Theory]
    [InlineData(0, 3, new[] { 1, 2, 3, 3 })]
    [InlineData(2, -3, new[] { 1, 0, 0, 0 })]
    public void ScoreRollsOnePointAFrameAndNeverBelowZero(int start, int points, int[] shown)
    {
        using var f = new FieldRun().Quiet();
        f.Field.Score.AddScore = 0;
        f.Field.Score.TotalScore = start;
        Globals.scoopedBirds = start;
        EventRouter.Publish(Globals.Events.AddToScore, 2, points);
        foreach (int expected in shown)
        {
            f.Step(1);
            Assert.Equal(expected, f.Field.Score.TotalScore);
        }
        Assert.Equal(0, f.Field.Score.AddScore);
    }

    [Fact]
    public void OneCoinAddsTwoToTheSavedCash()
    {
        using var f = new FieldRun().Quiet();
        int before = Globals.totalCash;
        EventRouter.Publish(Globals.Events.AddToCoins, 1);
        Assert.Equal(before + 2, Globals.totalCash);
        Assert.Equal(before + 2, Prefs.GetInt("totalCash"));
    }

    [Theory]
    [InlineData(1, 1, 1f)]
    [InlineData(2, 1, 3f)]
    [InlineData(3, 1, 5f)]
    [InlineData(3, 3, 6.25f)]
    [InlineData(3, 0, 0f)]
    public void ComboRunsFeedTheMeter(int birds, int upgrade, float gain)
    {
        using var f = new FieldRun().Quiet();
        Globals.frenzyUpgrade = upgrade;
        f.Field.Frenzy.FrenzyCount = 0f;
        for (int i = 0; i < birds; i++) EventRouter.Publish(Globals.Events.AddToScore, 2, 1);
        f.Seconds(ComboText.DefaultComboTimerMax + 0.2f);
        Assert.Equal(gain, f.Field.Frenzy.FrenzyCount, 3);
        Assert.Equal(0, f.Field.Combo.ComboCount);
    }

    [Theory]
    [InlineData(1, 8.33f)]
    [InlineData(2, 12.5f)]
    public void AFrenzyLastsItsTimeAndAsksForWildcards(int upgrade, float seconds)
    {
        using var f = new FieldRun().Quiet().WithFrenzyUpgrade(upgrade);
        var order = f.Deal(2, BirdTypes.Red);
        EventRouter.Publish(Globals.Events.Frenzy);
        f.Step(2);
        Assert.True(Globals.frenzied);
        Assert.All(order.BirdTypesInOrder, k => Assert.Equal((int)BirdTypes.Wild, k));
        f.Seconds(seconds - 0.3f);
        Assert.True(Globals.frenzied);
        f.Seconds(0.4f);
        Assert.False(Globals.frenzied);
    }

    [Fact]
    public void TheFrenzyGlowFansOutAllRoundTheTableAndFlickers()
    {
        using var f = new FieldRun().Quiet().WithFrenzyUpgrade(1);
        var glow = f.Field.Frenzy.FrenzyBacker!;
        Assert.False(glow.activeInHierarchy);
        EventRouter.Publish(Globals.Events.Frenzy);
        f.Step(2);
        Assert.True(glow.activeInHierarchy);

        // Flat, under the table's underside and over the cage, and reaching well past the table on every side.
        var t = glow.transform;
        var normal = Vector3.Transform(-Vector3.UnitZ, t.rotation);
        Assert.True(MathF.Abs(normal.Y) > 0.99f, $"the glow faces {normal}");
        Assert.InRange(t.position.Y, -7f, -1f);
        Assert.True(MathF.Abs(t.lossyScale.X) / 2 > 3 * PlayField.TableHalf && MathF.Abs(t.lossyScale.Y) / 2 > 3 * PlayField.TableHalf,
            $"the glow spans {t.lossyScale} round a table {2 * PlayField.TableHalf} wide");
        // Bright round the table, gone at its rim, so it fades into the cage.
        var material = glow.GetComponent<MeshRenderer>()!.material;
        Assert.True(material.color.a < 0.999f, "drawn with the see-through things, so the cage shows past its rim");
        var tex = (Texture2D)material.mainTexture!;
        float AlphaAt(float worldRadius) => tex.GetPixel((int)(tex.width * (0.5f + worldRadius / MathF.Abs(t.lossyScale.X))), tex.height / 2).a;
        Assert.True(AlphaAt(PlayField.TableHalf * 1.5f) > 0.5f);
        Assert.True(AlphaAt(MathF.Abs(t.lossyScale.X) / 2 - 0.1f) < 0.01f);

        // Rays and gaps round the table differ, but by far less than a tenth in brightness: ten flips a
        // second shimmer and never strobe.
        static float Lum(Color c) => 0.2126f * Lin(c.r) + 0.7152f * Lin(c.g) + 0.0722f * Lin(c.b);
        static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        var round = Enumerable.Range(0, 360).Select(d =>
        {
            float a = d * MathF.PI / 180f, r = 0.3f * tex.width;
            return Lum(tex.GetPixel((int)(tex.width / 2 + r * MathF.Cos(a)), (int)(tex.height / 2 + r * MathF.Sin(a))));
        }).ToList();
        Assert.InRange(round.Max() - round.Min(), 0.01f, 0.1f);

        // It flips as it flickers.
        var before = t.localScale;
        f.Seconds(0.25f);
        Assert.NotEqual(before, t.localScale);
        f.Seconds(9f);
        Assert.False(glow.activeInHierarchy);
    }

    [Fact]
    public void AnUnbinnedBombirdEndsTheGameOnceAndIsCounted()
    {
        using var f = new FieldRun().Quiet();
        int before = Globals.bombsExploded;
        var bomb = f.Place(BirdTypes.Bombird, new Vector3(2f, 0, 2f));
        f.Seconds(Globals.bombFuseScalar + 2.5f);
        Assert.Single(f.Raised(Globals.Events.ZoomToEndGame));
        Assert.True(Globals.gameover);
        Assert.Equal(before + 1, Globals.bombsExploded);
        Assert.Equal(before + 1, Prefs.GetInt("bombsExploded"));
    }

    [Fact]
    public void ABinnedBombirdIsCaughtAndLeavesNoBomb()
    {
        using var f = new FieldRun().Quiet();
        var bomb = f.Place(BirdTypes.Bombird, new Vector3(-3f, 0, -3f));
        f.Deliver(4, bomb);
        Assert.Single(f.Raised(Globals.Events.CatchBombird));
        Assert.Equal(0, Globals.numberOfBombirds);
        f.Seconds(Globals.bombFuseScalar);
        Assert.Empty(f.Raised(Globals.Events.ZoomToEndGame));
    }

    [Theory]
    [InlineData(1.875f, 0.6f)]
    [InlineData(0f, 0.1f)]
    [InlineData(3.75f, 1f)]
    public void TheFuseWatchFadesTheSound(float fuse, float factor) =>
        Assert.Equal(factor, PreExplosionEffect.VolumeFactor(fuse), 4);

    [Fact]
    public void TheChallengeScheduleFollowsEachScoopsDay()
    {
        // Per scoop, shifts 2 to 8: the first table's challenge, then the second table's for shifts 6 to 8.
        string[] day =
        [
            "P S E X ES PS EP", "E J P X EJ PE PJ", "E P S X EP SP ES", "F E B X FE FB EB", "B F P X BP BF PF",
            "J B F X BF FJ JB", "S E F X SF SE EF", "J B S X JS JB BS", "P J B X JB PJ BP", "F S J X FJ SJ FS",
        ];
        var letters = new Dictionary<char, DifficultyMixups>
        {
            ['P'] = DifficultyMixups.Pigeons, ['E'] = DifficultyMixups.Eggs, ['S'] = DifficultyMixups.BuzzSaw,
            ['B'] = DifficultyMixups.BigBomb, ['F'] = DifficultyMixups.FatBird, ['J'] = DifficultyMixups.Junk, ['X'] = DifficultyMixups.FourBirds,
        };
        using var f = new FieldRun().Quiet();
        var dm = f.Field.Difficulty;
        for (int scoop = 0; scoop < 10; scoop++)
        {
            var shifts = day[scoop].Split(' ');
            for (int shift = 2; shift <= 8; shift++)
            {
                Globals.ActiveScoop = (ScoopTypes)scoop;
                Globals.difficultySetting = shift;
                var got = dm.SetNewDifficultyVars();
                Assert.Equal(shifts[shift - 2].Select(c => letters[c]), got);
                if (shift >= 6) Assert.NotEqual(got[0], got[1]);
            }
        }
        // The random and special scoops never read past the tables.
        foreach (var s in new[] { ScoopTypes.Rando, ScoopTypes.Bomb, ScoopTypes.Magnet })
        {
            Globals.ActiveScoop = s;
            Globals.difficultySetting = 8;
            Assert.Equal(2, dm.SetNewDifficultyVars().Count);
        }
    }
}
