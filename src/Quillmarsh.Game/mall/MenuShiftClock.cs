namespace Quillmarsh.Game;

public partial class Menu
{
    /// <summary>A game start or a continue plays its shift from the beginning.</summary>
    partial void ResetShiftClock()
    {
        if (BreakTimeMeter?.GetComponent<BreakTime>() is { } clock) clock.BreakTimer = 0f;
    }
}
