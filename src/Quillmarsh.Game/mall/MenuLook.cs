using System.Collections;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>A developer's look at one place of the mall: the scene opens there as if the player had walked in.</summary>
public partial class Menu
{
    public static readonly string[] LookPlaces = ["main", "scoop", "shop", "powerups", "shelf0", "shelf1", "shelf2", "shelf3", "shelf4", "shelf5", "shelfdrag", "present", "tv", "tv0", "tv1", "tv2", "tv3", "tv4", "tips", "tip", "options", "languages", "credits", "results", "oldresults", "remark", "practice", "continue", "blast", "break", "pause", "players", "versus", "versusgame", "story", "story5", "firstclear", "ending", "name"];

    /// <summary>Looks at a lesson, started from its tip card.</summary>
    public static readonly string[] LessonLooks = ["lesson0", "lesson1", "lesson2"];

    /// <summary>The place to open at, or null for the title.</summary>
    public string? Look;

    private IEnumerator LookRoutine(string place)
    {
        float moveTime = CamMoveTime;
        CamMoveTime = 0.05f;
        OpenedDoor = true;
        TapPrompt.SetActive(false);
        Tweens.Kill(Cam.transform);
        PlaceCamAt(CamMainMenu);
        MenuMain.SetActive(true);
        HowToPlaySign.SetActive(true);
        menu = Menus.Main;
        yield return null;
        void Go(Action a) => a();
        switch (place)
        {
            case "scoop": Go(ClickScoop); break;
            case "shop": Go(ClickShop); break;
            case "powerups": Go(ClickShop); yield return WaitForSeconds.Of(0.1f); Go(ClickShopPowerups); break;
            case "shelf0" or "shelf1" or "shelf2" or "shelf3" or "shelf4" or "shelf5":
                Go(ClickShop);
                yield return WaitForSeconds.Of(0.1f);
                Go(ClickShopPowerups);
                yield return WaitForSeconds.Of(1.5f);
                // The view glides to that item, as a tap on it would take it.
                var drag = PowerupDragBacker.GetComponent<TouchDrag>()!;
                int item = place[5] - '0';
                var spot = new System.Numerics.Vector3(item % ShopShelfArt.Columns * drag.GridSize.X, -(item / ShopShelfArt.Columns) * drag.GridSize.Y, 0);
                drag.StartCoroutine(drag.SnapToNewSpot(drag.CenterObj.TransformPoint(spot)));
                break;
            case "shelfdrag":
                Go(ClickShop);
                yield return WaitForSeconds.Of(0.1f);
                Go(ClickShopPowerups);
                yield return WaitForSeconds.Of(1.5f);
                // A finger drags the shelf to the left and holds it there, part way to the next spot.
                var input = World.Current.Input;
                input.Scripted = true;
                var from = new System.Numerics.Vector2(World.Current.Screen.Width * 0.5f, World.Current.Screen.Height * 0.5f);
                for (int i = 0; i <= 30; i++)
                {
                    input.SetMouse(from - new System.Numerics.Vector2(World.Current.Screen.Width * 0.18f * i / 30f, 0), true);
                    yield return null;
                }
                break;
            case "present": Go(ClickShop); yield return WaitForSeconds.Of(0.1f); Go(ClickShopScoopUnlock); break;
            case "unlock":
                // The present bought and opening: as a player with just enough coins for it.
                Go(ClickShop);
                yield return WaitForSeconds.Of(0.1f);
                Go(ClickShopScoopUnlock);
                yield return WaitForSeconds.Of(0.2f);
                SetNewScoopCost();
                Globals.totalCash = Math.Max(Globals.totalCash, NewScoopCost);
                ClickBuyButton();
                break;
            case "tv": Go(ClickExtras); break;
            case "tv0" or "tv1" or "tv2" or "tv3" or "tv4":
                Go(ClickExtras);
                // The knob turns to the channel asked for, the way a player would turn it.
                while (Channel != place[2] - '0') { ChangeChannel(); DoTVChannelChangeEffect(); }
                break;
            case "tips": Go(ClickTips); break;
            case "tip": Go(ClickTips); yield return WaitForSeconds.Of(0.1f); ClickTipButton(0); break;
            case "options": Go(ClickOptions); break;
            case "oldresults":
                // A game of 42 birds at a multiplier of 1.5, on the plainer board.
                MenuMain.SetActive(false);
                menu = Menus.EndGame;
                Glass.SetActive(true);
                PlaceCamAt(CamEnd);
                Globals.scoopedBirds = 42;
                Globals.scoreMultiplier = 1.5f;
                OlderResults?.SetActive(true);
                break;
            case "languages" or "credits":
                Go(ClickOptions);
                yield return WaitForSeconds.Of(0.2f);
                var board = MenuOptions.GetComponent<OptionsMenu>()!;
                if (place == "languages") board.ClickLanguageRoot();
                else board.ClickWatchEnding();
                break;
            case "remark":
                // A game of 60 lost to a blast: no bonus, no reward, straight on to the shop keeper.
                Globals.showExplosionAtEndgame = true;
                Globals.scoopedBirds = 60;
                goto case "results";
            case "results":
            case "continue":
                MenuMain.SetActive(false);
                // A game was played: the sign went when its scoop was chosen, as in play.
                HowToPlaySign.SetActive(false);
                menu = Menus.EndGame;
                Glass.SetActive(true);
                PlaceCamAt(CamEnd);
                if (place != "continue") ShowResults();
                else ContinueMenu.SetActive(true);
                break;
            case "blast":
                // The end of a game lost to a bomb, seen from the end camera: the pane bursts.
                MenuMain.SetActive(false);
                HowToPlaySign.SetActive(false);
                menu = Menus.EndGame;
                Glass.SetActive(true);
                PlaceCamAt(CamEnd);
                yield return WaitForSeconds.Of(0.5f);
                EventRouter.Publish(Globals.Events.BigExplosion);
                break;
            case "practice":
                // A practice minute cut short with 25 orders done: the clock, then the results and their rank.
                // As a player who has seen the intro (the clock is theirs), for this run only.
                Globals.sawIntro = 1;
                Go(ClickPractice);
                yield return WaitForSeconds.Of(0.1f);
                ClickStartButton();
                yield return WaitForSeconds.Of(1.6f);
                PressPlayerCountStart();
                yield return WaitForSeconds.Of(6.9f);
                Globals.completedOrders = 25;
                QuitGameFromMenu();
                break;
            case "players":
                // The player-count screen a tablet-shaped window stops at, two players chosen; as a
                // player who has seen the intro, for this run only.
                Globals.sawIntro = 1;
                Go(ClickScoop);
                yield return WaitForSeconds.Of(0.1f);
                ClickStartButton();
                yield return WaitForSeconds.Of(1.7f);
                IPadMultiplayerSelectScreen.GetComponent<IPadCustomerSelection>()?.SelectNewCustomerButton(1);
                break;
            case "versus":
                VersusSetup?.ShowVSOptions();
                break;
            case "versusgame":
                // Two players for twenty seconds; with --bot the bot plays the field for both.
                if (FindObjectOfType<MallBot>(true) is { } mallBot) mallBot.enabled = false;
                VersusSetup?.ShowVSOptions();
                yield return WaitForSeconds.Of(0.2f);
                VersusSetup?.ChangeVSGameType((int)Globals.VSModes.Timed);
                Globals.VSPlayTime = 20;
                VersusSetup?.StartVersus();
                break;
            case "pause":
                Go(ClickScoop);
                yield return WaitForSeconds.Of(0.1f);
                ClickStartButton();
                yield return WaitForSeconds.Of(1.6f);
                PressPlayerCountStart();
                yield return WaitForSeconds.Of(0.9f);
                ClickPause();
                break;
            case "story":
                // A new player at the door, for this run only: Alice's first lines in the dark shop.
                Globals.sawIntro = 0;
                MenuMain.SetActive(false);
                HowToPlaySign.SetActive(false);
                menu = Menus.Mall;
                PlaceCamAt(CamMall);
                DialogMan.AutoAdvance = true;
                StartCoroutine(OpenDoor());
                break;
            case "story5" or "firstclear" or "ending" or "name":
                // From the end view, as after a lesson or a clear; the lines go on by themselves.
                MenuMain.SetActive(false);
                HowToPlaySign.SetActive(false);
                Glass.SetActive(true);
                PlaceCamAt(CamEnd);
                DialogMan.AutoAdvance = place != "story5";
                DialogCanvas.SetActive(true);
                DialogMan.StartScene(place switch
                {
                    "story5" => DialogScenes.Scene5Code,
                    "firstclear" => DialogScenes.FirstClearCode,
                    _ => DialogScenes.EndingCode,
                });
                if (place == "name")
                {
                    yield return new WaitUntil(() => DialogMan.PlayerNamePrompt.activeSelf);
                    yield return WaitForSeconds.Of(0.5f);
                    DialogMan.PlayerNamePrompt.GetComponent<PlayerNameEntry>()!.Add("Robin");
                }
                break;
            case "break":
                MenuMain.SetActive(false);
                HowToPlaySign.SetActive(false);
                ZoomOutForBreak();
                break;
            case "lesson0" or "lesson1" or "lesson2":
                // A lesson from its tip card, as a player who has seen the intro, for this run only.
                Globals.sawIntro = 1;
                Go(ClickTips);
                yield return WaitForSeconds.Of(0.1f);
                ClickTipButton(place[6] - '0');
                yield return WaitForSeconds.Of(0.1f);
                ClickStartButton();
                break;
        }
        yield return WaitForSeconds.Of(0.2f);
        CamMoveTime = moveTime;
    }

    /// <summary>A tablet-shaped window stops a game's start at the player-count screen: its start, as a player presses it.</summary>
    private void PressPlayerCountStart()
    {
        if (IPadMultiplayerSelectScreen.activeSelf) MomentOfStart();
    }
}
