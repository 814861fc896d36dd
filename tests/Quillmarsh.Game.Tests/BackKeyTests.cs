/*
 * Presses the back key at different places and moments of the mall and checks where it leads and
 * whether the game asks to quit. A MallRun starts at the title; ToMainMenu and ToPlay carry it
 * further, and taps on signs do the rest. The menu value changes as soon as a move begins while
 * the camera is still travelling, so the tests wait CamMoveTime and a little more before they
 * judge a place at rest. Quitting is read from the platform's QuitRequested flag.
 */
using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

public class BackKeyTests
{
    /// <summary>
    /// The key is down for one frame and up for the next, so two calls in a row count as two
    /// separate presses.
    /// </summary>
    private static void PressBack(MallRun r)
    {
        r.World.Input.SetKey(KeyCode.Escape, true);
        r.Step(1);
        r.World.Input.SetKey(KeyCode.Escape, false);
        r.Step(1);
    }

    // A place reached by the player's taps, and where the back key leads from it; "door" is a new player's
    // tap on the shop door, which starts Alice's first scene at the title, where the back key must not quit.
    [Theory]
    [InlineData("PlaySign", Menus.Main)]
    [InlineData("OptionsSign", Menus.Main)]
    [InlineData("ShopMenuSign", Menus.Main)]
    [InlineData("ExtrasSign", Menus.Main)]
    [InlineData("TipsSign", Menus.Main)]
    [InlineData("door", Menus.Mall)]
    public void FromAPlaceTheBackKeyGoesBackOrWaitsButNeverQuits(string place, Menus back)
    {
        // The door can only be tapped from the title, so that case skips the walk to the main
        // menu.
        using var r = place == "door" ? new MallRun() : new MallRun().ToMainMenu();
        var m = r.Menu;
        var scenes = m.DialogMan;
        if (place == "door")
        {
            Globals.sawIntro = 0;
            r.Seconds(1.6f);
            r.Tap(m.DoorCollider!.transform.position);
            // Stops at the scene's first line, so that the key is pressed while a row is showing;
            // 600 frames is the cap.
            for (int f = 0; f < 600 && scenes.CurrentRow is null; f++) r.Step(1);
            Assert.False(m.BackButton.activeSelf);
        }
        else
        {
            r.Tap(r.Sign(place));
            r.Seconds(m.CamMoveTime + 0.2f);
            // Without this a tap that missed its sign would pass, since the expected place
            // afterwards is the main menu as well.
            Assert.NotEqual(Menus.Main, m.menu);
            Assert.True(m.BackButton.activeSelf);
        }
        // Taken before the press, so the last check can tell whether the key moved a scene on or
        // ended it.
        var row = scenes.CurrentRow;
        PressBack(r);
        r.Seconds(m.CamMoveTime + 0.2f);
        Assert.Equal(back, m.menu);
        Assert.False(r.World.Platform.QuitRequested);
        // A scene that was playing goes on where it was.
        Assert.Equal(row, scenes.CurrentRow);
    }

    // A moment after the door tap, before Alice's first line (a new player) or the main menu (a returning one).
    [Theory]
    [InlineData(true, 0.05f)]
    [InlineData(true, 0.9f)]
    [InlineData(true, 1.45f)]
    [InlineData(false, 0.05f)]
    [InlineData(false, 1.5f)]
    public void FromTheDoorTapOnTheBackKeyNeitherQuitsNorStopsTheWalkIn(bool newPlayer, float after)
    {
        using var r = new MallRun();
        var m = r.Menu;
        Globals.sawIntro = newPlayer ? 0 : 1;
        r.Seconds(1.6f);
        r.Tap(m.DoorCollider!.transform.position);
        Assert.True(m.OpenedDoor);
        r.Seconds(after);
        // The menu still reads Mall, where the key quits as long as the door is shut, and no line
        // is up yet: the press falls in the gap where neither the menu nor a scene shows that the
        // walk-in has begun.
        Assert.Equal(Menus.Mall, m.menu);
        Assert.Null(m.DialogMan.CurrentRow);
        PressBack(r);
        Assert.False(r.World.Platform.QuitRequested);
        if (newPlayer)
        {
            for (int f = 0; f < 300 && m.DialogMan.CurrentRow is null; f++) r.Step(1);
            Assert.Equal(ScooperSpeech.rowIds.INTRO1_1, m.DialogMan.CurrentRow);
        }
        else
        {
            // Long enough for the slowest case, a press right after the tap, to finish the walk
            // and the camera moves.
            r.Seconds(1f + 2f * m.CamMoveTime);
            Assert.Equal(Menus.Main, m.menu);
        }
    }

    [Fact]
    public void InPlayTheBackKeyPausesAndOnThePauseScreenItDoesNothingMore()
    {
        using var r = new MallRun().ToPlay();
        var m = r.Menu;
        Assert.True(m.PauseButton.activeSelf);
        PressBack(r);
        Assert.True(m.PauseMenu.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        // The second press must neither close the pause screen nor quit.
        PressBack(r);
        Assert.True(m.PauseMenu.activeSelf);
        Assert.False(r.World.Platform.QuitRequested);
    }

    [Fact]
    public void OnTheResultsTheBackKeyWaitsForTheBackSignThenGoesToTheScoopChoice()
    {
        using var r = new MallRun().ToPlay();
        var m = r.Menu;
        Globals.showExplosionAtEndgame = true;
        // Ends the round directly instead of playing until a bomb goes off; the offer to continue
        // is then declined with its quit button.
        EventRouter.Publish(Globals.Events.ZoomToEndGame);
        r.Seconds(3.1f);
        r.TapUi(m.ContinueMenu.transform.FindDeep("QuitButton")!.gameObject);
        r.Seconds(2f);
        // Mid-sequence: no back sign, no pause button: nothing.
        PressBack(r);
        Assert.Equal(Menus.EndGame, m.menu);
        r.FinishResults();
        PressBack(r);
        // The menu changes with the press itself, but the scoop choice and start button are
        // checked only once the camera has arrived.
        Assert.Equal(Menus.Classic, m.menu);
        r.Seconds(m.CamMoveTime + 0.2f);
        Assert.True(m.MenuScoop.activeSelf && m.StartButton.activeSelf);
        Assert.False(r.World.Platform.QuitRequested);
    }

    [Fact]
    public void OnTheMainMenuTheBackKeyQuitsButNotWhileTheCameraMoves()
    {
        using var r = new MallRun().ToMainMenu();
        var m = r.Menu;
        r.Tap(r.Sign("PlaySign"));
        r.Seconds(m.CamMoveTime + 0.2f);
        PressBack(r);
        // On the way back to the main menu.
        Assert.True(m.InTransition);
        // The menu already reads Main during the move, so that value alone must not let the key
        // quit; the same press after the wait does.
        Assert.Equal(Menus.Main, m.menu);
        PressBack(r);
        Assert.False(r.World.Platform.QuitRequested);
        r.Seconds(m.CamMoveTime + 0.2f);
        PressBack(r);
        Assert.True(r.World.Platform.QuitRequested);
    }

    [Fact]
    public void AtTheTitleTheBackKeyQuits()
    {
        using var r = new MallRun();
        r.Seconds(0.5f);
        // The same menu value as after the door tap, but with the door untouched the key quits.
        Assert.Equal(Menus.Mall, r.Menu.menu);
        PressBack(r);
        Assert.True(r.World.Platform.QuitRequested);
    }
}
