using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The bot's visit to the shop: after a game whose coins cover something, it goes to the shop instead of
/// playing again, buys every power-up level it can afford (the cheapest first, tapping the item and then
/// the buy sign), tries the present once, and goes back to play.
/// </summary>
public partial class MallBot
{
    private bool _presentTried;

    /// <summary>Visits to the shop, for tests and the look of a run.</summary>
    public int ShopVisits { get; private set; }

    partial void ShopTap(ref Vector2? target) => target = ShopTarget();

    /// <summary>The shelf item whose next level is the cheapest the coins cover, or -1.</summary>
    private int AffordableItem()
    {
        int best = -1, bestPrice = int.MaxValue;
        var items = Menu.ShelfItems;
        for (int i = 0; i < items.Length; i++)
        {
            int p = items[i].PowerupIndex;
            if (p < 0) continue;
            int bought = SavedProgress.GetUpgrade(p);
            int unlocked = Math.Max(Globals.UnlockedPowerUps[p], bought);
            if (!ShopRules.CanBuyPowerup(bought, unlocked, Globals.totalCash)) continue;
            int price = ShopRules.NextLevelPrice(bought)!.Value;
            if (price < bestPrice) { best = i; bestPrice = price; }
        }
        return best;
    }

    private bool ScoopForSale => !_presentTried && ShopRules.CanBuyNewScoop(Globals.totalCash, Globals.UnlockedScoops);

    private Vector2? ShopTarget()
    {
        var m = Menu;
        switch (m.menu)
        {
            case Menus.EndGame when Globals.gameover && m.ShopSign.activeInHierarchy && m.ReplaySign.activeInHierarchy:
                if (AffordableItem() < 0 && !ShopRules.CanBuyNewScoop(Globals.totalCash, Globals.UnlockedScoops)) return null;
                _presentTried = false;
                ShopVisits++;
                return World3(m.ShopSign.transform.position);
            case Menus.ShopMain when m.MenuShop.activeInHierarchy && !m.InTransition:
                if (AffordableItem() >= 0) return World3(m.MenuShop.transform.Find("PowerupsSign")!.position);
                if (ScoopForSale) return World3(m.MenuShop.transform.Find("BuyScoopSign")!.position);
                return Ui(m.BackButton.transform);
            case Menus.ShopPowerup when !m.InTransition:
            {
                int i = AffordableItem();
                var item = i >= 0 ? m.ShelfItems[i] : null;
                var view = m.PowerupDragBacker.GetComponent<TouchDrag>();
                // Wait out a glide or a purchase: the sign is set a moment after either.
                if (view is null || !view.CanDrag || m.ShelfItems.Any(s => s.JustBought)) return null;
                if (item is null) return Ui(m.BackButton.transform);
                if (view.FocusedItem != item) return World3(item.transform.position);
                if (!m.BuySignSign.Available) return null;
                return Ui(m.BuySign.transform);
            }
            case Menus.ShopScoopZoomin when !m.InTransition && m.BuySign.activeInHierarchy:
                if (ScoopForSale && m.BuySignSign.Available)
                {
                    _presentTried = true;
                    return Ui(m.BuySign.transform);
                }
                return Ui(m.BackButton.transform);
            case Menus.ScoopUnlockPopup:
            {
                // The present's own OK button, once the new scoop has been shown.
                var ok = m.ScoopUnlocker.transform.FindDeep("OKButton");
                if (ok is null || !ok.gameObject.activeInHierarchy) return null;
                return ok.gameObject.GetComponent<RectTransform>() is not null ? Ui(ok) : World3(ok.position);
            }
            case Menus.TutorialCard when m.TipShownFromShopMenu && m.BackButton.activeInHierarchy:
                return Ui(m.BackButton.transform);
        }
        return null;
    }
}
