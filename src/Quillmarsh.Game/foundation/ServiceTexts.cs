namespace Quillmarsh.Game;

public sealed class ServiceTextsRow : TextRow { }

/// <summary>
/// The words of our local stand-ins, which an online games service or ad network would bring with
/// it: the games-service button and achievements screen, and the house ad's panel.
/// </summary>
public sealed class ServiceTexts : TextTable<ServiceTextsRow, ServiceTexts.rowIds>
{
    public enum rowIds
    {
        SERVICE_CLOSE = 0,
        SERVICE_ACHIEVEMENTS = 1,
        SERVICE_SIGNED_IN = 2,
        SERVICE_SIGNED_OUT = 3,
        AD_BADGE = 4,
        AD_LINE = 5,
        AD_REWARD_LINE = 6,
        AD_CLOSE = 7,
    }

    private static ServiceTexts? _loaded;

    /// <summary>The table as its file has it, read once a run.</summary>
    public static ServiceTexts Loaded
    {
        get
        {
            if (_loaded is null)
            {
                var table = new ServiceTexts();
                TextTableLoader.Load(table);
                _loaded = table;
            }
            return _loaded;
        }
    }

    /// <summary>The given rows in one language, in order: a hand-set list for <see cref="ManualLocalizationManager"/>.</summary>
    public string[] Column(string languageCode, params rowIds[] rows) => rows.Select(r => GetStringData(r, languageCode)).ToArray();
}
