using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>Shows its children one at a time, eight steps a second (the wildcard icon's colours).</summary>
public sealed class CycleChild : Behaviour
{
    public float CycleSpeed = 8f;
    public float CycleCounter;
    public int Cycle;
    public int CycleMax;
    public bool Animate;

    protected override void Start() => CycleMax = transform.childCount;

    public void StartCycle() => Init();

    /// <summary>Starts stepping from the child showing, with every child back to full colour.</summary>
    public void Init()
    {
        Animate = true;
        int max = CycleMax > 0 ? CycleMax : transform.childCount;
        for (int i = 0; i < max && i < transform.childCount; i++) Tint(transform.GetChild(i), Color.White);
    }

    /// <summary>Stops stepping and greys the child showing; the others keep their colours.</summary>
    public void StopAndDim()
    {
        Animate = false;
        if (Cycle >= 0 && Cycle < transform.childCount) Tint(transform.GetChild(Cycle), Color.Gray);
    }

    public void ShowChild(int index)
    {
        for (int i = 0; i < CycleMax && i < transform.childCount; i++) transform.GetChild(i).gameObject.SetActive(i == index);
    }

    protected override void Update()
    {
        if (!Animate || CycleMax == 0) return;
        CycleCounter += Time.deltaTime * CycleSpeed;
        if (CycleCounter < 1f) return;
        // One step a frame at most; a long frame drops the rest.
        CycleCounter = 0f;
        Cycle = Cycle + 1 >= CycleMax ? 0 : Cycle + 1;
        ShowChild(Cycle);
    }

    /// <summary>Colours a child's picture: a UI image or sprite by its colour, a mesh by its material's tint.</summary>
    private static void Tint(Transform child, Color c)
    {
        var go = child.gameObject;
        foreach (var image in Found(go, Images)) image.color = c;
        foreach (var sprite in Found(go, Sprites)) sprite.color = c;
        foreach (var r in Found(go, Meshes)) r.material.SetColor("_Tint", c);
    }

    // Lists filled afresh for each look-up, so tinting a card's pictures every cycle makes no garbage.
    private static readonly List<Image> Images = new();
    private static readonly List<SpriteRenderer> Sprites = new();
    private static readonly List<MeshRenderer> Meshes = new();

    private static List<T> Found<T>(GameObject go, List<T> into) where T : class
    {
        into.Clear();
        go.CollectInChildren(into, true);
        return into;
    }
}
