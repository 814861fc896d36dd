namespace Quillmarsh.Game;

/// <summary>
/// What the shop charges and what it may sell, as plain functions of the saved progress, so the signs,
/// the badges, the shelf and the bot all agree.
/// </summary>
public static class ShopRules
{
    /// <summary>Coins per unlocked scoop entry for the next present.</summary>
    public const int ScoopPricePerUnlocked = 100;

    /// <summary>The buy sign's states.</summary>
    public const int SignBuyGrey = 0, SignBuy = 1, SignUpgrade = 2, SignUpgradeGrey = 3, SignEquip = 4, SignJustBought = -1;

    /// <summary>The sum of the unlocked entries, the random pick's included.</summary>
    public static int NumberOfUnlockedScoops(ReadOnlySpan<int> unlocked)
    {
        int n = 0;
        foreach (int u in unlocked) n += u;
        return n;
    }

    public static int NewScoopCost(ReadOnlySpan<int> unlocked) => ScoopPricePerUnlocked * NumberOfUnlockedScoops(unlocked);

    /// <summary>Every scoop is owned: the present gives way to the sold-out sign.</summary>
    public static bool ScoopsSoldOut(ReadOnlySpan<int> unlocked)
    {
        foreach (int u in unlocked)
            if (u == 0) return false;
        return true;
    }

    /// <summary>Nothing to buy once sold out, whatever the coins.</summary>
    public static bool CanBuyNewScoop(int cash, ReadOnlySpan<int> unlocked) =>
        !ScoopsSoldOut(unlocked) && cash >= NewScoopCost(unlocked);

    /// <summary>The price of the level after <paramref name="bought"/>, or null when the power-up is at its top level.</summary>
    public static int? NextLevelPrice(int bought) =>
        bought >= 0 && bought < Globals.PowerUpCosts.Length ? Globals.PowerUpCosts[bought] : null;

    /// <summary>The next level is unlocked, exists, and the coins cover it.</summary>
    public static bool CanBuyPowerup(int bought, int unlocked, int cash) =>
        bought < unlocked && NextLevelPrice(bought) is int price && cash >= price;

    /// <summary>Some power-up's next level can be bought now.</summary>
    public static bool CanBuyNewPowerup(int cash, ReadOnlySpan<int> bought, ReadOnlySpan<int> unlocked)
    {
        for (int i = 0; i < bought.Length && i < unlocked.Length; i++)
            if (CanBuyPowerup(bought[i], unlocked[i], cash)) return true;
        return false;
    }

    /// <summary>
    /// The buy sign for a shelf item: grey while the next level is locked or the coins fall short, buy for
    /// the first level, upgrade for the next ones, and a grey upgrade once the top level is owned.
    /// </summary>
    public static int SignState(bool justBought, int bought, int unlocked, int cash)
    {
        if (justBought) return SignJustBought;
        if (bought >= SavedProgress.HighestUpgradeLevel) return bought == SavedProgress.HighestUpgradeLevel ? SignUpgradeGrey : SignJustBought;
        if (bought >= unlocked) return SignBuyGrey;
        if (!CanBuyPowerup(bought, unlocked, cash)) return SignBuyGrey;
        return bought == 0 ? SignBuy : SignUpgrade;
    }

    /// <summary>What a shelf item's tag shows under its stars.</summary>
    public enum Tag { Price, Locked, Maxed }

    public static Tag TagFor(int bought, int unlocked) =>
        bought >= SavedProgress.HighestUpgradeLevel ? Tag.Maxed : bought >= unlocked ? Tag.Locked : Tag.Price;
}
