namespace Quillmarsh.Game;

/// <summary>
/// Every layer number the game gives its objects, in one place so that no two uses share one by
/// accident (a shared number merges their collisions, rays and camera masks). The numbers stay as
/// they were: the layer matrix, the masks and the cameras' culling are built from them.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    /// <summary>The engine's: rays skip it unless asked for it.</summary>
    public const int IgnoreRaycast = 2;

    // The play field.
    /// <summary>The table's touch surface and the order spots' touch pads.</summary>
    public const int FieldTouch = 5;
    public const int FieldWall = 8;
    /// <summary>Every scoop collider.</summary>
    public const int Scoop = 10;
    public const int BirdOnTable = 12;
    public const int BirdCarried = 13;
    public const int Saw = 14;
    /// <summary>Birds blown away by the last explosion: they touch only the default layer.</summary>
    public const int BirdBlown = 19;

    // The mall.
    /// <summary>Everything in the mall a tap can hit.</summary>
    public const int MallTouch = 22;
    /// <summary>The mall's loose props: they roll on the walkway and touch nothing else.</summary>
    public const int MallProps = 23;
    /// <summary>The TV's studio, filmed only by the TV's camera.</summary>
    public const int TVStudio = 24;
    /// <summary>The shelf view's drag surface, hit only by its own ray.</summary>
    public const int ShelfDrag = 25;
    /// <summary>The break room and its props: once the break camera rests in the room, the main camera films it alone.</summary>
    public const int BreakRoom = 26;
    /// <summary>The shards of the shop's broken pane: they touch only the catcher under them.</summary>
    public const int GlassShards = 27;
    public const int ShardCatcher = 28;
}
