/*
 * Plays out a mastery level-up reward: GetReward raises the present, picks and saves the reward,
 * then shows it and waits for ClickOK. Two flags choose what an OK does: PendingDoublePrompt
 * starts the doubling, PendingCash starts the bonus coins, and with neither set the panel closes.
 * A coin reward therefore takes two OKs, and a power-up three: bonus, doubling, close. GetReward
 * adds the coins to the saved total up front, so the later steps move just the displayed count,
 * _cashShown.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>The reward of a mastery level-up: a present opens on a power-up level or coins, always doubled.</summary>
public sealed partial class EndGameB
{
    public const string PresentIdle = "Idle", PresentOpen = "Open";

    public GameObject RewardPresent = null!;
    public Animator RewardPresentAnimator = null!;
    /// <summary>
    /// The root carries the present's contents on their flight; the target object supplies the
    /// position, rotation and scale they end with.
    /// </summary>
    public GameObject RewardPowerUpRoot = null!, RewardTargetPosObj = null!;
    /// <summary>
    /// Indexed by the reward's PowerUp number, so the order of the slots must match it.
    /// </summary>
    public GameObject[] RewardPowerUps = new GameObject[6];
    public GameObject RewardCash = null!;
    public GameObject RewardHeaderPowerUp = null!, RewardHeaderCash = null!;
    public TextLabel RewardPowerUpLevelText = null!, RewardCashAmount = null!;
    public GameObject RewardSplash = null!, RewardOKButton = null!, CoinDoubleIndicatorTxt = null!;
    public ParticleSystem RewardParticles = null!;
    public GameObject PresentRoot = null!;

    /// <summary>Rewards handed out since the scene was built, for tests.</summary>
    public int RewardsGiven { get; private set; }

    /// <summary>The coins the display counts towards while a reward is shown.</summary>
    private int _cashShown;

    /// <summary>
    /// Clears the panel between the power-up and its bonus coins as well as at the close, so it
    /// leaves the pending flags alone.
    /// </summary>
    private void HideRewardPanel()
    {
        foreach (var p in RewardPowerUps) p.SetActive(false);
        RewardCash.SetActive(false);
        RewardOKButton.SetActive(false);
        RewardHeaderPowerUp.SetActive(false);
        RewardHeaderCash.SetActive(false);
        RewardParticles.gameObject.SetActive(false);
        RewardPowerUpLevelText.gameObject.SetActive(false);
        RewardCashAmount.gameObject.SetActive(false);
        RewardSplash.SetActive(false);
        CoinDoubleIndicatorTxt.SetActive(false);
        // The tweens are stopped before the position is reset, or a flight still running would
        // move the root away again.
        RewardPowerUpRoot.transform.KillTweens();
        RewardPowerUpRoot.transform.localPosition = _rewardContentsPos;
        Confetti(false);
    }

    private static void Confetti(bool on)
    {
        // Does nothing when there is no main camera or it has no ConfettiMaker.
        if (Camera.main?.gameObject.GetComponent<ConfettiMaker>() is { } c) c.enabled = on;
    }

    public IEnumerator GetReward()
    {
        // The signs step aside for the present.
        // Along the results corner's own axes: the mall is turned, so the world's x would be a slant.
        Anchor.transform.localPosition += new Vector3(-20f, 0, 0);
        ResultsSign.transform.localPosition += new Vector3(-20f, 0, 0);
        // The present's parent is what moves, from 10.5 below its resting place up to zero, so the
        // parent must exist.
        var riser = RewardPresent.transform.parent!;
        RewardPresentAnimator.Play(PresentIdle);
        riser.localPosition = new Vector3(0f, -10.5f, 0f);
        RewardPresent.SetActive(true);
        riser.TweenLocalMove(Vector3.Zero, 0.5f).SetEase(Ease.OutBack);
        yield return WaitForSeconds.Of(0.5f);

        RewardPresentAnimator.Play(PresentOpen);
        Audio.Play("drumroll");
        // Half volume lasts through all the reward's steps, until the closing OK restores it.
        Audio.Manager.MusicVolume = Globals.musicVolume * 0.5f;
        yield return WaitForSeconds.Of(0.5f);

        Audio.Play("pop");
        yield return WaitForSeconds.Of(0.75f);

        // The pick, and everything it gives, is kept at once and together: a kill can neither hand the
        // same reward out twice nor lose part of it.
        int index = ResultsRules.RewardIndex(Globals.ScoopMasteryLevel);
        var reward = ResultsRules.Reward(index);
        if (index == 0) EventRouter.Publish(Globals.Events.SendCheevoEvent, (int)Globals.Cheevos.ScoopTrooper);
        // The last entry of the reward list earns this one: with 10 entries, index 9.
        if (index + 1 == Globals.LevelUpRewardsLinear.Length) EventRouter.Publish(Globals.Events.SendCheevoEvent, (int)Globals.Cheevos.TrueScoopMaster);
        int scoop = Scoop;
        int newLevel = Math.Min(Globals.ScoopMasteryLevel[scoop] + 1, ResultsRules.TopMasteryLevel);
        // Taken before the coins are added, so the counter can climb from the old total while the
        // new one is already saved.
        _cashShown = Globals.totalCash;
        if (reward.IsPowerUp)
        {
            int k = reward.PowerUp;
            // A power-up already at the highest level stays there.
            Globals.UnlockedPowerUps[k] = Math.Min(Globals.UnlockedPowerUps[k] + 1, SavedProgress.HighestUpgradeLevel);
            SavedProgress.SaveUnlockedPowerUp(k);
        }
        // Runs for both kinds of reward, so a power-up's coins are in the total before their
        // display begins.
        Globals.totalCash += reward.TotalCoins;
        SavedProgress.SaveTotalCash();
        Globals.ScoopMasteryLevel[scoop] = newLevel;
        Globals.ScoopMasteryProgress[scoop] = ResultsRules.ProgressAfterLevelUp(newLevel);
        SavedProgress.SaveScoopMasteryLevel(scoop);
        SavedProgress.SaveScoopMasteryProgress(scoop);
        Prefs.Save();
        RewardsGiven++;
        RewardBox.SetRewardItems();

        if (reward.IsPowerUp)
        {
            for (int i = 0; i < RewardPowerUps.Length; i++) RewardPowerUps[i].SetActive(i == reward.PowerUp);
            // The bonus coins wait for the first OK; PendingDoublePrompt stays unset until
            // QuickBonusCash sets it.
            PendingCash = true;
        }
        else
        {
            RewardCash.SetActive(true);
            PendingDoublePrompt = true;
        }
        FlyContents();
        yield return WaitForSeconds.Of(0.25f);

        if (reward.IsPowerUp)
        {
            RewardHeaderPowerUp.SetActive(true);
            // Reads the level after the raise above, so the label shows the new one.
            RewardPowerUpLevelText.text = "LVL " + Globals.UnlockedPowerUps[reward.PowerUp].ToString(CultureInfo.InvariantCulture);
            RewardPowerUpLevelText.gameObject.SetActive(true);
        }
        else
        {
            RewardHeaderCash.SetActive(true);
            // The undoubled amount goes on the label, and DoubleCoinsRoutine later reads it back
            // from there, so the text must stay a plain number.
            RewardCashAmount.text = reward.Coins.ToString(CultureInfo.InvariantCulture);
            RewardCashAmount.gameObject.SetActive(true);
            CountCash(reward.Coins);
        }
        Celebrate();

        // The new level shows on the sign.
        NewProgress = Globals.ScoopMasteryProgress[scoop];
        SetMasteryStars();
        // A new level starts with an empty bar, except the top level, which shows a full one.
        SetMasteryBarInstant(newLevel >= ResultsRules.TopMasteryLevel ? 1f : 0f);
        MasteryNeededTxt.text = "/" + ResultsRules.Needed(newLevel).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Adds to the running target, not to Globals.totalCash: from 500, a reward of 100 counts to
    /// 600, and its doubling adds 100 more to reach 700.
    /// </summary>
    private void CountCash(int amount)
    {
        _cashShown += amount;
        MoneyCounter.CountTo(_cashShown);
    }

    private void FlyContents()
    {
        var t = RewardPowerUpRoot.transform;
        t.KillTweens();
        t.localPosition = _rewardContentsPos;
        var target = RewardTargetPosObj.transform;
        // Read after the reset above, so each flight starts from the same place: up 3 units, then
        // over to the target.
        Vector3 start = t.position;
        ReadOnlySpan<Vector3> path = [start, start + new Vector3(0f, 3f, 0f), target.position];
        // The 0.25 seconds match the wait in both callers, which bring up the header and amount as
        // the contents land.
        t.TweenPath(path, 0.25f).SetEase(Ease.InQuad);
        t.TweenRotate(target.rotation, 0.25f);
        t.TweenScale(target.localScale, 0.25f);
    }

    private void Celebrate()
    {
        RewardSplash.SetActive(true);
        Confetti(true);
        RewardOKButton.SetActive(true);
        RewardParticles.gameObject.SetActive(true);
        RewardParticles.Simulate(5f);
        RewardParticles.Play();
        Audio.Play("crowdcheer");
        Audio.Play("crashcymbal");
        Camera.main?.gameObject.GetComponent<Fader>()?.Flash(Color.White, Color.Clear, 0.25f);
        // Celebrate runs again for the doubling, so the splash is shrunk to nothing first to pop
        // up anew.
        RewardSplash.transform.localScale = Vector3.Zero;
        RewardSplash.transform.TweenScale(Vector3.One, 0.5f).SetEase(Ease.OutBack);
    }

    /// <summary>The reward panel's OK: on to the doubling, the power-up's coins, or close.</summary>
    public void ClickOK()
    {
        // The button is hidden while the doubling or the bonus plays, and Celebrate shows it
        // again, so a click in between is ignored.
        if (!RewardOKButton.activeSelf) return;
        if (PendingDoublePrompt)
        {
            // Cleared here so that the next OK goes past this branch to the bonus or the close.
            PendingDoublePrompt = false;
            PromptForDoubleTheCoins();
            RewardOKButton.SetActive(false);
            RewardHeaderCash.SetActive(false);
            return;
        }
        HideRewardPanel();
        if (PendingCash)
        {
            PendingCash = false;
            // This amount is for display; GetReward has already paid the reward's coins.
            StartCoroutine(QuickBonusCash(ResultsRules.PowerUpBonusCash));
            return;
        }
        var riser = RewardPresent.transform.parent!;
        RewardPresentAnimator.Play(PresentIdle);
        riser.localPosition = new Vector3(0f, -10.5f, 0f);
        RewardPresent.SetActive(false);
        // The signs come back to where they stood before the reward.
        Anchor.transform.localPosition += new Vector3(20f, 0, 0);
        // Undoes GetReward's shift of -20. Both are relative moves, so each reward needs exactly
        // one closing OK or the signs drift.
        ResultsSign.transform.localPosition += new Vector3(20f, 0, 0);
        // The music was lowered for the present.
        Audio.Manager.MusicVolume = Globals.musicVolume;
        UpdateMoneyDisplay();
        FreezeProgress = false;
    }

    public void PromptForDoubleTheCoins() => StartCoroutine(DoubleCoinsRoutine());

    public IEnumerator DoubleCoinsRoutine()
    {
        PresentRoot.transform.TweenLocalMove(_presentPos, 0.5f);
        PresentRoot.transform.TweenLocalRotate(_presentRot, 0.5f);
        yield return WaitForSeconds.Of(0.5f);
        // The label's text is the amount to double: "100" becomes "200" and the counter gains the
        // other 100. Text that does not parse counts as 0.
        int n = int.TryParse(RewardCashAmount.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
        RewardCashAmount.text = (2 * n).ToString(CultureInfo.InvariantCulture);
        CountCash(n);
        var label = RewardCashAmount.transform;
        // The normal size is noted before the enlargement, so the label shrinks back to it.
        var size = label.localScale;
        label.localScale = size * 1.5f;
        label.TweenScale(size, 0.5f).SetEase(Ease.InBack);
        CoinDoubleIndicatorTxt.SetActive(true);
        Celebrate();
    }

    /// <summary>
    /// Replays the coin reward's display for a power-up's bonus, and sets PendingDoublePrompt so
    /// that the next OK doubles it.
    /// </summary>
    public IEnumerator QuickBonusCash(int amount)
    {
        yield return WaitForSeconds.Of(1f);
        RewardCash.SetActive(true);
        PendingDoublePrompt = true;
        FlyContents();
        yield return WaitForSeconds.Of(0.25f);
        RewardHeaderCash.SetActive(true);
        RewardCashAmount.text = amount.ToString(CultureInfo.InvariantCulture);
        RewardCashAmount.gameObject.SetActive(true);
        CountCash(amount);
        Celebrate();
    }
}
