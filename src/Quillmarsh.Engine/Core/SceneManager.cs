namespace Quillmarsh.Engine;

/// <summary>
/// Scenes are builder functions registered by build index. A load happens at the end of the frame
/// that asked for it: the old scene's objects go (except those marked to survive), the builder runs.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly SortedDictionary<int, (string name, Action build)> _scenes = new();
    private int? _pending;

    internal SceneManager(World world) => _world = world;

    public int ActiveIndex { get; private set; } = -1;
    public string ActiveName => _scenes.TryGetValue(ActiveIndex, out var s) ? s.name : "";
    public int SceneCount => _scenes.Count;
    public bool LoadPending => _pending.HasValue;

    /// <summary>Raised after a scene is built, with its index.</summary>
    public event Action<int>? Loaded;

    public void Register(int buildIndex, string name, Action build) => _scenes[buildIndex] = (name, build);

    public bool Has(int buildIndex) => _scenes.ContainsKey(buildIndex);

    /// <summary>Loads a scene at the end of the current frame.</summary>
    public void Load(int buildIndex)
    {
        if (!_scenes.ContainsKey(buildIndex))
        {
            Log.Error($"Scene with build index {buildIndex} couldn't be loaded because it has not been added to the build settings");
            return;
        }
        _pending = buildIndex;
    }

    public void Load(string name)
    {
        foreach (var (index, scene) in _scenes)
            if (scene.name == name) { Load(index); return; }
        Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings");
    }

    public void Reload() => Load(ActiveIndex);

    public void LoadNext() => Load(ActiveIndex + 1);

    /// <summary>Loads at once; hosts use it for the first scene.</summary>
    public void LoadNow(int buildIndex)
    {
        if (!_scenes.TryGetValue(buildIndex, out var scene))
        {
            Log.Error($"Scene with build index {buildIndex} couldn't be loaded because it has not been added to the build settings");
            return;
        }
        _pending = null;
        _world.UnloadSceneObjects();
        ActiveIndex = buildIndex;
        _world.Time.SceneLoadSeconds = _world.Time.ElapsedSeconds;
        using (_world.BeginBuild()) scene.build();
        Loaded?.Invoke(buildIndex);
    }

    internal void ProcessPendingLoad()
    {
        if (_pending is int index) LoadNow(index);
    }
}

/// <summary>The current world's scenes.</summary>
public static class Scenes
{
    public static void LoadScene(int buildIndex) => World.Current.Scenes.Load(buildIndex);
    public static void LoadScene(string name) => World.Current.Scenes.Load(name);
    public static int ActiveIndex => World.Current.Scenes.ActiveIndex;
}
