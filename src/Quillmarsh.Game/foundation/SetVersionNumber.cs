using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>Shows the game's version in the label on its object, at its first frame.</summary>
public sealed class SetVersionNumber : Behaviour
{
    protected override void Start()
    {
        if (!LocalizedLabels.Show(gameObject, GameVersion.Current)) Log.Warning($"SetVersionNumber on '{name}': no label to show the version in");
    }
}
