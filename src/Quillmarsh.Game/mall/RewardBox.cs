using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The little preview on the mastery sign of what the next level brings: a present and its coins, or,
/// at the top level, the top-level mark in its place.
/// </summary>
public sealed class RewardBox : Behaviour
{
    /// <summary>Two reward pictures: the coins (shown) and a power-up (always hidden here).</summary>
    public GameObject[] RewardItems = new GameObject[2];
    public GameObject RewardRoot = null!, MaxText = null!, PresentIcon = null!;
    public TextLabel RewardTxt = null!;

    /// <summary>What the preview shows for mastery levels 0 to 3, whatever the level-up will really give.</summary>
    public static readonly string[] PreviewTexts = ["20", "35", "50", "100"];
    public static readonly int[] RewardCoins = [20, 35, 50, 100];

    protected override void OnEnable()
    {
        RewardRoot.SetActive(false);
        MaxText.SetActive(false);
        SetRewardItems();
    }

    private static int Level => Globals.ScoopMasteryLevel[Math.Clamp((int)Globals.ActiveScoop, 0, Globals.ScoopMasteryLevel.Length - 1)];

    public void SetRewardItems()
    {
        int l = Level;
        MaxText.SetActive(false);
        PresentIcon.SetActive(true);
        if (l is >= 0 and <= 3)
        {
            RewardTxt.text = PreviewTexts[l];
            RewardItems[0].SetActive(true);
            RewardItems[1].SetActive(false);
            // The preview is what the sign is for: it shows beside the present below the top level.
            RewardRoot.SetActive(true);
            return;
        }
        MaxText.SetActive(true);
        PresentIcon.SetActive(false);
        RewardRoot.SetActive(false);
        EventRouter.Publish(Globals.Events.SendCheevoEvent, (int)Globals.Cheevos.ScoopMaster);
    }

    /// <summary>Hands out the previewed coins for the active scoop's level; nothing at the top level.</summary>
    public void GiveRewardItem()
    {
        int l = Level;
        if (l is < 0 or > 3) return;
        Globals.totalCash += RewardCoins[l];
        SavedProgress.SaveTotalCash();
        SavedProgress.SaveTotalGoldenFeathers();
    }
}

public sealed partial class EndGameB
{
    /// <summary>The reward preview on the mastery sign.</summary>
    public RewardBox RewardBox = null!;
}
