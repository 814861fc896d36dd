using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The TV's talk show: Alice interviews the customers one after another, in the order of a shuffled bag,
/// with captions typed out three characters at a time in the player's language. Each interview after the
/// first since the channel came on raises <see cref="Globals.Events.InterviewRestartEvent"/>.
/// </summary>
public sealed class TVInterview : Behaviour
{
    public const int GuestCount = 15;
    public static readonly string[] GuestExpressions = ["Happy", "Ecstatic", "Annoyed", "Angry"];

    /// <summary>One line of a script: said by Alice (with her expression) or by the guest (with a portrait); out walks the guest off.</summary>
    public readonly record struct Line(bool Alice, int AliceExpression, string Portrait, bool Out);

    private static Line A(int e, bool @out = false) => new(true, e, "", @out);
    private static Line G(string portrait) => new(false, 0, portrait, false);

    /// <summary>Each guest's name row and lines 2 onward; line 1 is always Alice's, with her first expression.</summary>
    public static readonly (string NameRow, Line[] Lines)[] Scripts =
    [
        ("INT_KELVANE", [G("Ecstatic"), G("Annoyed"), G("Angry"), A(0, true)]),
        ("INT_BIGC", [G("Happy"), A(3), G("Ecstatic"), A(2), G("Angry"), A(3, true), A(3)]),
        ("INT_GOAT", [G("Annoyed"), A(3), G("Ecstatic"), A(3, true), A(0), A(0)]),
        ("INT_OLDLADY", [G("Happy"), A(3), G("Ecstatic"), G("Ecstatic"), A(2), A(3, true)]),
        ("INT_EMPEROR", [G("Annoyed"), G("Ecstatic"), A(2, true), A(3)]),
        ("INT_BOY", [G("Annoyed"), G("Annoyed"), G("Annoyed"), A(2), G("Angry"), G("Angry"), G("Happy"), A(0, true)]),
        ("INT_GRANTHOVER", [G("Happy"), A(2), G("Angry"), A(3, true)]),
        ("INT_CAT", [G("Annoyed"), A(2), G("Annoyed"), G("Annoyed"), A(2, true)]),
        ("INT_CHICKEN", [G("Annoyed"), A(1), G("Angry"), G("Annoyed"), A(3, true)]),
        ("INT_BRODE", [G("Happy"), G("Happy"), G("Ecstatic"), A(2, true)]),
        ("INT_WRENFIELD", [G("Annoyed"), A(3), G("Happy"), G("Ecstatic"), G("Ecstatic"), A(1, true)]),
        ("INT_MIRELDA", [G("Angry"), A(2), G("Annoyed"), G("Angry"), G("Annoyed"), A(2, true)]),
        ("INT_PIRATE", [G("Annoyed"), A(2), A(1), G("Angry"), A(3), G("Happy"), G("Annoyed"), G("Angry"), A(1, true)]),
        ("INT_POODLE", [G("Annoyed"), G("Annoyed"), G("Angry"), G("Happy"), G("Ecstatic"), A(2, true), A(3)]),
        ("INT_LALA", [G("Happy"), A(0), G("Annoyed"), A(3), G("Ecstatic"), A(0, true), A(3)]),
    ];

    public GameObject AliceGrafx = null!;
    public GameObject CustomerGrafx = null!;
    public Sprite[] AliceExpressions = [];
    public SdfText InterviewText = null!;
    public GameObject CCBacker = null!;
    /// <summary>Backer height from the caption's first character: (its bottom y + offset) × factor, in the caption's units.</summary>
    public float BackerOffset = 199.3f;
    public float BackerFactor = 0.013908206f * 0.52f;
    /// <summary>The caption's size; a kanji needs more of the small picture's pixels than a Latin letter does.</summary>
    public float CaptionPoints = 1.25f, JapaneseCaptionPoints = 1.5f;

    public Interviews StringsDB = null!;
    public List<int> IntervieweeList = new();
    public Vector3 IntervieweeInterviewPos;
    public bool DialogEnded;
    private Coroutine? AnimRoutine;
    // The scales the pops return to: a pop cut short by a channel switch must not leave the picture bigger.
    private Vector3 _guestRestScale, _aliceRestScale;

    /// <summary>The guest on show, for the look of the picture and for tests.</summary>
    public int Guest { get; private set; } = -1;

    private Transform GuestPop => CustomerGrafx.transform.parent!;
    private Transform AlicePop => AliceGrafx.transform.parent!;

    protected override void Awake()
    {
        StringsDB ??= GameObject.Find(TextDatabaseBuilder.ObjectName)?.GetComponent<Interviews>()!;
        if (StringsDB is null) Log.Error($"TVInterview: no {TextDatabaseBuilder.ObjectName} with Interviews in the scene");
        IntervieweeInterviewPos = GuestPop.localPosition;
        _guestRestScale = GuestPop.localScale;
        _aliceRestScale = AlicePop.localScale;
    }

    protected override void OnEnable()
    {
        StopAllCoroutines();
        GuestPop.KillTweens();
        GuestPop.localScale = _guestRestScale;
        AlicePop.KillTweens();
        AlicePop.localScale = _aliceRestScale;
        StopAnimatingCustomer();
        StartCoroutine(InitInterview(false));
    }

    protected override void LateUpdate()
    {
        if (InterviewText is null || CCBacker is null) return;
        InterviewText.fontSize = Globals.language == "_ja" ? JapaneseCaptionPoints : CaptionPoints;
        // An empty caption has no first character to measure: the backer keeps its size.
        if (InterviewText.characterCount == 0) return;
        float y = InterviewText.GetCharacter(0).bottomLeft.Y;
        var s = CCBacker.transform.localScale;
        CCBacker.transform.localScale = s with { Y = MathF.Max(0f, (y + BackerOffset) * BackerFactor) };
    }

    /// <summary>
    /// Refills the bag: each number goes in at a place drawn from 0 to count − 1, never at the end, so
    /// guest 0 is always last in a round of fifteen. The show has always run in this order.
    /// </summary>
    public void PopulateList()
    {
        IntervieweeList.Clear();
        for (int i = 0; i < GuestCount; i++)
        {
            int at = IntervieweeList.Count == 0 ? 0 : DecorRandom.Range(0, IntervieweeList.Count);
            IntervieweeList.Insert(at, i);
        }
    }

    public string Text(string rowName) =>
        StringsDB?.GetGenRow(rowName)?.GetStringData(Globals.language) ?? "";

    public System.Collections.IEnumerator InitInterview(bool continuing)
    {
        if (continuing) EventRouter.Publish(Globals.Events.InterviewRestartEvent);
        if (IntervieweeList.Count == 0) PopulateList();
        int g = IntervieweeList[0];
        IntervieweeList.RemoveAt(0);
        Guest = g;
        var script = Scripts[g];
        string opening = Text(continuing ? "INT_CONTINUE" : "INT_START");
        if (continuing) MoveCustomer(false);
        else GuestPop.localPosition = IntervieweeInterviewPos;
        SetCustomerExpression(g.ToString(), "Happy", false);
        NewText(opening.Replace("<name>", Text(script.NameRow)));
        StartAnimatingAlice(0);
        yield return new WaitUntil(() => DialogEnded);
        StopAnimatingAlice();
        yield return WaitForSeconds.Of(1.75f);

        for (int k = 1; k <= script.Lines.Length + 1; k++)
        {
            var line = k == 1 ? A(0) : script.Lines[k - 2];
            string txt = Text($"{script.NameRow}_{k}");
            if (line.Out) MoveCustomer(true);
            if (line.Alice)
            {
                StopAnimatingCustomer();
                StartAnimatingAlice(line.AliceExpression);
            }
            else
            {
                StopTweeningAlice();
                SetCustomerExpression(g.ToString(), line.Portrait, true);
            }
            NewText(txt);
            yield return new WaitUntil(() => DialogEnded);
            if (line.Alice) StopAnimatingAlice();
            yield return WaitForSeconds.Of(1.75f);
        }
        StartCoroutine(InitInterview(true));
    }

    public void NewText(string txt)
    {
        InterviewText.maxVisibleCharacters = 0;
        DialogEnded = false;
        InterviewText.text = txt;
        StartCoroutine(ShowText());
    }

    public System.Collections.IEnumerator ShowText()
    {
        while (true)
        {
            InterviewText.maxVisibleCharacters += 3;
            yield return new WaitForSeconds(Globals.language == "_ja" ? 0.2f : 0.1f);
            if (InterviewText.maxVisibleCharacters >= InterviewText.text.Length) break;
        }
        DialogEnded = true;
    }

    public void SetCustomerExpression(string customerID, string expressionName, bool tweenMe)
    {
        var sr = CustomerGrafx.GetComponent<SpriteRenderer>();
        if (sr is not null) sr.sprite = Resources.Load<Sprite>($"Customers/{customerID}/{expressionName}");
        if (!tweenMe) return;
        if (CustomerGrafx.GetComponent<TweenAnimateCustomer>() is { } wobble) wobble.enabled = true;
        Pop(GuestPop, _guestRestScale);
    }

    private static void Pop(Transform t, Vector3 rest)
    {
        t.KillTweens();
        t.localScale = rest;
        t.TweenScale(rest, 0.5f).From(rest * 1.25f).SetEase(Ease.OutElastic);
    }

    public void StopAnimatingCustomer() => CustomerGrafx.GetComponent<TweenAnimateCustomer>()?.EndTween();

    public void MoveCustomer(bool exit)
    {
        if (exit) GuestPop.TweenLocalMove(IntervieweeInterviewPos + new Vector3(1f, 0, 0), 1f).SetEase(Ease.InSine);
        else GuestPop.TweenLocalMove(IntervieweeInterviewPos, 1f).SetEase(Ease.OutSine);
    }

    public void StartAnimatingAlice(int expressionID)
    {
        Pop(AlicePop, _aliceRestScale);
        StopAnimatingAlice();
        AnimRoutine = StartCoroutine(AnimateAlice(expressionID));
    }

    private System.Collections.IEnumerator AnimateAlice(int expressionID)
    {
        if (AliceGrafx.GetComponent<TweenAnimateCustomer>() is { } wobble) wobble.enabled = true;
        var sr = AliceGrafx.GetComponent<SpriteRenderer>();
        while (true)
        {
            if (sr is not null && 2 * expressionID + 1 < AliceExpressions.Length) sr.sprite = AliceExpressions[2 * expressionID + 1];
            yield return WaitForSeconds.Of(0.15f);
            if (sr is not null && 2 * expressionID < AliceExpressions.Length) sr.sprite = AliceExpressions[2 * expressionID];
            yield return WaitForSeconds.Of(0.15f);
        }
    }

    public void StopAnimatingAlice()
    {
        if (AnimRoutine is not null) StopCoroutine(AnimRoutine);
        AnimRoutine = null;
    }

    public void StopTweeningAlice() => AliceGrafx.GetComponent<TweenAnimateCustomer>()?.EndTween();
}
