using System.Numerics;
using Quillmarsh.Desktop.Drawing;

namespace Quillmarsh.Game.Tests;

/// <summary>
/// The interface's draw order: quads of one texture go out together wherever that leaves the picture
/// as it was, and nothing that overlaps something of another texture changes places with it.
/// </summary>
public class UiBatchOrderTests
{
    // An item: texture, and its box as x, y, width, height in screen pixels.
    private static UiBatch.Item It(uint texture, float x, float y, float w, float h) =>
        new() { Texture = texture, Box = new Vector4(x, y, x + w, y + h) };

    private static int[] Order(params UiBatch.Item[] items)
    {
        var order = new int[items.Length];
        UiBatch.Order(items, order, new int[items.Length * 2]);
        return order;
    }

    /// <summary>Texture changes going through the items in this order: what the driver pays for.</summary>
    private static int Changes(UiBatch.Item[] items, int[] order)
    {
        int n = 0;
        for (int k = 1; k < order.Length; k++)
            if (items[order[k]].Texture != items[order[k - 1]].Texture) n++;
        return n;
    }

    public static TheoryData<string, UiBatch.Item[], int[]> Cases => new()
    {
        // Plates of one texture, each with a label of the font's: plates first, then every label.
        { "side by side plates and labels", [It(1, 0, 0, 100, 40), It(2, 10, 10, 80, 20), It(1, 200, 0, 100, 40), It(2, 210, 10, 80, 20)], [0, 2, 1, 3] },
        // A label over a plate over a label: each lies on the one before, so nothing moves.
        { "a stack keeps its order", [It(2, 0, 0, 50, 50), It(1, 10, 10, 50, 50), It(2, 20, 20, 50, 50)], [0, 1, 2] },
        // Quads of one texture that overlap keep their order among themselves.
        { "one texture in order", [It(1, 0, 0, 50, 50), It(1, 10, 10, 50, 50), It(1, 20, 20, 50, 50)], [0, 1, 2] },
        // Boxes that only touch count as overlapping: a shared edge is blended in the first order.
        { "touching boxes keep their order", [It(1, 0, 0, 50, 50), It(2, 50, 0, 50, 50), It(1, 100, 0, 50, 50)], [0, 1, 2] },
        // The third item overlaps neither of the others: it joins the first, of its texture.
        { "a free item joins its texture", [It(1, 0, 0, 50, 50), It(2, 10, 10, 30, 30), It(1, 300, 300, 20, 20)], [0, 2, 1] },
        // The third lies on a label of another texture and must wait for it; the free label joins the first layer.
        { "an item over a later layer waits for it", [It(1, 0, 0, 100, 100), It(2, 10, 10, 30, 30), It(1, 20, 20, 5, 5), It(2, 300, 0, 20, 20)], [0, 3, 1, 2] },
        { "nothing", [], [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheOrderDrawsTheSamePictureWithTexturesTogether(string name, UiBatch.Item[] items, int[] expected)
    {
        Assert.True(expected.SequenceEqual(Order(items)), $"{name}: {string.Join(",", Order(items))}");
    }

    [Fact]
    public void AHeadsUpDisplayOfManyPlatesGoesOutInAFewDrawsAndNoOverlapChangesPlaces()
    {
        // Rows of plates (texture 1), each with an icon (3) and a label (2) on it, the label over the icon:
        // in first order that is three draws a plate.
        var rand = new Random(7);
        var items = new List<UiBatch.Item>();
        for (int i = 0; i < 12; i++)
        {
            float x = (i % 4) * 300 + rand.Next(0, 20), y = (i / 4) * 200 + rand.Next(0, 20);
            items.Add(It(1, x, y, 250, 120));
            items.Add(It(3, x + 10, y + 10, 60, 60));
            items.Add(It(2, x + 40, y + 20, 180, 60));
        }
        var list = items.ToArray();
        var order = Order(list);
        Assert.Equal(Enumerable.Range(0, list.Length), order.OrderBy(i => i));
        Assert.True(Changes(list, order) <= 2, $"{Changes(list, order)} texture changes");
        // Every pair that overlaps with different textures is drawn in its first order.
        var at = new int[list.Length];
        for (int k = 0; k < order.Length; k++) at[order[k]] = k;
        for (int i = 0; i < list.Length; i++)
            for (int j = 0; j < i; j++)
            {
                var (a, b) = (list[i].Box, list[j].Box);
                bool overlap = a.X <= b.Z && b.X <= a.Z && a.Y <= b.W && b.Y <= a.W;
                if (overlap && list[i].Texture != list[j].Texture) Assert.True(at[j] < at[i], $"{j} must stay before {i}");
            }
    }
}
