using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>Restarts the running scene on request; <see cref="Globals"/> keeps its values across it.</summary>
public sealed class Resetti : Behaviour
{
    /// <summary>Bound to a button.</summary>
    public void ResetGame()
    {
        EventRouter.Clear();
        // Every tween goes, endless ones on materials and on getter/setter pairs too: none may write
        // into the reloaded scene from the old one.
        Tweens.KillAll();
        // The short delay lets the button's own frame finish before everything goes.
        Invoke(nameof(ReloadScene), 0.01f);
    }

    private void ReloadScene() => World.Current.Scenes.Reload();
}
