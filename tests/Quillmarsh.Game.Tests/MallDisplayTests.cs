using Quillmarsh.Tests;

namespace Quillmarsh.Game.Tests;

/// <summary>The mall's places as a player sees them in a window: what to tap stands out where it should.</summary>
public class MallDisplayTests
{
    private static int Count(Png png, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> colour)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b, _) = png[x, y];
                if (colour(r, g, b)) n++;
            }
        return n;
    }

    private static Png Shot(params string[] args)
    {
        string dir = GameProcess.TempDir();
        string shot = Path.Combine(dir, "shot.png");
        var r = GameProcess.Run([.. args, "--data-dir", dir, "--screenshot", shot]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("glyphs_missing=0", r.Stdout);
        return Png.Read(shot);
    }

    [DisplayFact]
    public void TheTitleShowsTheShopDoorUnderTheTapPrompt()
    {
        var png = Shot("--frames", "300");
        // The teal doors in the middle, the dark prompt plate low over them.
        int door = Count(png, 540, 340, 740, 560, (r, g, b) => g > 140 && b > 130 && r < 140);
        int plate = Count(png, 480, 590, 800, 660, (r, g, b) => r < 110 && g < 110 && b < 110);
        Assert.True(door > 15000 && plate > 8000, $"door {door}, plate {plate}");
    }

    [DisplayFact]
    public void TheMainMenuShowsItsPlaySignLargeAtTheTop()
    {
        var png = Shot("--look", "main", "--frames", "150");
        int yellow = Count(png, 400, 100, 880, 230, (r, g, b) => r > 180 && g > 150 && b < 150);
        Assert.True(yellow > 30000, $"yellow {yellow}");
    }

    [DisplayFact]
    public void TheTVCaptionsThinLettersStayWhiteInTheSmallPicture()
    {
        // The German greeting, full of i's and l's, once typed out under the talk show.
        var png = Shot("--look", "tv", "--lang", "_de", "--frames", "280");
        int white = Count(png, 430, 395, 760, 485, (r, g, b) => r > 200 && g > 200 && b > 200);
        int backer = Count(png, 430, 395, 760, 485, (r, g, b) => r < 100 && g < 90 && b < 120);
        Assert.True(backer > 10000, $"no caption backer under the picture's foot: {backer}");
        Assert.True(white > 300, $"only {white} pixels of the caption's letters are white");
    }

    [DisplayFact]
    public void TheScoopChoiceShowsTheStartButtonUnderTheScoop()
    {
        var png = Shot("--look", "scoop", "--frames", "150", "--lang", "_ja");
        int green = Count(png, 440, 560, 840, 680, (r, g, b) => g > 150 && r < 150 && b < 150);
        Assert.True(green > 15000, $"green {green}");
    }
}
