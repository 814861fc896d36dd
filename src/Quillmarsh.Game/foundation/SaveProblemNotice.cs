using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// Tells the player once a run, for a few seconds, that progress is not being saved: the data folder
/// refuses writes, or the saved file could not be read and is left alone. The log says why.
/// </summary>
public sealed class SaveProblemNotice : Behaviour
{
    public const float ShowSeconds = 5f;

    /// <summary>The notice's label, hidden until there is something to tell.</summary>
    public GameObject Notice = null!;

    // Once per store, that is once per run, however often the main scene is rebuilt.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<PreferenceStore, object> Told = new();

    private float _hideAt = -1f;

    protected override void Start() => Notice.SetActive(false);

    protected override void Update()
    {
        if (_hideAt >= 0f)
        {
            if (Time.unscaledTime < _hideAt) return;
            Notice.SetActive(false);
            _hideAt = -1f;
            return;
        }
        var store = Prefs.Store;
        if (store.FilePath is null || (store.Writes && !store.SavingFails)) return;
        if (!Told.TryAdd(store, this)) return;
        Notice.SetActive(true);
        _hideAt = Time.unscaledTime + ShowSeconds;
    }
}
