/*
 * Runs one order slot through flags that are raised at any time and consumed in LateUpdate. Its
 * steps have a fixed order: cancel, deal, score deliveries, complete, advance the timer, switch
 * the frenzy form, then draw the bubble. GenerateOrder resets the slot and picks the kinds,
 * LayOutCards maps requests to cards, and SetBirdType shows the icons. ProcessCheckmarks turns
 * each delivery into score and, when the last request is met, sets ClearedAllTickets for
 * LateUpdate to act on. Card children are found by position: checkmark at 0, the icon of a kind at
 * kind + 1, highlight at 7.
 */
using System.Collections;
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// One customer's order slot: a customer with four faces, a bubble of one to three request cards,
/// a timer that sours the face, and the request state the play field writes delivered birds into.
/// </summary>
public sealed partial class Order : Behaviour
{
    public GameObject? OrderManager;
    public GameObject Customer = null!;
    public GameObject? X;
    public ParticleSystem? DangerParticle;
    public GameObject? BadMatchHint;
    public GameObject SpeechOrderRoot = null!;
    public GameObject? TimeOutIcon;
    public GameObject[] OriginalOrderSpots = new GameObject[3];
    /// <summary>
    /// The same cards as OriginalOrderSpots, but in request order: index i here matches
    /// BirdTypesInOrder[i] and MetRequests[i]. LayOutCards refills it at each deal.
    /// </summary>
    public GameObject[] OrderSpots = new GameObject[3];
    public SpriteRenderer?[] CustomerExpressions = new SpriteRenderer?[4];
    /// <summary>
    /// -1 marks a card with no request.
    /// </summary>
    public int[] BirdTypesInOrder = [-1, -1, -1];
    public int[] ForceBirdType = [];
    public int BirdCount;
    /// <summary>
    /// The face the timer set last; -1 makes its next tick set the face again, whichever is
    /// showing.
    /// </summary>
    public int EmoteCounter = -1;
    public int CustomerType;
    public int ThisOrderIndex;
    /// <summary>
    /// A one-shot request: 1 lights the bubble, any other non-zero value puts it out, and 0 means
    /// nothing to do.
    /// </summary>
    public int HighlightButtonFlag;
    public float OrderTimer;
    public float OrderTimerMax = 10f;
    public float OrderTimerSpeed = 1f;
    public float GotWrongBirdCounter;
    public bool[] MetRequests = new bool[3];
    public bool OrderComplete;
    public bool ProcessBirds;
    public bool CancelOrder;
    public bool TimingOut;
    public bool AddGracePeriod;
    public bool Frenzied;
    public bool ForceBird;
    public bool ClearedAllTickets;
    public Color StartColor = Color.White, SelectedColor = Color.FromHex("#FFF3A0");
    public GameObject? BubbleRim, BubbleMid;
    /// <summary>The rim's picture, plain and lit while a scoop is bringing birds here.</summary>
    public Texture2D? BubbleRimTexture, BubbleRimSelectedTexture;
    /// <summary>The rim flashing red as time runs out; the scene paints it, so the first warning paints nothing.</summary>
    public Texture2D? BubbleRimWarningTexture;
    private bool _rimLit;
    public Vector3 CustomerChildOriginalScale, SpeechOrderRootOriginalScale;
    public bool GenerateOrderFlag;
    /// <summary>
    /// Deliveries waiting to be scored, one per request; ProcessCheckmarks clears each as it
    /// handles it.
    /// </summary>
    public bool[] SetCheckmarkBool = new bool[3];

    /// <summary>The kinds to deal when there is no next-order preview (the preview list is shared when there is one).</summary>
    public List<int> FallbackKinds = new() { 0 };
    private readonly List<int> _frenzyKinds = new(3);

    /// <summary>
    /// Indexed by expression number, in step with CustomerExpressions: the timer uses 0 to 2, and 3
    /// greets a new order or a frenzy delivery.
    /// </summary>
    private static readonly string[] FaceNames = ["Happy", "Annoyed", "Angry", "Ecstatic"];
    private const int CheckmarkChild = 0;
    private const int HighlightChild = 7;

    /// <summary>Whether the order manager has counted this order and not yet been told it ended.</summary>
    public bool InOrderCount;

    private OrderManager? _manager;
    private Vector3 _xScale = Vector3.One;
    // The checkmark pops up to its own size, which the scene sets, not to 1.
    private Vector3 _checkScale = Vector3.One;

    protected override void Awake()
    {
        // An empty slot has nothing to cancel; a cancel left pending there would end the next order at once.
        EventRouter.Subscribe(this, Globals.Events.ZoomToEndGame, _ => { if (gameObject.activeInHierarchy) CancelOrder = true; });
        // The authored scales are read here, before a tween has changed them, because later pops
        // start from and return to them.
        CustomerChildOriginalScale = Customer.transform.childCount > 0 ? Customer.transform.GetChild(0).localScale : Vector3.One;
        SpeechOrderRootOriginalScale = SpeechOrderRoot.transform.localScale;
        _manager = OrderManager?.GetComponent<OrderManager>();
        if (X is not null) _xScale = X.transform.localScale;
        if (OriginalOrderSpots[0] is { } first && first.transform.childCount > CheckmarkChild)
            _checkScale = first.transform.GetChild(CheckmarkChild).localScale;
    }

    protected override void LateUpdate()
    {
        if (CancelOrder)
        {
            CancelOrder = false;
            gameObject.SetActive(false);
            Customer.SetActive(false);
            BadMatchHint?.SetActive(false);
            OrderTimer = 0f;
            StopAllCoroutines();
            X?.SetActive(false);
            RemoveFromOrderCount();
        }
        // An order cancelled just above ends here too, so none of the later steps touch it. A
        // GenerateOrderFlag raised on an inactive slot stays set until the slot is active.
        if (!gameObject.activeInHierarchy)
        {
            StopAllCoroutines();
            return;
        }
        // Dealing comes before ProcessCheckmarks, so deliveries left over from the customer before
        // are cleared instead of scored.
        if (GenerateOrderFlag)
        {
            GenerateOrderFlag = false;
            DealFreshOrder();
        }
        ProcessCheckmarks();
        // Completion waits for a wrong-bird pause to run out, even when the last request is
        // already met.
        if (ClearedAllTickets && !OrderComplete && GotWrongBirdCounter <= 0f) StartCompletion();
        if (GotWrongBirdCounter > 0f)
        {
            GotWrongBirdCounter -= Time.deltaTime;
            if (GotWrongBirdCounter <= 0f)
            {
                // After the pause the customer starts again with the full time.
                OrderTimer = 0f;
                X?.SetActive(false);
            }
        }
        OrderTimerSpeed = Globals.GameMode is Globals.GameModes.Practice or Globals.GameModes.Tutorial ? 0f : 1f;
        if (!OrderComplete && ProcessBirds && OrderTimer < OrderTimerMax && !Globals.frenzied && !Globals.timeout && GotWrongBirdCounter <= 0f)
        {
            OrderTimer += Time.deltaTime * OrderTimerSpeed;
            // Reached once per run of the timer: at the next frame OrderTimer is no longer below
            // the maximum, so the whole block is skipped until something winds it back.
            if (OrderTimer >= OrderTimerMax) StartTimeOutWarning();
            // With a maximum of 10, 4.9 s gives face 0, 5 s gives 1 and 10 s gives 2. A timer
            // below zero gives a negative number, and the check below then keeps the face as it
            // is.
            int face = (int)MathF.Floor(2f * OrderTimer / OrderTimerMax);
            if (face >= 0 && face != EmoteCounter)
            {
                SetCustomerExpression(face);
                EmoteCounter = face;
            }
        }
        if (AddGracePeriod)
        {
            AddGracePeriod = false;
            // Winds an expiring order back to half a second before its end. The face formula gives
            // 1 there (with a maximum of 10, 2 * 9.5 / 10 = 1.9), so EmoteCounter is set to match
            // and the next tick does not pop a face.
            if (TimingOut)
            {
                TimingOut = false;
                OrderTimer = OrderTimerMax - 0.5f;
                EmoteCounter = 1;
            }
        }
        // Frenzied must be set before GenerateOrder, which reads it to deal wildcards. An order
        // dealt during a frenzy starts as an ordinary one and is turned here in the same
        // LateUpdate.
        if (Globals.frenzied && !Frenzied && !OrderComplete && !CancelOrder)
        {
            Frenzied = true;
            GenerateOrder();
            BadMatchHint?.SetActive(false);
        }
        if (!Globals.frenzied && Frenzied)
        {
            // Frenzied is still set during this deal, so the customer gets three wildcards once
            // more. With the flag off afterwards, each delivery stays met and three birds finish
            // the order.
            GenerateOrder();
            Frenzied = false;
        }
        // Takes effect at the next LateUpdate, where the cancel is the first step.
        if (Globals.bombFrenzied) CancelOrder = true;
        // The timer stands still during a timeout, so an expiring order is held half a second
        // short of its end and goes on from there.
        if (TimingOut && Globals.timeout) OrderTimer = OrderTimerMax - 0.5f;
        SetButtonHighlight();
        ShowWarning();
    }

    /// <summary>
    /// A new customer at this slot: nothing of the one before may carry over (checkmarks not yet
    /// scored, its frenzy form, its wrong-bird pause).
    /// </summary>
    private void DealFreshOrder()
    {
        Array.Clear(SetCheckmarkBool);
        Frenzied = false;
        GotWrongBirdCounter = 0f;
        GenerateOrder();
    }

    /// <summary>
    /// Puts the slot back to a fresh state and deals from the forced kinds if asked, else from the
    /// frenzy's wildcards, else from the preview or FallbackKinds. Pending checkmarks, Frenzied and
    /// the wrong-bird pause are left alone, because the frenzy switch also deals through here;
    /// DealFreshOrder clears them for a new customer.
    /// </summary>
    public void GenerateOrder()
    {
        StopAllCoroutines();
        TimingOut = ClearedAllTickets = OrderComplete = false;
        ProcessBirds = true;
        transform.localScale = Vector3.One;
        DangerParticle?.Stop();
        BadMatchHint?.SetActive(false);
        TimeOutIcon?.SetActive(false);
        X?.SetActive(false);
        EmoteCounter = -1;

        Customer.SetActive(true);
        Customer.transform.localScale = Vector3.One;
        if (Customer.transform.childCount > 0) Customer.transform.GetChild(0).localScale = CustomerChildOriginalScale;
        // A pop still running would fight the new one, so it is killed and the scale restored
        // first.
        Tweens.Kill(SpeechOrderRoot.transform);
        SpeechOrderRoot.transform.localScale = SpeechOrderRootOriginalScale;
        SpeechOrderRoot.transform.TweenScale(SpeechOrderRootOriginalScale, 0.5f).From(Vector3.Zero).SetEase(Ease.OutBounce);
        // Must come before the preview is read, since the index picks the entry in NextSpots.
        GetThisOrderIndex();

        var hint = _manager?.NextSpots[ThisOrderIndex]?.GetComponent<NextHint>();
        List<int> kinds = hint?.Types ?? FallbackKinds;
        BirdCount = hint?.BirdCount ?? FallbackKinds.Count;
        if (Frenzied)
        {
            BirdCount = 3;
            // The slot's own list is used, so the wildcards do not overwrite the preview's kinds.
            kinds = _frenzyKinds;
            kinds.Clear();
            for (int i = 0; i < 3; i++) kinds.Add((int)global::Quillmarsh.Game.BirdTypes.Wild);
        }
        if (ForceBird)
        {
            // Writes in place into whichever list was chosen above, and only for this one deal, as
            // the flag is cleared.
            kinds.Clear();
            BirdCount = ForceBirdType.Length;
            kinds.AddRange(ForceBirdType);
            ForceBird = false;
            // The preview shares the list it just lost; its count and dots follow, so nobody reads past its end.
            if (hint is not null && ReferenceEquals(kinds, hint.Types)) hint.SetSpots(kinds.Count, kinds);
        }
        // A count larger than the list would make the loop below read past its end: a count of 3
        // with two kinds becomes 2.
        BirdCount = Math.Min(BirdCount, kinds.Count);
        // The cards must be mapped first, because SetBirdType and the loop below reach them
        // through OrderSpots.
        LayOutCards();
        // Goes over all three cards, not just BirdCount, so no request or checkmark of a longer
        // earlier order remains.
        for (int i = 0; i < 3; i++)
        {
            if (OrderSpots[i] is { } card && card.transform.childCount > CheckmarkChild) card.transform.GetChild(CheckmarkChild).gameObject.SetActive(false);
            MetRequests[i] = false;
            BirdTypesInOrder[i] = -1;
            if (i < BirdCount)
            {
                SetBirdType(kinds[i], i);
                BirdTypesInOrder[i] = kinds[i];
            }
        }
        OrderTimer = 0f;
        // More birds bring more time: at a scalar of 6, three birds give 6 * 2.5 = 15 s; at a
        // scalar of 2, one bird gives 3 s.
        OrderTimerMax = Globals.orderCounterScalar * (1f + 0.5f * BirdCount);
        LoadCustomerTexturesFromResources();
        // The greeting face. EmoteCounter is -1, so the first timer tick replaces it; in a frenzy
        // the timer does not run and the face stays.
        SetCustomerExpression(3);
        Audio.PlayAt("shopdoor", transform.position);
    }

    private void LayOutCards()
    {
        var (left, middle, right) = (OriginalOrderSpots[0], OriginalOrderSpots[1], OriginalOrderSpots[2]);
        // Both outer cards take the left card's Y and Z and differ only in X, which keeps them
        // level.
        var lp = left.transform.localPosition;
        switch (BirdCount)
        {
            case 3:
                left.SetActive(true); middle.SetActive(true); right.SetActive(true);
                SetOrderSpots(left, middle, right);
                left.transform.localPosition = lp with { X = -1.2f };
                right.transform.localPosition = lp with { X = 1.2f };
                break;
            case 2:
                left.SetActive(true); middle.SetActive(false); right.SetActive(true);
                // With two requests the second one is on the right-hand card, so that card becomes
                // index 1 and the hidden middle one goes last.
                SetOrderSpots(left, right, middle);
                left.transform.localPosition = lp with { X = -0.7f };
                right.transform.localPosition = lp with { X = 0.7f };
                break;
            case 1:
                left.SetActive(false); middle.SetActive(true); right.SetActive(false);
                SetOrderSpots(middle, left, right);
                break;
        }
    }

    /// <summary>The cards in the order their requests are read, written into the slot's own array.</summary>
    private void SetOrderSpots(GameObject first, GameObject second, GameObject third)
    {
        if (OrderSpots.Length != 3) OrderSpots = new GameObject[3];
        (OrderSpots[0], OrderSpots[1], OrderSpots[2]) = (first, second, third);
    }

    /// <summary>
    /// Shows one icon and hides the others, the checkmark included: type 2 turns on child 3. A card
    /// without a child for the type shows no icon.
    /// </summary>
    public void SetBirdType(int type, int birdIndex)
    {
        var card = OrderSpots[birdIndex];
        if (card is null || card.transform.childCount == 0) return;
        for (int c = 0; c < card.transform.childCount; c++)
        {
            // The highlight belongs to SetCardHighlight, so a new kind must not switch it off.
            if (c == HighlightChild) continue;
            card.transform.GetChild(c).gameObject.SetActive(c == type + 1);
        }
        if (type + 1 >= card.transform.childCount) return;
        var icon = card.transform.GetChild(type + 1);
        // A delivered icon was shrunk to 0.75 by ProcessCheckmarks.
        icon.localScale = Vector3.One;
        if (type == (int)global::Quillmarsh.Game.BirdTypes.Wild)
        {
            // Back to the full-colour picture a delivered wildcard was swapped from.
            SetPictures(icon, false);
            if (icon.childCount > 0 && icon.GetChild(0).GetComponent<CycleChild>() is { } cycle) cycle.StartCycle();
        }
        else SetIconColour(icon, Color.White);
    }

    // Filled afresh at each use: greying and tinting a card makes no garbage.
    private static readonly List<CardIcon> CardPictures = new();
    private static readonly List<MeshRenderer> CardMeshes = new();

    /// <summary>Shows a card's pictures in full colour or truly greyed.</summary>
    private static void SetPictures(Transform icon, bool greyed)
    {
        CardPictures.Clear();
        icon.gameObject.CollectInChildren(CardPictures, true);
        foreach (var picture in CardPictures) picture.SetGreyed(greyed);
    }

    private static void SetIconColour(Transform icon, Color tint)
    {
        // Any tint but white also greys the pictures; white brings their full colour back.
        SetPictures(icon, tint != Color.White);
        // Our icons carry their colour in the material, so the tint multiplies the icon's own colour.
        CardMeshes.Clear();
        icon.gameObject.CollectInChildren(CardMeshes, true);
        foreach (var r in CardMeshes)
        {
            var m = r.material;
            // The first tint stores the material's own colour, and later ones multiply that
            // instead of the last result. A channel of 0.8 tinted by 0.5 gives 0.4 however often
            // it is repeated, and white returns it to 0.8.
            if (!m.HasProperty("_Base")) m.SetColor("_Base", m.color);
            m.SetColor("_Tint", tint);
            m.color = m.GetColor("_Base") * tint;
        }
    }

    /// <summary>Lights or hides the scoop's highlight on request card <paramref name="index"/>.</summary>
    public void SetCardHighlight(int index, bool on)
    {
        var card = OrderSpots[index];
        if (card is not null && card.transform.childCount > HighlightChild) card.transform.GetChild(HighlightChild).gameObject.SetActive(on);
    }

    /// <summary>
    /// Scores each pending delivery with one point for this slot, then marks its request as met.
    /// The order is finished when the first BirdCount requests are met, so with two requests the
    /// third entry is not looked at.
    /// </summary>
    public void ProcessCheckmarks()
    {
        for (int i = 0; i < 3; i++)
        {
            if (!SetCheckmarkBool[i]) continue;
            EventRouter.Publish(Globals.Events.AddToScore, ThisOrderIndex, 1);
            Audio.Play("good");
            SetCheckmarkBool[i] = false;
            if (Frenzied)
            {
                // In a frenzy a request is never kept as met, so the same card can take bird after
                // bird and the order does not fill up.
                MetRequests[i] = false;
                SetCustomerExpression(3);
                continue;
            }
            var card = OrderSpots[i];
            if (card is not null && card.transform.childCount > 0)
            {
                var check = card.transform.GetChild(CheckmarkChild);
                check.gameObject.SetActive(true);
                check.TweenScale(_checkScale, 0.25f).From(Vector3.Zero).SetEase(Ease.OutBack);
            }
            MetRequests[i] = true;
            int kind = BirdTypesInOrder[i];
            if (card is not null && kind >= 0 && kind + 1 < card.transform.childCount)
            {
                var icon = card.transform.GetChild(kind + 1);
                icon.localScale = new Vector3(0.75f);
                if (kind < (int)global::Quillmarsh.Game.BirdTypes.Wild) SetIconColour(icon, Color.Gray);
                else if (icon.childCount > 0 && icon.GetChild(0).GetComponent<CycleChild>() is { } cycle)
                {
                    cycle.StopAndDim();
                    SetPictures(icon, true);
                }
            }
            bool all = true;
            for (int r = 0; r < BirdCount && r < 3; r++) all &= MetRequests[r];
            if (all)
            {
                // A further delivery to a finished order still scores its point, but the order is
                // not counted a second time.
                if (ClearedAllTickets) continue;
                ClearedAllTickets = true;
                if (Globals.GameMode == Globals.GameModes.Tutorial) EventRouter.Publish(Globals.TutorialEvents.FinishOrder);
                // Counted before the event is published, so subscribers read the new total.
                Globals.completedOrders++;
                EventRouter.Publish(Globals.Events.CompleteOrder);
            }
            else
            {
                // Each delivery short of the last gives back 2 s, and the timer may go below zero:
                // 1 s becomes -1 s. Resetting EmoteCounter makes the face pop again once the timer
                // is at zero or above.
                OrderTimer -= 2f;
                EmoteCounter = -1;
            }
        }
    }

    /// <summary>
    /// Each call restarts the pop from double size, which is why LateUpdate calls it only when the
    /// face changes; at each frame the figure would never settle.
    /// </summary>
    public void SetCustomerExpression(int emote)
    {
        for (int i = 0; i < CustomerExpressions.Length; i++)
            if (CustomerExpressions[i] is { } face) face.gameObject.SetActive(i == emote);
        if (Customer.transform.childCount == 0) return;
        var figure = Customer.transform.GetChild(0);
        Tweens.Kill(figure);
        figure.localScale = CustomerChildOriginalScale;
        figure.TweenScale(CustomerChildOriginalScale, 0.5f).From(CustomerChildOriginalScale * 2f).SetEase(Ease.OutElastic);
    }

    public void SetButtonHighlight()
    {
        if (HighlightButtonFlag == 0) return;
        var scaler = BubbleRim?.transform.parent;
        if (scaler is not null)
        {
            Tweens.Kill(scaler);
            scaler.localScale = Vector3.One;
        }
        var mid = BubbleMid?.GetComponent<Renderer>();
        // Kept after the flag is cleared, because ShowWarning needs to know which rim to return to
        // between red flashes.
        _rimLit = HighlightButtonFlag == 1;
        ShowRim(_rimLit ? BubbleRimSelectedTexture : BubbleRimTexture);
        if (HighlightButtonFlag == 1)
        {
            if (mid is not null) mid.material.color = SelectedColor;
            scaler?.TweenScale(new Vector3(1.2f), 0.1f);
        }
        else
        {
            if (mid is not null) mid.material.color = StartColor;
            scaler?.TweenScale(Vector3.One, 0.1f).From(new Vector3(1.2f));
        }
        HighlightButtonFlag = 0;
    }

    /// <summary>While the order runs out of time its bubble's rim flashes red, five times a second.</summary>
    private void ShowWarning()
    {
        if (BubbleRim?.GetComponent<MeshRenderer>() is not { } rim) return;
        // The picture switches every 0.2 s: at 2.0 s the product is 10, even and red; at 2.2 s it
        // is 11, and the usual rim shows.
        bool hot = TimingOut && (int)(Time.time * 5f) % 2 == 0;
        var want = hot ? BubbleRimWarningTexture ?? CardArt.WarningRim : _rimLit ? BubbleRimSelectedTexture : BubbleRimTexture;
        // Written only when the picture changes, though the check runs at each frame. This comes
        // after SetButtonHighlight, so the warning wins over a rim lit in the same frame.
        if (want is not null && rim.sharedMaterial.mainTexture != want) rim.material.mainTexture = want;
    }

    private void ShowRim(Texture2D? picture)
    {
        if (picture is not null && BubbleRim?.GetComponent<MeshRenderer>() is { } rim) rim.material.mainTexture = picture;
    }

    public void LoadCustomerTexturesFromResources()
    {
        for (int i = 0; i < 4; i++)
            if (CustomerExpressions[i] is { } face) face.sprite = Resources.Load<Sprite>(GameArt.PortraitPath(CustomerType, FaceNames[i]));
        // The body wears the shirt of the portrait's shoulders.
        if (Customer.transform.childCount > 0 && Customer.transform.GetChild(0).Find("BodyPivot/Body")?.GetComponent<MeshRenderer>() is { } body)
            body.material.color = GameArt.ShirtColour(CustomerType);
    }

    /// <summary>
    /// The slot's place among its siblings is its number, used for the preview and for the score
    /// event, so reordering the slots in the scene renumbers them. A slot without a parent is 0.
    /// </summary>
    public void GetThisOrderIndex()
    {
        var parent = transform.parent;
        ThisOrderIndex = parent is null ? 0 : transform.GetSiblingIndex();
    }
}
