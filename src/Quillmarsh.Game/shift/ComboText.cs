using System.Collections;
using System.Globalization;
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// Counts birds scored in quick succession. A run of two or more floats a label over the last order
/// served; with the frenzy upgrade every run feeds the frenzy meter.
/// </summary>
public sealed class ComboText : Behaviour
{
    /// <summary>Window for the next bird to extend a run: long enough for a two-bird scoop's second flight.</summary>
    public const float DefaultComboTimerMax = 1.25f;

    public GameObject? ComboCanvas;
    public Template? ComboTxt;
    public GameObject?[] Orders = new GameObject?[4];
    public GameObject? LastOrderServed;
    public Frenzy? FrenzyMeter;
    public int ComboCount;
    public float ComboTimout;
    public float ComboTimerMax = DefaultComboTimerMax;
    public string comboString = "x COMBO!";

    protected override void Awake()
    {
        EventRouter.Subscribe(this, Globals.Events.AddToScore, AddToComboCount);
        EventRouter.Subscribe(this, Globals.Events.MakeBombird, ResetComboCount);
    }

    protected override void Start()
    {
        var db = GameObject.Find(TextDatabaseBuilder.ObjectName);
        if (db?.GetComponent<Labels>() is { } labels && labels.GetStringData(Labels.rowIds.COMBO) is { Length: > 0 } s) comboString = s;
        // Made now rather than at the first runs in play: the labels a run can have in the air, and
        // the words for the counts a game reaches.
        while (ComboTxt is not null && _labels.Count < LabelsAhead) MakeLabel().SetActive(false);
        for (int n = 2; n < WordsAhead; n++) ComboWords(n);
    }

    private const int LabelsAhead = 3;
    // A frenzy's long runs have passed sixteen birds.
    private const int WordsAhead = 64;

    public void AddToComboCount(EventRouter.Event evt)
    {
        ComboCount++;
        ComboTimout = ComboTimerMax;
        if (evt.TryGetData<int>(0, out int slot) && slot is >= 0 and < 4) LastOrderServed = Orders[slot];
    }

    public void ResetComboCount(EventRouter.Event evt) => ComboCount = 0;

    protected override void Update()
    {
        if (Globals.GameMode == Globals.GameModes.VS) return;
        if (ComboCount < 1 || ComboTimout <= 0f) return;
        ComboTimout -= Time.deltaTime;
        if (ComboTimout >= 0f) return;
        if (ComboCount >= 2) Run(ShowComboTxt());
        if (Globals.frenzyUpgrade >= 1 && Globals.GameMode == Globals.GameModes.Classic)
            FrenzyMeter?.AddToCount(2 * ComboCount - 1);
        ComboCount = 0;
    }

    public IEnumerator ShowComboTxt()
    {
        var r = _showings.Take();
        r.Combo = this;
        return r;
    }

    private readonly RoutinePool<Showing> _showings = new(LabelsAhead);

    /// <summary>Floats "Nx COMBO!" for a second over the last order served.</summary>
    private sealed class Showing : ReusableRoutine
    {
        public ComboText Combo = null!;
        private GameObject? _label;

        protected override void Clear()
        {
            Combo = null!;
            _label = null;
        }

        protected override object? Step()
        {
            if (At == 1)
            {
                if (_label is not null) PutAway(_label);
                return Done;
            }
            var c = Combo;
            int count = c.ComboCount;
            _label = null;
            if (c.ComboTxt is not null)
            {
                var label = _label = c.TakeLabel();
                label.SetActive(true);
                if (label.GetComponent<TextLabel>() is { } t) t.text = c.ComboWords(count);
                var at = c.LastOrderServed is null ? Vector3.Zero : c.LastOrderServed.transform.position;
                // Between the table's middle and the order served, low enough to leave its card in sight.
                label.transform.position = 0.35f * at + new Vector3(0, 2.5f, 0);
                label.transform.TweenScale(c._labelScale, 0.5f).From(Vector3.Zero).SetEase(Ease.OutBack);
            }
            if (count > 1) EventRouter.Publish(Globals.Events.SendCheevoEvent, (int)Globals.Cheevos.DoubleScoop);
            if (count > 4) EventRouter.Publish(Globals.Events.SendCheevoEvent, (int)Globals.Cheevos.QuintupleScoop);
            At = 1;
            return WaitForSeconds.Of(1f);
        }
    }

    // Labels that have floated are switched off and used again; a run seldom has more than two in the air.
    private readonly List<GameObject> _labels = new();
    private Vector3 _labelScale = Vector3.One;
    private string[] _words = [];
    private string _wordsFor = "";

    private GameObject TakeLabel()
    {
        foreach (var l in _labels)
            if (!l.IsDestroyed && !l.activeSelf) return l;
        return MakeLabel();
    }

    private GameObject MakeLabel()
    {
        var made = ComboTxt!.Instantiate(ComboCanvas?.transform);
        if (_labels.Count == 0) _labelScale = made.transform.localScale;
        _labels.Add(made);
        return made;
    }

    private static void PutAway(GameObject label)
    {
        Tweens.Kill(label.transform);
        label.SetActive(false);
    }

    /// <summary>"3x COMBO!": made once per count and language.</summary>
    private string ComboWords(int count)
    {
        if (!ReferenceEquals(_wordsFor, comboString))
        {
            _wordsFor = comboString;
            _words = new string[WordsAhead];
        }
        if (count >= _words.Length) return NumberText.Of(count) + comboString;
        return _words[count] ??= NumberText.Of(count) + comboString;
    }
}
