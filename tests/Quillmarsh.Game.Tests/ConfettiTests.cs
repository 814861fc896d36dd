using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

/// <summary>The confetti shower on the main camera.</summary>
public class ConfettiTests
{
    private static ConfettiMaker Maker => MainScene.Foundation!.Confetti;

    private static Confetti[] Pieces() => Camera.main!.GetComponentsInChildren<Confetti>();

    [Fact]
    public void ConfettiFallsOnlyWhileTheMakerIsEnabledAndEachPieceGoesBelowTheView()
    {
        using var dir = new DataFolder();
        using var run = new GameRun(dir.Path).BootToMain();
        // Past the title's opening camera move, so only the confetti's tweens come and go.
        run.Step(2f);
        Assert.Empty(Pieces());
        int tweensBefore = Tweens.ActiveCount;

        Maker.enabled = true;
        run.Step(1f);
        int made = Pieces().Length;
        Assert.InRange(made, 20, 30);
        Assert.All(Pieces(), p => Assert.InRange(p.transform.localPosition.Y, -1.5f, 1f));

        Maker.enabled = false;
        int before = Pieces().Length;
        for (int i = 0; i < 180; i++)
        {
            run.World.Frame(1 / 60f);
            int now = Pieces().Length;
            Assert.True(now <= before, "a piece was made while the maker was disabled");
            before = now;
        }
        Assert.Empty(Pieces());
        // Each piece's endless twinkle ends with it.
        Assert.Equal(tweensBefore, Tweens.ActiveCount);
    }

    [Fact]
    public void ALongFrameMakesOnePieceAndTheCounterKeepsTheSurplus()
    {
        using var dir = new DataFolder();
        using var run = new GameRun(dir.Path).BootToMain();
        Maker.MakeConfettiThreshold = 0.05f;
        Maker.MakeConfettiCounter = 0f;
        Maker.enabled = true;
        for (int i = 1; i <= 4; i++)
        {
            run.World.Frame(0.1f);
            Assert.Equal(i, Pieces().Length);
            Assert.Equal(0.05f * i, Maker.MakeConfettiCounter, 4);
        }
    }

    [Theory]
    [InlineData(45f, 1.4f, 1f)]
    [InlineData(70f, 1.4f, 1f)]
    [InlineData(70.5f, 2f, 1.5f)]
    public void PiecesStartAboveTheViewSpreadByTheFieldOfView(float fov, float spread, float height)
    {
        using var dir = new DataFolder();
        using var run = new GameRun(dir.Path).BootToMain();
        Camera.main!.fieldOfView = fov;
        for (int i = 0; i < 60; i++) Maker.RazzleDazzle();
        var pieces = Pieces();
        Assert.Equal(60, pieces.Length);
        Assert.All(pieces, p =>
        {
            var at = p.transform.localPosition;
            Assert.InRange(at.X, -spread, spread);
            Assert.Equal(height, at.Y);
            Assert.Equal(2f, at.Z);
            Assert.InRange(p.MovAmount.X, -3f, 3f);
            Assert.InRange(p.MovAmount.Y, -2.5f, -2f);
        });
        Assert.Contains(pieces, p => MathF.Abs(p.transform.localPosition.X) > spread * 0.8f);
        // Red, green, blue or a mix of two, never white or black.
        foreach (var p in pieces)
        {
            var c = p.GetComponent<MeshRenderer>()!.material.color;
            int lit = (c.r == 1f ? 1 : 0) + (c.g == 1f ? 1 : 0) + (c.b == 1f ? 1 : 0);
            Assert.InRange(lit, 1, 2);
        }
    }

    [Fact]
    public void WhilePausedNothingIsMadeAndThePiecesStandStill()
    {
        using var dir = new DataFolder();
        using var run = new GameRun(dir.Path).BootToMain();
        Maker.enabled = true;
        run.Step(0.5f);
        var pieces = Pieces();
        var poses = pieces.Select(p => (p.transform.localPosition, p.transform.localRotation, p.GetComponent<MeshRenderer>()!.material.color)).ToArray();

        run.World.Time.TimeScale = 0f;
        run.Step(1f);
        Assert.Equal(pieces.Length, Pieces().Length);
        Assert.Equal(poses, pieces.Select(p => (p.transform.localPosition, p.transform.localRotation, p.GetComponent<MeshRenderer>()!.material.color)).ToArray());
    }
}
