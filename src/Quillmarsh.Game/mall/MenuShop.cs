using System.Globalization;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>The price of the next scoop, the purchase flags the badges read, and selling the present.</summary>
public partial class Menu
{
    /// <summary>The present's price tag: a minus sign and the price.</summary>
    public TextLabel? ScoopCostTxt;

    /// <summary>
    /// The scoop the present bought last holds: drawn and saved together with the coins at the purchase,
    /// so the opening only shows it. -1 until a present is bought.
    /// </summary>
    public int PresentScoop = -1;

    /// <summary>Keeps the shelf view clear of the screen's buttons and the shop keeper's bubble.</summary>
    public ShelfClearOfBackButton? ShelfFraming;

    /// <summary>Presents sold since the scene was built.</summary>
    public int PresentsSold { get; private set; }

    /// <summary>Draws the scoop a present holds; the present's opening fills this in. Left at -1, nothing is sold.</summary>
    partial void DrawPresentScoop(ref int scoop);

    partial void RefreshPurchaseFlags()
    {
        SetNewScoopCost();
        CheckCanBuyNewScoopFlag();
        CheckCanBuyPowerupFlag();
    }

    public void SetNewScoopCost()
    {
        NumberOfUnlockedScoops = ShopRules.NumberOfUnlockedScoops(Globals.UnlockedScoops);
        NewScoopCost = ShopRules.NewScoopCost(Globals.UnlockedScoops);
        if (ScoopCostTxt is not null) ScoopCostTxt.text = "-" + NewScoopCost.ToString(CultureInfo.InvariantCulture);
    }

    public void CheckCanBuyNewScoop() => CheckCanBuyNewScoopFlag();

    public void CheckCanBuyPowerup() => CheckCanBuyPowerupFlag();

    private void CheckCanBuyNewScoopFlag() => Globals.CanBuyNewScoop = ShopRules.CanBuyNewScoop(Globals.totalCash, Globals.UnlockedScoops);

    private void CheckCanBuyPowerupFlag()
    {
        Span<int> bought = stackalloc int[SavedProgress.UpgradeKeys.Length];
        for (int i = 0; i < bought.Length; i++) bought[i] = SavedProgress.GetUpgrade(i);
        Globals.CanBuyNewPowerup = ShopRules.CanBuyNewPowerup(Globals.totalCash, bought, Globals.UnlockedPowerUps);
    }

    /// <summary>With every scoop owned the present gives way to the sold-out sign.</summary>
    public void CheckScoopsSoldOut()
    {
        if (!ShopRules.ScoopsSoldOut(Globals.UnlockedScoops)) return;
        ScoopPresent.SetActive(false);
        SoldOutSign.SetActive(true);
        EventRouter.Publish(Globals.Events.SendCheevoEvent, (int)Globals.Cheevos.AllScoopedUp);
    }

    /// <summary>The buy sign pressed at the present: the coins go, the present opens.</summary>
    public void ClickBuyButton()
    {
        if (menu != Menus.ShopScoopZoomin) return;
        SetNewScoopCost();
        // The sign may still show what the coins no longer cover; the shop never takes coins it can't.
        if (!ShopRules.CanBuyNewScoop(Globals.totalCash, Globals.UnlockedScoops)) return;
        int scoop = -1;
        DrawPresentScoop(ref scoop);
        if (scoop < 0 || scoop >= Globals.UnlockedScoops.Length || Globals.UnlockedScoops[scoop] != 0)
        {
            Log.Warning($"the present has no locked scoop to give ({scoop}); nothing sold");
            return;
        }
        int cost = NewScoopCost;
        PresentScoop = scoop;
        Globals.totalCash -= cost;
        Globals.UnlockedScoops[scoop] = 1;
        SavedProgress.SaveScoopPurchase(scoop);
        PresentsSold++;
        Log.Info($"bought a present for {cost} coins: scoop {(ScoopTypes)scoop}");
        // Its enabling takes the place to the popup, so the event raised next finds nothing more to sell.
        ScoopUnlocker.SetActive(true);
        menu = Menus.ScoopUnlockPopup;
        BackButton.SetActive(false);
        BuySign.SetActive(false);
        EventRouter.Publish(Globals.Events.BuyShopItem);
        SetNewScoopCost();
        RefreshPurchaseFlags();
    }

    /// <summary>The unlocked scoop has been shown: back to the shop, the first time by way of the triple-scoop tip.</summary>
    public void ClickOKButtonAfterUnlockingScoop()
    {
        BackButton.SetActive(true);
        if (Globals.sawTripleScoopHint != 0)
        {
            menu = Menus.ShopMain;
            MoveToNewSpot(CamShop, MenuShop, null);
            CheckScoopsSoldOut();
            return;
        }
        Globals.sawTripleScoopHint = 1;
        SavedProgress.SaveSawTripleScoopHint();
        TipShownFromShopMenu = true;
        menu = Menus.TutorialCard;
        MenuTips.SetActive(false);
        SelectedTutorial = TripleScoopTip;
        ShowTipCard(TripleScoopTip);
    }

    /// <summary>The tip card shown after the first present.</summary>
    public const int TripleScoopTip = 4;
}
