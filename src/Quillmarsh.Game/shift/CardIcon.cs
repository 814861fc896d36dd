using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>A request card's picture with its greyed twin: a delivered request shows the grey one, not a darkened colour.</summary>
public sealed class CardIcon : Behaviour
{
    public Sprite? Normal, Greyed;
    public bool IsGreyed { get; private set; }

    public void SetGreyed(bool greyed)
    {
        IsGreyed = greyed;
        if (GetComponent<SpriteRenderer>() is not { } sr) return;
        sr.sprite = greyed ? Greyed : Normal;
        // The grey picture is already light; a dimming tint on top would only muddy it.
        sr.color = Color.White;
    }
}
