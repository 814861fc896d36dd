using System.Globalization;
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// One item on the power-up shelf. Focused, it turns to face the player and shows its stars, its price
/// (or why there is none) and the shop keeper's word on its next level; the buy sign's press buys that
/// level when the coins and the unlocked levels allow it.
/// </summary>
public sealed class ShopItem : Behaviour
{
    public enum MenuTypes { Powerup = 0, Scoop = 1 }
    public enum PowerupUpgrades { Null = 0, Frenzy = 1, GoldenBird = 2, Timer = 3, Magnet = 4, Money = 5, Vacuum = 6 }

    public MenuTypes MenuType;
    public PowerupUpgrades PowerupUpgrade;
    public GameObject[] UpgradeStars = new GameObject[3];
    public GameObject[] InactiveStars = new GameObject[3];
    public GameObject[] Locks = new GameObject[3];
    public GameObject InfoCanvas = null!;
    public GameObject PriceRoot = null!;
    public TextLabel CostAmountTxt = null!;
    public GameObject LockedText = null!;
    /// <summary>Shown in place of the price once the top level is owned.</summary>
    public GameObject MaxedText = null!;
    public ParticleSystem BuyParticle = null!;
    public Vector3 FocusPos;
    /// <summary>The shop keeper's speech window.</summary>
    public SpeechText SpeechText = null!;

    public bool Focused, JustBought;
    public int UpgradeLevel, UnlockedLevel, TweenNewStar;
    /// <summary>The item's model (its first child) and the model's resting turn, set by the shelf's builder.</summary>
    public Transform Child = null!;
    public Quaternion OriginalRot;
    private ScoopStrings? _strings;
    /// <summary>The shop's texts, found on the text database when first needed.</summary>
    public ScoopStrings? StringsDB => _strings ??= GameObject.Find(TextDatabaseBuilder.ObjectName)?.GetComponent<ScoopStrings>();

    /// <summary>Levels bought through this item since the scene was built.</summary>
    public int Purchases { get; private set; }

    /// <summary>The index of <see cref="PowerupUpgrade"/> in the saved families (0 frenzy to 5 vacuum), or -1.</summary>
    public int PowerupIndex => PowerupUpgrade == PowerupUpgrades.Null ? -1 : (int)PowerupUpgrade - 1;

    private static readonly ScoopStrings.rowIds[] LockedRows =
    [
        ScoopStrings.rowIds.POWERUP_FRENZY_LOCKED, ScoopStrings.rowIds.POWERUP_GOLDBIRD_LOCKED, ScoopStrings.rowIds.POWERUP_TIMER_LOCKED,
        ScoopStrings.rowIds.POWERUP_MAGNET_LOCKED, ScoopStrings.rowIds.POWERUP_MONEY_LOCKED, ScoopStrings.rowIds.POWERUP_VACUUM_LOCKED,
    ];

    private static readonly ScoopStrings.rowIds[] LockedUpgradeRows =
    [
        ScoopStrings.rowIds.POWERUP_FRENZY_LOCKED_UPGRADE, ScoopStrings.rowIds.POWERUP_GOLDBIRD_LOCKED_UPGRADE, ScoopStrings.rowIds.POWERUP_TIMER_LOCKED_UPGRADE,
        ScoopStrings.rowIds.POWERUP_MAGNET_LOCKED_UPGRADE, ScoopStrings.rowIds.POWERUP_MONEY_LOCKED_UPGRADE, ScoopStrings.rowIds.POWERUP_VACUUM_LOCKED_UPGRADE,
    ];

    /// <summary>Every line the shop keeper may say about an item: four levels of each, and the two locked ones.</summary>
    public static readonly ScoopStrings.rowIds[] DescriptionRows =
        [.. Enumerable.Range(0, 24).Select(i => (ScoopStrings.rowIds)i), .. LockedRows, .. LockedUpgradeRows];

    protected override void Awake()
    {
        EventRouter.Subscribe(this, Globals.Events.BuyShopItem, _ => Buy());
        if (Child is null)
        {
            Child = transform.GetChild(0);
            OriginalRot = Child.localRotation;
        }
    }

    protected override void Update()
    {
        if (Focused) Child.localRotation *= Mathq.Euler(0, 1f, 0);
    }

    public void FocusItem()
    {
        Focused = true;
        Child.KillTweens();
        Child.TweenLocalMove(FocusPos, 1f).SetEase(Ease.OutQuad);
        Child.TweenLocalRotate(Mathq.ToEuler(Child.localRotation) + new Vector3(0, 360f, 0), 1f, RotateMode.FastBeyond360).SetEase(Ease.OutQuad);
        if (MenuType == MenuTypes.Powerup) ShowUpgradeStars();
        SetDescriptionText();
    }

    public void UnFocus()
    {
        Focused = false;
        Child.KillTweens();
        Child.TweenLocalMove(Vector3.Zero, 0.5f).SetEase(Ease.OutQuad);
        Child.TweenLocalRotate(OriginalRot, 0.5f).SetEase(Ease.OutQuad);
        InfoCanvas.SetActive(false);
    }

    /// <summary>Copies the levels from the saved progress; the stars, the price tag and the locks follow them.</summary>
    public void ReadLevels()
    {
        int p = PowerupIndex;
        if (MenuType != MenuTypes.Powerup || p < 0) return;
        UpgradeLevel = SavedProgress.GetUpgrade(p);
        // A level owned is a level unlocked, even where a save (or a developer switch) says less.
        UnlockedLevel = Math.Max(Globals.UnlockedPowerUps[p], UpgradeLevel);
    }

    public void ShowUpgradeStars()
    {
        InfoCanvas.SetActive(true);
        ReadLevels();
        for (int i = 0; i < UpgradeStars.Length; i++)
        {
            UpgradeStars[i].SetActive(i < UpgradeLevel);
            InactiveStars[i].SetActive(i >= UpgradeLevel);
        }
        if (TweenNewStar > 0 && TweenNewStar <= UpgradeStars.Length)
        {
            var star = UpgradeStars[TweenNewStar - 1].transform;
            var size = star.localScale;
            star.KillTweens(true);
            star.TweenScale(size, 1f).From(size * 4f).SetEase(Ease.OutQuart);
            TweenNewStar = 0;
        }
        ShowTag();
        // The locks of unlocked levels open; the rest stay shut.
        for (int j = 0; j < Locks.Length; j++) Locks[j].SetActive(j >= UnlockedLevel);
    }

    private void ShowTag()
    {
        var tag = ShopRules.TagFor(UpgradeLevel, UnlockedLevel);
        if (ShopRules.NextLevelPrice(UpgradeLevel) is int price)
            CostAmountTxt.text = price.ToString(CultureInfo.InvariantCulture);
        PriceRoot.SetActive(tag == ShopRules.Tag.Price && !JustBought);
        LockedText.SetActive(tag == ShopRules.Tag.Locked && !JustBought);
        MaxedText.SetActive(tag == ShopRules.Tag.Maxed && !JustBought);
    }

    /// <summary>The row of the shop keeper's word on this item now.</summary>
    public ScoopStrings.rowIds DescriptionRow()
    {
        int p = PowerupIndex;
        if (MenuType != MenuTypes.Powerup || p < 0) return ScoopStrings.rowIds.POWERUP_FRENZY_1;
        if (UnlockedLevel == 0) return LockedRows[p];
        // At the top level she says it is maxed out; short of it, what the next level brings or that it is still locked.
        if (UpgradeLevel >= SavedProgress.HighestUpgradeLevel) return (ScoopStrings.rowIds)(p * 4 + 3);
        if (UpgradeLevel < UnlockedLevel) return (ScoopStrings.rowIds)(p * 4 + UpgradeLevel);
        return LockedUpgradeRows[p];
    }

    public void SetDescriptionText()
    {
        if (!SpeechText.gameObject.activeInHierarchy) return;
        SpeechText.UpdateDialogWindow(StringsDB?.GetStringData(DescriptionRow()) ?? "", 1);
    }

    /// <summary>The buy sign's state for this item.</summary>
    public int CanBePurchased()
    {
        ReadLevels();
        if (!JustBought) ShowTag();
        return ShopRules.SignState(JustBought, UpgradeLevel, UnlockedLevel, Globals.totalCash);
    }

    public void Buy()
    {
        if (!Focused) return;
        int p = PowerupIndex;
        if (MenuType == MenuTypes.Powerup)
        {
            ReadLevels();
            if (JustBought || p < 0 || !ShopRules.CanBuyPowerup(UpgradeLevel, UnlockedLevel, Globals.totalCash)) return;
        }
        else if (JustBought) return;
        JustBought = true;
        PriceRoot.SetActive(false);
        LockedText.SetActive(false);
        MaxedText.SetActive(false);

        if (MenuType == MenuTypes.Powerup)
        {
            int price = ShopRules.NextLevelPrice(UpgradeLevel)!.Value;
            int level = UpgradeLevel + 1;
            SavedProgress.SetUpgradeField(p, level);
            if (PowerupUpgrade != PowerupUpgrades.Frenzy) Globals.instantPowerup = 100 + p - 1;
            Globals.totalCash -= price;
            TweenNewStar = level;
            UpgradeLevel = level;
            SavedProgress.SavePowerupPurchase(p);
            Purchases++;
            Log.Info($"bought {PowerupUpgrade} level {level} for {price} coins");
        }

        Child.KillTweens();
        Child.TweenLocalMove(FocusPos, 1f).SetEase(Ease.Linear);
        Child.TweenLocalRotate(Mathq.ToEuler(Child.localRotation) + new Vector3(0, 720f, 0), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        BuyParticle.Play();
        Camera.main?.gameObject.GetComponent<Fader>()?.Flash(Color.White, Color.Clear, 0.25f);
        var at = Camera.main?.transform;
        Audio.Manager.Play(SoundNamesShop.PowerUpgrade, new SoundOptions { Follow = at, DuckMusicTo = 0.25f });
        SpeechText.StopAllCoroutines();
        SpeechText.gameObject.SetActive(false);
        Invoke(nameof(PostPurchase), 1f);

        if (MenuType == MenuTypes.Powerup) ReportAchievement();
    }

    private static void ReportAchievement()
    {
        int sum = 0, atLeastOne = 0;
        for (int i = 0; i < SavedProgress.UpgradeKeys.Length; i++)
        {
            int u = SavedProgress.GetUpgrade(i);
            sum += u;
            if (u >= 1) atLeastOne++;
        }
        Globals.Cheevos? cheevo = sum == 18 ? Globals.Cheevos.FullyPoweredUp
            : sum == 1 ? Globals.Cheevos.PowerUp
            : atLeastOne == SavedProgress.UpgradeKeys.Length ? Globals.Cheevos.MorePoweredUp : null;
        if (cheevo is { } c) EventRouter.Publish(Globals.Events.SendCheevoEvent, (int)c);
    }

    public void PostPurchase()
    {
        SpeechText.gameObject.SetActive(true);
        JustBought = false;
        FocusItem();
    }
}

/// <summary>Names of the shop's own sounds.</summary>
public static class SoundNamesShop
{
    public const string PowerUpgrade = "powerupgrade";
}

/// <summary>
/// The buy sign shared by the shelf and the present: its word and colour say whether a press buys.
/// </summary>
public sealed class BuySign : Behaviour
{
    public TextLabel SignText = null!;
    /// <summary>The sign's face, tinted grey while a press does nothing.</summary>
    public Graphic? Face;
    public Color FaceColor = Color.FromHex("#7BD389");
    public Color GreyColor = Color.FromHex("#BDB6BF");
    public int SignState;
    private ScoopStrings? _strings;
    private ScoopStrings? _stringsDB => _strings ??= GameObject.Find(TextDatabaseBuilder.ObjectName)?.GetComponent<ScoopStrings>();

    /// <summary>Presses that raised a purchase, since the scene was built.</summary>
    public int Presses { get; private set; }

    protected override void Awake()
    {
        EventRouter.Subscribe(this, Globals.Events.ChangeLanguage, _ => ChangeSignState(SignState));
    }

    /// <summary>A press does something in this state.</summary>
    public bool Available => SignState is ShopRules.SignBuy or ShopRules.SignUpgrade;

    public void ChangeSignState(int newState)
    {
        SignState = newState;
        var row = newState switch
        {
            ShopRules.SignUpgrade or ShopRules.SignUpgradeGrey => ScoopStrings.rowIds.UPGRADE,
            ShopRules.SignEquip => ScoopStrings.rowIds.EQUIP,
            _ => ScoopStrings.rowIds.BUY,
        };
        SignText.text = _stringsDB?.GetStringData(row) ?? "";
        bool grey = newState is ShopRules.SignBuyGrey or ShopRules.SignUpgradeGrey;
        SignText.color = grey ? new Color(1f, 1f, 1f, 0.75f) : Color.White;
        if (Face is not null) Face.color = grey ? GreyColor : FaceColor;
    }

    public void PressBuy()
    {
        if (!Available) return;
        Presses++;
        EventRouter.Publish(Globals.Events.BuyShopItem);
    }
}

/// <summary>The shop's coin display: it counts down to what is left after a purchase.</summary>
public sealed class SetMoneyCounter : Behaviour
{
    public TextLabel CoinCounter = null!;
    public TextLabel FeatherCounter = null!;
    public int TweenTarget { get; set; }
    public bool TweenMe;
    private Tween _tween;

    protected override void Start()
    {
        EventRouter.Subscribe(this, Globals.Events.BuyShopItem, _ => CountToTotal());
    }

    protected override void OnEnable() => ShowNewNumbers();

    public void ShowNewNumbers()
    {
        _tween.Kill();
        TweenMe = false;
        TweenTarget = Globals.totalCash;
        CoinCounter.text = Globals.totalCash.ToString(CultureInfo.InvariantCulture);
        FeatherCounter.text = Globals.totalGoldenFeathers.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>After a purchase the coins run down to the new total instead of jumping.</summary>
    private void CountToTotal()
    {
        if (!isActiveAndEnabled) return;
        int shown = int.TryParse(CoinCounter.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : Globals.totalCash;
        TweenTarget = shown;
        TweenValue(Globals.totalCash - shown, 0.6f);
    }

    /// <summary>Counts the display by addThisAmount from where it stands; the caller changes and saves the coins.</summary>
    public void TweenValue(int addThisAmount, float tweenTime)
    {
        _tween.Kill();
        int from = TweenTarget;
        _tween = Tweens.To(() => TweenTarget, x => TweenTarget = x, from + addThisAmount, tweenTime, this).SetEase(Ease.OutQuart);
        TweenMe = true;
        CancelInvoke(nameof(StopTween));
        Invoke(nameof(StopTween), tweenTime);
    }

    public void StopTween()
    {
        TweenMe = false;
        CoinCounter.text = TweenTarget.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        if (TweenMe) CoinCounter.text = TweenTarget.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The price of the next present on its tag.</summary>
public sealed class GetScoopPrice : Behaviour
{
    public Menu MenuRef = null!;
    public TextLabel ScoopPriceTxt = null!;

    protected override void OnEnable()
    {
        MenuRef.SetNewScoopCost();
        ScoopPriceTxt.text = MenuRef.NewScoopCost.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>A small label a caller can write into.</summary>
public sealed class ShopText : Behaviour
{
    public TextLabel Txt = null!;
    public void ChangeText(string newText) => Txt.text = newText;
}

/// <summary>
/// A badge on a sign that says there is something to buy. It reads the purchase flags when its sign
/// shows, so it stays as it was for as long as the sign stays up.
/// </summary>
public sealed class NotificationIcon : Behaviour
{
    public enum NotificationTypes { NewScoop = 0, NewPowerUp = 1, Any = 2 }

    public NotificationTypes NotificationType;
    public GameObject Grafx = null!;

    public static bool Lit(NotificationTypes type, bool canBuyNewScoop, bool canBuyNewPowerup) => type switch
    {
        NotificationTypes.NewPowerUp => canBuyNewPowerup,
        NotificationTypes.NewScoop => canBuyNewScoop,
        _ => canBuyNewScoop || canBuyNewPowerup,
    };

    protected override void OnEnable()
    {
        Grafx.SetActive(false);
        if (Lit(NotificationType, Globals.CanBuyNewScoop, Globals.CanBuyNewPowerup)) Grafx.SetActive(true);
    }
}

/// <summary>
/// The power-up shelf's view: the player drags the camera over a grid of shelf spots (or taps one), the
/// view glides to the nearest spot, the item there is focused and the buy sign follows it.
/// </summary>
public sealed class TouchDrag : Behaviour
{
    public const string DragTouchName = "drag touch";
    public const float RayLength = 100f;
    public const float TapDistance = 0.02f;

    public Transform CenterObj = null!;
    public ShopItem[] Goods = [];
    public BuySign BuySign = null!;
    public int ValidLayers = ~0;
    /// <summary>Spacing of the grid in the reference's local x and y.</summary>
    public Vector2 GridSize = new(2f, 2f);
    /// <summary>Columns in x; rows as a negative number in y.</summary>
    public Vector2 NumberOfSpaces = new(3, -2);
    /// <summary>The camera that moves; the main camera when not set.</summary>
    public Transform? Cam;
    /// <summary>
    /// How far across the grid the view may stand, in the reference's local x: the shelf's framing narrows
    /// it so that at a side column the rest of the shelf stays in the window, clear of its buttons.
    /// </summary>
    public Vector2 Reach = new(float.NegativeInfinity, float.PositiveInfinity);

    public bool Dragging, CanDrag;
    public Vector3 TouchPoint, LastTouchPoint, DragVelocity;
    public Vector2 FocusedSpot;
    // The focused spot's place on the grid less where the view stands for it, so a drag reads from the spot.
    private Vector3 _heldBack, _standing;

    private Transform CamT => Cam ?? Camera.main!.transform;
    private Camera CamC => CamT.gameObject.GetComponent<Camera>()!;

    protected override void Awake()
    {
        EventRouter.Subscribe(this, Globals.Events.BuyShopItem, _ =>
        {
            if (isActiveAndEnabled) StartCoroutine(TempDisableDragging());
        });
    }

    protected override void Start() => CanDrag = true;

    protected override void OnEnable()
    {
        _heldBack = Vector3.Zero;
        StartCoroutine(SnapToNewSpot(CamT.position));
    }

    protected override void OnDisable()
    {
        if (Globals.isQuittingApplication) return;
        foreach (var item in Goods) item.UnFocus();
        // A drag cut off by leaving must not start up again on the way back.
        Dragging = false;
        CanDrag = true;
        DragVelocity = Vector3.Zero;
    }

    public System.Collections.IEnumerator TempDisableDragging()
    {
        CanDrag = false;
        yield return WaitForSeconds.Of(1f);
        CanDrag = true;
        StartCoroutine(SnapToNewSpot(CamT.position + _heldBack));
    }

    private bool RayHit(Vector2 screen, out Vector3 point)
    {
        point = default;
        var ray = CamC.ScreenPointToRay(screen);
        if (!Physics.Raycast(ray, out var hit, RayLength, ValidLayers) || hit.collider.name != DragTouchName) return false;
        point = hit.point;
        return true;
    }

    protected override void Update()
    {
        if (!CanDrag) return;
        var input = World.Current.Input;
        var at = input.MousePosition;
        bool down = input.GetMouseButtonDown(0), held = input.GetMouseButton(0), up = input.GetMouseButtonUp(0);
        // A finger works like the mouse: the first one on the glass drags.
        if (input.TouchCount > 0)
        {
            var t = input.GetTouch(0);
            at = t.position;
            down |= t.phase == TouchPhase.Began;
            held |= t.phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
            up |= t.phase is TouchPhase.Ended or TouchPhase.Canceled;
        }
        // A press on a screen button (the buy sign, back) is the button's, not the shelf's.
        if (down && !input.PointerConsumed && RayHit(at, out var first))
        {
            Dragging = true;
            TouchPoint = first;
            LastTouchPoint = first;
            CamT.KillTweens();
        }
        if (Dragging && held && RayHit(at, out var now))
        {
            LastTouchPoint = now;
            DragVelocity = (TouchPoint - LastTouchPoint) * 0.3f;
            var local = CenterObj.InverseTransformPoint(CamT.position + _heldBack);
            if (local.X < -GridSize.X || local.X > GridSize.X * NumberOfSpaces.X
                || local.Y > GridSize.Y * 0.6f || local.Y < GridSize.Y * NumberOfSpaces.Y)
            {
                Dragging = false;
                StartCoroutine(SnapToNewSpot(CamT.position));
            }
        }
        if (DragVelocity != Vector3.Zero)
        {
            CamT.position += DragVelocity;
            DragVelocity -= DragVelocity * MathF.Min(1f, Time.deltaTime * 8f);
            if (DragVelocity.LengthSquared() < 1e-10f) DragVelocity = Vector3.Zero;
        }
        if (Dragging && up)
        {
            var target = Vector3.Distance(TouchPoint, LastTouchPoint) < TapDistance ? TouchPoint : CamT.position + _heldBack;
            Dragging = false;
            StartCoroutine(SnapToNewSpot(target));
        }
    }

    /// <summary>The grid spot (column, row) nearest to a point in the reference's local space, coast included.</summary>
    public static Vector2 NearestSpot(Vector3 local, Vector2 gridSize, Vector2 spaces)
    {
        float column = Math.Clamp(MathF.Round(local.X / gridSize.X, MidpointRounding.ToEven), 0, spaces.X - 1);
        float row = MathF.Round(local.Y / gridSize.Y, MidpointRounding.ToEven);
        if (row <= spaces.Y) row = spaces.Y + 1;
        else if (row > 0) row = 0;
        return new Vector2(column, row);
    }

    public static int ItemIndex(Vector2 spot, Vector2 spaces) => (int)(spot.X + -spot.Y * spaces.X);

    public System.Collections.IEnumerator SnapToNewSpot(Vector3 posPoint)
    {
        var p = CenterObj.InverseTransformPoint(posPoint) + (CenterObj.InverseTransformPoint(CenterObj.position + DragVelocity) - CenterObj.InverseTransformPoint(CenterObj.position)) * 8f;
        FocusedSpot = NearestSpot(p, GridSize, NumberOfSpaces);
        var to = _standing = StandFor(FocusedSpot);
        _heldBack = CenterObj.TransformPoint(new Vector3(FocusedSpot.X * GridSize.X, FocusedSpot.Y * GridSize.Y, 0)) - to;
        CamT.KillTweens();
        DragVelocity = Vector3.Zero;
        CamT.TweenMove(to, 1f).SetEase(Ease.OutBack);
        int index = ItemIndex(FocusedSpot, NumberOfSpaces);
        for (int i = 0; i < Goods.Length; i++)
        {
            if (i == index) continue;
            if (Goods[i].Focused) Goods[i].UnFocus();
        }
        if (index < 0 || index >= Goods.Length) yield break;
        Goods[index].FocusItem();
        yield return null;
        BuySign.ChangeSignState(Goods[index].CanBePurchased());
    }

    /// <summary>Where the view stands to look at a spot: over it, as far across as <see cref="Reach"/> lets it.</summary>
    public Vector3 StandFor(Vector2 spot)
    {
        float x = spot.X * GridSize.X;
        x = Reach.X <= Reach.Y ? Math.Clamp(x, Reach.X, Reach.Y) : (Reach.X + Reach.Y) * 0.5f;
        return CenterObj.TransformPoint(new Vector3(x, spot.Y * GridSize.Y, 0));
    }

    /// <summary>Puts the view where it stands for the focused spot at once, when the framing has moved that.</summary>
    public void StandAtFocus()
    {
        if (!isActiveAndEnabled || Dragging) return;
        var to = StandFor(FocusedSpot);
        // Laid out again for nothing, a glide under way goes on.
        if (Vector3.DistanceSquared(to, _standing) < 1e-8f) return;
        _standing = to;
        _heldBack = CenterObj.TransformPoint(new Vector3(FocusedSpot.X * GridSize.X, FocusedSpot.Y * GridSize.Y, 0)) - to;
        CamT.KillTweens();
        CamT.position = to;
    }

    /// <summary>The item now in focus, if any.</summary>
    public ShopItem? FocusedItem
    {
        get
        {
            int index = ItemIndex(FocusedSpot, NumberOfSpaces);
            return index >= 0 && index < Goods.Length && Goods[index].Focused ? Goods[index] : null;
        }
    }
}

/// <summary>
/// The shop keeper's bubble at the top of the screen, as tall as the longest of her lines needs in the
/// player's language, so it keeps one size while the player browses and the shelf view can keep clear of
/// it. In a wide window it runs as far towards the coins as reads well; a tall window keeps the canvas to
/// a 4:3 window's width, which would shrink her words with it: there the bubble runs across the window
/// under the coins and her words keep the size they have on screen in a 16:9 window.
/// </summary>
public sealed class ShopSpeechLayout : Behaviour
{
    public Canvas Canvas = null!;
    public TextLabel Text = null!;
    /// <summary>The coins' panel at the top right, which the bubble goes under in a tall window.</summary>
    public RectTransform Coins = null!;
    public RectTransform? Tail;
    /// <summary>The bubble's least size and place, and her words' size, in a window of 4:3 or wider.</summary>
    public Vector2 Size = new(640, 96), Place = new(24, -20);
    public float FontSize = 27f;
    /// <summary>The widest the bubble grows in a wide window: longer lines read badly.</summary>
    public float MostWidth = 880f;
    /// <summary>Room round the words inside the bubble.</summary>
    public Vector2 Inset = new(40, 20);
    public float Gap = 12f;
    /// <summary>Everything she says on the shelf; the bubble is made to hold the longest.</summary>
    public ScoopStrings.rowIds[] Lines = ShopItem.DescriptionRows;

    private Vector2 _tailAnchor, _tailPivot, _tailPlace;
    private bool _tailTaken;
    private string? _language, _font;
    private IFontMetrics? _metrics;
    private int _metricsVersion;
    private WindowShape _shape;
    private ScoopStrings? _strings;

    /// <summary>Whether the bubble runs across a tall window, for tests.</summary>
    public bool Across { get; private set; }

    /// <summary>Times the bubble has been laid out: what keeps clear of it lays itself out again after one.</summary>
    public int Layouts { get; private set; }

    /// <summary>The window, the language or her font has changed since the bubble was laid out.</summary>
    public bool Stale => _shape.Changed() || _language != Globals.language || !ReferenceEquals(_font, Text.font)
        || !ReferenceEquals(_metrics, Fonts.Metrics) || _metricsVersion != Fonts.Metrics.Version;

    protected override void Awake() => TakeTail();

    // The shelf's framing may lay the bubble out before it first shows, and so before it wakes.
    private void TakeTail()
    {
        if (_tailTaken || Tail is null) return;
        _tailTaken = true;
        _tailAnchor = Tail.anchorMin;
        _tailPivot = Tail.pivot;
        _tailPlace = Tail.anchoredPosition;
    }

    protected override void LateUpdate()
    {
        if (Stale) Apply();
    }

    public void Apply()
    {
        TakeTail();
        var screen = World.Current.Screen;
        _shape.Take();
        _language = Globals.language;
        _font = Text.font;
        _metrics = Fonts.Metrics;
        _metricsVersion = _metrics.Version;
        Layouts++;
        var bubble = GetComponent<RectTransform>()!;
        float scale = Canvas.scaleFactor;
        var canvas = Canvas.size;
        // Narrowed by its width, the canvas draws smaller than its height would have it.
        Across = screen.Height > 0 && scale < screen.Height / Canvas.referenceResolution.Y * 0.999f && scale < 1f;
        if (!Across)
        {
            float room = canvas.X + Coins.anchoredPosition.X - Coins.rect.width - Gap - Place.X;
            float wide = Math.Clamp(room, Size.X, MathF.Max(Size.X, MostWidth));
            Lay(bubble, Size with { X = wide }, Place, FontSize, _tailAnchor, _tailPivot, _tailPlace);
            return;
        }
        float top = Coins.anchoredPosition.Y - Coins.rect.height - Gap;
        var size = new Vector2(canvas.X - 2f * Place.X, Size.Y);
        // Her tail points down from the bubble's bottom edge, towards her.
        Lay(bubble, size, new Vector2(Place.X, top), FontSize / scale, new Vector2(0.85f, 0f), new Vector2(0.5f, 0.5f), Vector2.Zero);
    }

    private void Lay(RectTransform bubble, Vector2 size, Vector2 place, float fontSize, Vector2 tailAnchor, Vector2 tailPivot, Vector2 tailPlace)
    {
        bubble.anchoredPosition = place;
        Text.fontSize = fontSize;
        Text.rectTransform.sizeDelta = size - Inset;
        size.Y = MathF.Max(size.Y, LongestLine() + Inset.Y * 2f);
        bubble.sizeDelta = size;
        Text.rectTransform.sizeDelta = size - Inset;
        if (Tail is null) return;
        Tail.anchorMin = Tail.anchorMax = tailAnchor;
        Tail.pivot = tailPivot;
        Tail.anchoredPosition = tailPlace;
    }

    /// <summary>The height the longest of her lines takes, laid out in the words' box as it stands.</summary>
    private float LongestLine()
    {
        _strings ??= GameObject.Find(TextDatabaseBuilder.ObjectName)?.GetComponent<ScoopStrings>();
        string shown = Text.text;
        float tall = 0f;
        foreach (var row in Lines)
        {
            Text.text = _strings?.GetStringData(row) ?? "";
            Text.ForceMeshUpdate();
            tall = MathF.Max(tall, Text.preferredHeight);
        }
        Text.text = shown;
        Text.ForceMeshUpdate();
        return tall;
    }
}
