using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

/// <summary>What an order card shows as its requests are filled: the bird's picture, then that picture greyed under a tick.</summary>
public sealed class OrderCardLookTests
{
    [Theory]
    [InlineData(BirdTypes.Red)]
    [InlineData(BirdTypes.Wild)]
    public void AFilledRequestShowsItsGreyPictureUnderATickAndTheNextOrderStartsInColour(BirdTypes kind)
    {
        using var f = new FieldRun().Quiet();
        var order = f.Deal(1, kind, BirdTypes.Blue);
        var card = order.OrderSpots[0];
        Assert.False(Picture(card, kind).IsGreyed);
        Assert.Equal(Picture(card, kind).Normal, Picture(card, kind).GetComponent<SpriteRenderer>()!.sprite);

        order.MetRequests[0] = order.SetCheckmarkBool[0] = true;
        f.Step(20);
        Assert.True(card.transform.GetChild(0).gameObject.activeSelf, "the tick shows");
        var shown = Picture(card, kind);
        Assert.True(shown.IsGreyed);
        var sr = shown.GetComponent<SpriteRenderer>()!;
        Assert.Equal(shown.Greyed, sr.sprite);
        Assert.Equal(Color.White, sr.color);
        Assert.False(Picture(order.OrderSpots[1], BirdTypes.Blue).IsGreyed, "the open request keeps its colour");

        order.gameObject.SetActive(false);
        order.InOrderCount = false;
        f.Deal(1, kind);
        Assert.False(Picture(order.OrderSpots[0], kind).IsGreyed, "a new order's picture is in colour again");
        Assert.False(order.OrderSpots[0].transform.GetChild(0).gameObject.activeSelf, "and carries no tick");
    }

    /// <summary>The picture showing on a card for a kind (the wildcard's turning ring shows one of four).</summary>
    private static CardIcon Picture(GameObject card, BirdTypes kind)
    {
        var icon = card.transform.GetChild((int)kind + 1);
        Assert.True(icon.gameObject.activeSelf, $"the {kind} icon shows");
        return icon.gameObject.GetComponentsInChildren<CardIcon>(false).Single();
    }
}
