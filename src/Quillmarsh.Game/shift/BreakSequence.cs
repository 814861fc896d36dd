using System.Collections;
using System.Globalization;
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The break between two shifts: the alarm, the camera's trip to the break room, a short cut-scene
/// (coffee, a sandwich or a phone game), the new shift's number and challenges, and the tap on the
/// continue sign that sends the camera back to the field with three coins.
/// </summary>
public sealed partial class BreakTime
{
    public const int CoffeeKind = 0, SammichKind = 1, PhoneKind = 2;

    public GameObject? BreaktimeText, ShiftText, HalfwayText, LastShiftText;
    public GameObject?[] ChallengeImages = new GameObject?[3];
    public GameObject?[] ChallengeTexts = new GameObject?[3];
    public GameObject? ContinueSign, PauseButton;
    public GameObject? Coffee, CoffeeInside;
    public GameObject? Sammich, SammichWhole, SammichBitten;
    public GameObject? IThing, IThingRightHoof, IThingBird, IThingScoop, iThingBirdTrail;
    public Vector3 OriginalCoffeePos, OriginalSammichPos, OriginaliThingPos, OriginaliThingBirdPos, OriginaliThingScoopPos;
    public Quaternion OriginalCoffeeRot, OriginalSammichRot, OriginaliThingRot;
    public FlavorDescriptions? StringsDB;
    /// <summary>The cut-scenes still to come, taken from the front; refilled in rotation when empty.</summary>
    public List<int> BreakTimePool = new();

    /// <summary>Breaks begun since the scene was built.</summary>
    public int BreaksTaken { get; private set; }

    private Vector3 _coffeeInsideScale = Vector3.One, _originalHoofPos;
    private Quaternion _coffeeInsideRot = Quaternion.Identity;

    /// <summary>Remembers where each prop rests, so the cut-scenes start there and an interrupted break puts it back.</summary>
    public void RecordPropPoses()
    {
        if (Coffee is not null) (OriginalCoffeePos, OriginalCoffeeRot) = (Coffee.transform.localPosition, Coffee.transform.localRotation);
        if (Sammich is not null) (OriginalSammichPos, OriginalSammichRot) = (Sammich.transform.localPosition, Sammich.transform.localRotation);
        if (IThing is not null) (OriginaliThingPos, OriginaliThingRot) = (IThing.transform.localPosition, IThing.transform.localRotation);
        if (IThingBird is not null) OriginaliThingBirdPos = IThingBird.transform.localPosition;
        if (IThingScoop is not null) OriginaliThingScoopPos = IThingScoop.transform.localPosition;
        if (IThingRightHoof is not null) _originalHoofPos = IThingRightHoof.transform.localPosition;
        if (CoffeeInside is not null) (_coffeeInsideScale, _coffeeInsideRot) = (CoffeeInside.transform.localScale, CoffeeInside.transform.localRotation);
    }

    /// <summary>Bound to the continue sign.</summary>
    public void ClickedBreakTimeContinueButton()
    {
        BreaktimeAnimRunning = false;
        ContinueSign?.SetActive(false);
        CanProgress = true;
    }

    public IEnumerator TakeABreak() => StepRoutine.From(_steps, _breakSteps);

    private static readonly int[] BreakKinds = [CoffeeKind, SammichKind, PhoneKind];

    private object? BreakSteps(ref int at)
    {
        switch (at)
        {
            case 0:
                Globals.gameover = true;
                Globals.readyForBreak = false;
                BreaksTaken++;
                ClearShiftLeftovers();
                EventRouter.Publish(Globals.Events.ZoomToBreaktime);
                PauseButton?.SetActive(false);
                Audio.PlayAt("alarmring", SoundPoint(), Globals.sfxVolume, 1f);
                BreaktimeText?.SetActive(true);
                at = 1;
                return WaitForSeconds.Of(2f);
            case 1:
                Globals.difficultySetting++;
                MenuRef?.ZoomOutForBreak();
                at = 2;
                return WaitForSeconds.Of(2f);
            case 2:
                BreaktimeText?.GetComponent<Popup>()?.PopDown();
                if (BreakTimePool.Count == 0) BreakTimePool.AddRange(BreakKinds);
                int kind = BreakTimePool[0];
                BreakTimePool.RemoveAt(0);
                BreaktimeAnimRunning = true;
                Run(kind switch { CoffeeKind => CoffeeBreak(), SammichKind => SammichBreak(), _ => MobileDeviceBreak() });
                at = 3;
                return WaitForSeconds.Of(1f);
            case 3:
                var milestone = Globals.difficultySetting switch { 5 => HalfwayText, LastShift => LastShiftText, _ => null };
                if (milestone is not null)
                {
                    var t = milestone.transform;
                    Tweens.Kill(t);
                    var size = t.localScale;
                    milestone.SetActive(true);
                    t.TweenScale(size, 0.25f).From(size * 1.5f).SetEase(Ease.OutBounce);
                }
                at = 4;
                return WaitForSeconds.Of(2.5f);
            case 4:
                ShowNewShiftText();
                HalfwayText?.SetActive(false);
                LastShiftText?.SetActive(false);
                SetNewDifficultyVars();
                at = 5;
                goto case 5;
            case 5:
                // The cut-scene plays out, then the continue sign waits for the player.
                if (BreaktimeAnimRunning) return null;
                ContinueSign?.SetActive(true);
                BreaktimeAnimRunning = true;
                at = 6;
                goto case 6;
            case 6:
                if (BreaktimeAnimRunning) return null;
                BreakTimer = 0f;
                SpedUp = false;
                MenuRef?.ZoomBackFromBreak(1.5f);
                Globals.bombsAddedOnTimeout = 1;
                foreach (var image in ChallengeImages)
                {
                    var panel = image?.transform.parent?.gameObject;
                    if (panel is not null && panel.activeSelf) panel.GetComponent<Popup>()?.PopDown();
                }
                if (BirdMaker is not null)
                {
                    // Coins owed from before the break still come, after the three of the reward.
                    BirdMaker.MakeCoins += 3 * BirdMaker.CoinThreshold;
                    BirdMaker.ForceMakeBird += 3;
                }
                at = 7;
                return WaitForSeconds.Of(1.5f);
            case 7:
                FrenzyMan?.CheckCreateJuice();
                ShiftText?.transform.parent?.gameObject.GetComponent<Popup>()?.PopDown();
                at = 8;
                return WaitForSeconds.Of(0.5f);
            default:
                foreach (var image in ChallengeImages) image?.SetActive(false);
                foreach (var text in ChallengeTexts) text?.SetActive(false);
                PauseButton?.SetActive(true);
                return StepRoutine.End;
        }
    }

    /// <summary>
    /// What the shift that just ended must not hand to the next: bombs queued while a bomb frenzy held
    /// them back, the frenzy's own state, and a time-out warning flag left on an empty slot.
    /// </summary>
    private void ClearShiftLeftovers()
    {
        if (BirdMaker is not null) BirdMaker.MakeBombirds = 0;
        if (Globals.bombFrenzied)
        {
            Globals.bombFrenzied = false;
            DifficultyMan?.BombFrenzyMan?.Disable();
        }
        if (OrderMan is not null)
            foreach (var slot in OrderMan.Orders)
                if (slot?.GetComponent<Order>() is { } order) order.TimingOut = false;
    }

    /// <summary>Shows the shift label as its localised word and the new shift's number.</summary>
    public void ShowNewShiftText()
    {
        if (ShiftText is null) return;
        // Showing the panel lets the label fetch its word afresh, so the number is never appended twice.
        ShiftText.transform.parent?.gameObject.SetActive(true);
        ShiftText.SetActive(true);
        if (ShiftText.GetComponent<TextLabel>() is { } label) label.text = ShiftWords(label.text, Globals.difficultySetting);
    }

    // "Shift 3": every shift's label made at once, at the first break in each language, not one a break.
    private string? _shiftWord;
    private readonly string[] _shiftWords = new string[LastShift + 2];

    private string ShiftWords(string word, int shift)
    {
        static string Join(string w, int n) => w + " " + n.ToString(CultureInfo.InvariantCulture);
        if (word != _shiftWord)
        {
            _shiftWord = word;
            for (int n = 0; n < _shiftWords.Length; n++) _shiftWords[n] = Join(word, n);
        }
        return (uint)shift < (uint)_shiftWords.Length ? _shiftWords[shift] : Join(word, shift);
    }

    /// <summary>Switches on the coming shift's challenges and shows each on its panel.</summary>
    public void SetNewDifficultyVars()
    {
        if (DifficultyMan is null) return;
        var chosen = DifficultyMan.SetNewDifficultyVars();
        // One challenge takes the first panel; two take the second and third.
        int first = chosen.Count >= 2 ? 1 : 0;
        for (int i = 0; i < chosen.Count && first + i < ChallengeImages.Length; i++) ShowChallenge(first + i, chosen[i]);
    }

    /// <summary>Chooses a challenge for panel <paramref name="challengeIndex"/> and shows it.</summary>
    public void PickNewChallenge(int challengeIndex, int forceType, bool findAltChallenge)
    {
        if (DifficultyMan is null) return;
        DifficultyMixups chosen;
        if (forceType >= 0)
        {
            chosen = (DifficultyMixups)forceType;
            DifficultyMan.Apply(chosen);
        }
        else chosen = DifficultyMan.GetMixup(findAltChallenge);
        ShowChallenge(challengeIndex, chosen);
    }

    public static string IconName(DifficultyMixups m) => m switch
    {
        DifficultyMixups.Pigeons => "challenge_pigeon",
        DifficultyMixups.Eggs => "challenge_eggs",
        DifficultyMixups.BuzzSaw => "challenge_buzzsaw",
        DifficultyMixups.BigBomb => "challenge_bigbomb",
        DifficultyMixups.FatBird => "challenge_fatbird",
        DifficultyMixups.Junk => "challenge_junk",
        DifficultyMixups.FourBirds => "challenge_4birds",
        _ => "",
    };

    public static FlavorDescriptions.rowIds TextRow(DifficultyMixups m) => m switch
    {
        DifficultyMixups.Pigeons => FlavorDescriptions.rowIds.CHALLENGE_PIGEONS,
        DifficultyMixups.Eggs => FlavorDescriptions.rowIds.CHALLENGE_EGGS,
        DifficultyMixups.BuzzSaw => FlavorDescriptions.rowIds.CHALLENGE_BUZZSAW,
        DifficultyMixups.BigBomb => FlavorDescriptions.rowIds.CHALLENGE_BIGBOMB,
        DifficultyMixups.FatBird => FlavorDescriptions.rowIds.CHALLENGE_FATBIRDS,
        DifficultyMixups.Junk => FlavorDescriptions.rowIds.CHALLENGE_JUNK,
        DifficultyMixups.FourBirds => FlavorDescriptions.rowIds.CHALLENGE_FOUR,
        _ => FlavorDescriptions.rowIds.CHALLENGE_PIGEONS,
    };

    private void ShowChallenge(int index, DifficultyMixups m)
    {
        var image = ChallengeImages[index];
        var text = ChallengeTexts[index];
        if (image?.GetComponent<Image>() is { } img)
        {
            string icon = IconName(m);
            img.sprite = icon.Length == 0 ? null : Resources.Load<Sprite>(GameArt.ChallengeIconPath(icon));
        }
        if (text is not null && StringsDB is not null) LocalizedLabels.Show(text, StringsDB.GetStringData(TextRow(m), Globals.language));
        image?.SetActive(true);
        text?.SetActive(true);
        image?.transform.parent?.gameObject.SetActive(true);
    }

    /// <summary>A game ending in the middle of a break puts every prop back and clears the texts.</summary>
    public void InterruptAnim()
    {
        HideProp(Coffee, OriginalCoffeePos, OriginalCoffeeRot);
        HideProp(Sammich, OriginalSammichPos, OriginalSammichRot);
        HideProp(IThing, OriginaliThingPos, OriginaliThingRot);
        if (CoffeeInside is not null)
        {
            Tweens.Kill(CoffeeInside.transform);
            CoffeeInside.transform.localScale = _coffeeInsideScale;
            CoffeeInside.transform.localRotation = _coffeeInsideRot;
        }
        if (IThingRightHoof is not null)
        {
            Tweens.Kill(IThingRightHoof.transform);
            IThingRightHoof.transform.localPosition = _originalHoofPos;
        }
        foreach (var image in ChallengeImages)
        {
            image?.transform.parent?.gameObject.SetActive(false);
            image?.SetActive(false);
        }
        foreach (var text in ChallengeTexts) text?.SetActive(false);
        BreaktimeText?.SetActive(false);
        ShiftText?.transform.parent?.gameObject.SetActive(false);
        HalfwayText?.SetActive(false);
        LastShiftText?.SetActive(false);
        ContinueSign?.SetActive(false);
        BreaktimeAnimRunning = false;
    }

    private static void HideProp(GameObject? prop, Vector3 pos, Quaternion rot)
    {
        if (prop is null) return;
        Tweens.Kill(prop.transform);
        prop.SetActive(false);
        prop.transform.localPosition = pos;
        prop.transform.localRotation = rot;
    }

    // Cut-scenes ---------------------------------------------------------------------------------

    public IEnumerator CoffeeBreak() => StepRoutine.From(_steps, _coffeeSteps);

    // What a cut-scene remembers between its steps.
    private float _cupRestZ;
    private Vector3 _heldAt, _hoofRest;

    private object? CoffeeSteps(ref int at)
    {
        if (Coffee is null) { BreaktimeAnimRunning = false; return StepRoutine.End; }
        var cup = Coffee.transform;
        switch (at)
        {
            case 0:
                cup.localPosition = OriginalCoffeePos;
                cup.localRotation = OriginalCoffeeRot;
                Coffee.SetActive(true);
                cup.TweenLocalMoveX(0f, 1f).SetEase(Ease.OutSine);
                at = 1;
                return WaitForSeconds.Of(1f);
            case 1:
                _cupRestZ = cup.localPosition.Z;
                cup.TweenLocalMoveZ(1.8f, 1f).SetEase(Ease.InOutSine);
                cup.TweenLocalRotate(new Vector3(-40f, 0f, 0f), 1f).SetEase(Ease.InOutSine);
                if (CoffeeInside is not null)
                {
                    CoffeeInside.transform.TweenLocalRotate(new Vector3(0f, 0f, 31f), 1f).SetEase(Ease.InOutSine);
                    CoffeeInside.transform.TweenScale(_coffeeInsideScale * 1.2f, 1f).SetEase(Ease.InOutSine);
                }
                at = 2;
                return WaitForSeconds.Of(0.5f);
            case 2:
                Audio.PlayAt("SLURP", SoundPoint());
                at = 3;
                return WaitForSeconds.Of(1f);
            case 3:
                cup.TweenLocalMoveZ(_cupRestZ, 1f).SetEase(Ease.InOutSine);
                cup.TweenLocalRotate(new Vector3(360f, 0f, 0f), 1f).SetEase(Ease.InOutSine);
                if (CoffeeInside is not null)
                {
                    CoffeeInside.transform.TweenLocalRotate(Vector3.Zero, 1f).SetEase(Ease.InOutSine);
                    CoffeeInside.transform.TweenScale(_coffeeInsideScale, 1f).SetEase(Ease.InOutSine);
                }
                at = 4;
                return WaitForSeconds.Of(1f);
            case 4:
                cup.TweenLocalMoveX(-5f, 1f).SetEase(Ease.InSine);
                at = 5;
                return WaitForSeconds.Of(1f);
            default:
                BreaktimeAnimRunning = false;
                Coffee.SetActive(false);
                return StepRoutine.End;
        }
    }

    public IEnumerator SammichBreak() => StepRoutine.From(_steps, _sammichSteps);

    private object? SammichSteps(ref int at)
    {
        if (Sammich is null) { BreaktimeAnimRunning = false; return StepRoutine.End; }
        var t = Sammich.transform;
        switch (at)
        {
            case 0:
                t.localPosition = OriginalSammichPos;
                t.localRotation = OriginalSammichRot;
                SammichWhole?.SetActive(true);
                SammichBitten?.SetActive(false);
                Sammich.SetActive(true);
                t.TweenLocalMoveY(-0.75f, 1f).SetEase(Ease.OutSine);
                at = 1;
                return WaitForSeconds.Of(1f);
            case 1:
                _heldAt = t.localPosition;
                t.TweenLocalMove(_heldAt with { Y = -0.5f, Z = 1.1f }, 1f).SetEase(Ease.InOutSine);
                t.TweenLocalRotate(new Vector3(-50f, 0f, 0f), 1f).SetEase(Ease.InOutSine);
                at = 2;
                return WaitForSeconds.Of(1.25f);
            case 2:
                if (Camera.main is { } cam)
                {
                    Audio.PlayOn("chomp", cam.transform);
                    cam.transform.TweenShakePosition(0.5f, 0.5f);
                }
                SammichBitten?.SetActive(true);
                SammichWhole?.SetActive(false);
                at = 3;
                return WaitForSeconds.Of(0.25f);
            case 3:
                t.TweenLocalMove(_heldAt, 1f).SetEase(Ease.InOutSine);
                t.TweenLocalRotate(new Vector3(360f, 0f, 0f), 1f).SetEase(Ease.InOutSine);
                at = 4;
                return WaitForSeconds.Of(1f);
            case 4:
                t.TweenLocalMoveY(-2.5f, 1f).SetEase(Ease.InSine);
                at = 5;
                return WaitForSeconds.Of(1f);
            default:
                BreaktimeAnimRunning = false;
                Sammich.SetActive(false);
                return StepRoutine.End;
        }
    }

    public IEnumerator MobileDeviceBreak() => StepRoutine.From(_steps, _phoneSteps);

    private object? PhoneSteps(ref int at)
    {
        if (IThing is null) { BreaktimeAnimRunning = false; return StepRoutine.End; }
        var phone = IThing.transform;
        var hoof = IThingRightHoof?.transform;
        switch (at)
        {
            case 0:
                phone.localPosition = OriginaliThingPos;
                phone.localRotation = OriginaliThingRot;
                IThing.SetActive(true);
                if (IThingBird is not null)
                {
                    IThingBird.transform.localPosition = OriginaliThingBirdPos;
                    IThingBird.SetActive(true);
                }
                iThingBirdTrail?.SetActive(false);
                IThingScoop?.SetActive(false);
                phone.TweenLocalMoveY(-0.4f, 1f).SetEase(Ease.OutSine);
                at = 1;
                return WaitForSeconds.Of(1f);
            case 1:
                _hoofRest = hoof?.localPosition ?? Vector3.Zero;
                hoof?.TweenLocalMove(_hoofRest with { X = 1.85f, Z = -2.5f }, 1f).SetEase(Ease.OutSine);
                at = 2;
                return WaitForSeconds.Of(1.25f);
            case 2:
                if (hoof is not null) hoof.TweenLocalMove(hoof.localPosition with { X = 1.6f, Y = -0.24f }, 1f).SetEase(Ease.InOutSine);
                if (IThingScoop is not null)
                {
                    var scoop = IThingScoop.transform;
                    scoop.localPosition = OriginaliThingScoopPos;
                    IThingScoop.SetActive(true);
                    Audio.PlayAt("swoosh", scoop.position);
                    scoop.TweenLocalMove(new Vector3(-0.07f, 0.08f, OriginaliThingScoopPos.Z), 1f).SetEase(Ease.InOutSine);
                }
                at = 3;
                return WaitForSeconds.Of(1f);
            case 3:
                hoof?.TweenLocalMove(_hoofRest, 1f).SetEase(Ease.OutSine);
                IThingScoop?.SetActive(false);
                iThingBirdTrail?.SetActive(true);
                if (IThingBird is not null)
                {
                    IThingBird.transform.TweenLocalMove(new Vector3(0.55f, -0.18f, OriginaliThingBirdPos.Z), 0.5f).SetEase(Ease.OutSine);
                    Audio.PlayAt("scoop3", IThingBird.transform.position);
                }
                at = 4;
                return WaitForSeconds.Of(0.25f);
            case 4:
                IThingBird?.SetActive(false);
                iThingBirdTrail?.SetActive(false);
                phone.TweenLocalMoveY(-2f, 1f).SetEase(Ease.InSine);
                at = 5;
                return WaitForSeconds.Of(1f);
            default:
                BreaktimeAnimRunning = false;
                IThing.SetActive(false);
                return StepRoutine.End;
        }
    }
}
