namespace Quillmarsh.Game;

public sealed class AchievementTitlesRow : TextRow { }

/// <summary>
/// The names the local games service shows on its achievements list, one row per
/// <see cref="Globals.Cheevos"/> member in the same order, in the seven languages. An online
/// service keeps these itself; our stand-in keeps them here, next to the game's own tables.
/// </summary>
public sealed class AchievementTitles : TextTable<AchievementTitlesRow, Globals.Cheevos> { }
