namespace Quillmarsh.Game;

/// <summary>The object names and tags the contact code tells things apart by: defined once, used by the builders and the readers.</summary>
public static class FieldNames
{
    /// <summary>A scoop's tray: a bird that enters it boards.</summary>
    public const string ScoopTrigger = "scooptrigger";
    /// <summary>A scoop's wide zone: wanted birds board from a little way off.</summary>
    public const string BigTrigger = "bigtrigger";
    /// <summary>A magnet scoop's pull.</summary>
    public const string MagnetTrigger = "magnettrigger";
    /// <summary>A tap on the field startles what is near.</summary>
    public const string TapTrigger = "taptrigger";
    /// <summary>The table's rim: a knocked bird that hits it pops up.</summary>
    public const string Limit = "limit";

    public const string WallTag = "Wall";
    public const string ScoopTag = "Scoop";
    public const string BirdTag = "Bird";
}
