using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

/// <summary>A new player's first launch, the whole intro, played by the automatic player through the mouse alone.</summary>
public class IntroTests
{
    private static GameRun Launch(DataFolder dir, int? botSeed)
    {
        DevStart.Play = false;
        DevStart.BotSeed = botSeed;
        try
        {
            return new GameRun(dir.Path, seed: botSeed ?? 7).BootToMain();
        }
        finally
        {
            DevStart.BotSeed = null;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ANewPlayerGoesFromTheDoorThroughTheStoryAndBothLessonsIntoTheFirstGameAndLaterLaunchesSkipTheIntro(int seed)
    {
        using var dir = new DataFolder();
        var steps = new List<string>();
        using (var run = Launch(dir, seed))
        {
            var m = MainScene.Mall!;
            var tut = MainScene.Tutorial!;
            int scene = -1, lesson = -1;
            bool sawSpotlight = false;
            for (int f = 0; f < 60 * 600 && !(Globals.GameMode == Globals.GameModes.Classic && !Globals.gameover); f++)
            {
                run.World.Frame(1 / 60f);
                if (m.DialogMan.Playing != scene)
                {
                    scene = m.DialogMan.Playing;
                    if (scene >= 0) steps.Add($"scene {scene}");
                }
                if (tut.Lesson != lesson)
                {
                    lesson = tut.Lesson;
                    if (lesson >= 0) steps.Add($"lesson {lesson}");
                }
                sawSpotlight |= tut.Spotlight.activeInHierarchy;
            }
            steps.Add(Globals.GameMode == Globals.GameModes.Classic && !Globals.gameover ? "classic game" : $"stuck at {m.menu}, lesson {tut.Lesson} {tut.HintRow}");
            Assert.Equal(["scene 0", "lesson 0", "lesson 2", "scene 1", "classic game"], steps);
            Assert.True(sawSpotlight);
            Assert.Equal(1, tut.LessonsFinished[0]);
            Assert.Equal(1, tut.LessonsFinished[2]);
            Assert.Equal(1, run.Prefs.GetInt(SavedProgress.SawIntro));
            Assert.Contains(run.World.SummaryFields, f => f.key == "intro" && f.value() == "1");
            // The intro's first game is a classic game of a player who has seen the intro: bins and all.
            run.Step(2f);
            Assert.True(m.Trash.activeSelf && m.PauseButton.activeSelf);
        }

        // The next launch on the same saved data: the title, the door, and straight on to the main menu.
        using (var again = Launch(dir, null))
        {
            var m = MainScene.Mall!;
            Assert.Equal(1, Globals.sawIntro);
            again.World.Input.Scripted = true;
            again.Step(1.6f);
            var door = m.CamCamera.WorldToScreenPoint(m.DoorCollider!.transform.position);
            again.World.Input.SetMouse(new System.Numerics.Vector2(door.X, door.Y), true);
            again.World.Frame(1 / 60f);
            again.World.Input.SetMouse(new System.Numerics.Vector2(door.X, door.Y), false);
            again.Step(1f + 2 * m.CamMoveTime + 0.3f);
            Assert.Equal(Menus.Main, m.menu);
            Assert.True(m.DialogMan.Playing < 0);
            Assert.False(m.DialogCanvas.activeSelf);
        }
    }

    [Fact]
    public void ContinuingTheIntrosFirstGameKeepsItWithoutBinsPauseOrShiftClock()
    {
        using var r = new MallRun();
        r.ToPlay();
        var m = r.Menu;
        // A game of a player still in the intro.
        Globals.sawIntro = 0;
        m.QuitGameFromMenu();
        for (int f = 0; f < 60 * 10 && !m.ContinueMenu.activeSelf; f++) r.Step(1);
        Assert.True(m.ContinueMenu.activeSelf);
        m.ContinueMenuSelectContinue();
        r.Seconds(2f);
        Assert.False(Globals.gameover);
        Assert.True(m.ScorePanel.activeSelf);
        Assert.False(m.Trash.activeSelf || m.PauseButton.activeSelf || m.BreakTimeMeter.activeSelf);
    }
}
