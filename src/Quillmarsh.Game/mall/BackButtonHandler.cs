using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The back key (Escape, a phone's back key, a mouse's back button): back one place where the back sign
/// shows, a pause while a game runs, and out of the game from the mall's outermost places. While one of
/// Alice's scenes plays it does nothing: the intro's first scene runs at the title, where it would quit.
/// Nor from the door tap on: the walk in (to Alice's first line, or to the main menu) is under way.
/// </summary>
public sealed class BackButtonHandler : Behaviour
{
    public GameObject InGameBackSign = null!;
    public GameObject PauseButton = null!;
    public Menu MenuRef = null!;

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) PressedBackOnPhone();
    }

    public void PressedBackOnPhone()
    {
        if (InGameBackSign.activeSelf)
        {
            MenuRef.ClickBack();
            return;
        }
        if (MenuRef.DialogMan is { Playing: >= 0 }) return;
        if (MenuRef.menu is not (Menus.Mall or Menus.Main))
        {
            if (PauseButton.activeSelf && !MenuRef.PauseMenu.activeSelf) MenuRef.ClickPause();
            return;
        }
        if (MenuRef.InTransition) return;
        if (MenuRef.menu == Menus.Mall && MenuRef.OpenedDoor) return;
        Log.Info("quit app via back key");
        Application.Quit();
    }
}
