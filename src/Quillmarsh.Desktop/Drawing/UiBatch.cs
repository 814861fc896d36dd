using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Quillmarsh.Desktop.Drawing;

/// <summary>
/// Holds the interface's quads for a frame and sends them out with as few texture changes as the
/// picture allows: a software renderer pays dearly for each draw, and an interface that goes back and
/// forth between a plate's texture and a font's would pay for every change. Quads keep their order
/// wherever they overlap a quad of another texture; elsewhere those of one texture are drawn together.
/// </summary>
public sealed class UiBatch
{
    /// <summary>One corner: screen position (y down), texture coordinate, colour, and what the program makes of it.</summary>
    public struct Corner
    {
        public Vector2 Position;
        public Vector2 Uv;
        public RColor Colour;
        /// <summary>The distance a glyph is cut at, with <see cref="Glyph"/> 1; 0 and 0 for a picture.</summary>
        public float Cut;
        public float Glyph;
    }

    /// <summary>A run of quads of one texture from one element, and the box they cover on the screen.</summary>
    public struct Item
    {
        public uint Texture;
        public int First;
        public int Count;
        public Vector4 Box; // min x, min y, max x, max y
    }

    private Corner[] _corners = new Corner[1024];
    private int _cornerCount;
    private Item[] _items = new Item[64];
    private int _itemCount;
    private int[] _order = new int[64];
    private int[] _scratch = new int[128];
    private bool _split = true;

    /// <summary>Quads from here on start a new item: one element's quads never merge with another's.</summary>
    public void NextElement() => _split = true;

    public void Quad(uint texture, in Corner a, in Corner b, in Corner c, in Corner d)
    {
        if (_split || _itemCount == 0 || _items[_itemCount - 1].Texture != texture)
        {
            if (_itemCount == _items.Length) Array.Resize(ref _items, _itemCount * 2);
            _items[_itemCount++] = new Item { Texture = texture, First = _cornerCount, Count = 0, Box = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue) };
            _split = false;
        }
        if (_cornerCount + 4 > _corners.Length) Array.Resize(ref _corners, _corners.Length * 2);
        ref var item = ref _items[_itemCount - 1];
        _corners[_cornerCount++] = a;
        _corners[_cornerCount++] = b;
        _corners[_cornerCount++] = c;
        _corners[_cornerCount++] = d;
        item.Count++;
        var lo = Vector2.Min(Vector2.Min(a.Position, b.Position), Vector2.Min(c.Position, d.Position));
        var hi = Vector2.Max(Vector2.Max(a.Position, b.Position), Vector2.Max(c.Position, d.Position));
        item.Box = new Vector4(MathF.Min(item.Box.X, lo.X), MathF.Min(item.Box.Y, lo.Y), MathF.Max(item.Box.Z, hi.X), MathF.Max(item.Box.W, hi.Y));
    }

    /// <summary>Sends everything held to Raylib's batch, in an order that draws the same picture, and empties the batch.</summary>
    public void Flush()
    {
        if (_order.Length < _itemCount) { _order = new int[_items.Length]; _scratch = new int[_items.Length * 2]; }
        Order(_items.AsSpan(0, _itemCount), _order, _scratch);
        for (int k = 0; k < _itemCount; k++)
        {
            ref readonly var item = ref _items[_order[k]];
            Rlgl.SetTexture(item.Texture);
            Rlgl.Begin((int)DrawMode.Quads);
            int end = item.First + item.Count * 4;
            for (int i = item.First; i < end; i++)
            {
                ref readonly var c = ref _corners[i];
                Rlgl.Color4ub(c.Colour.R, c.Colour.G, c.Colour.B, c.Colour.A);
                Rlgl.TexCoord2f(c.Uv.X, c.Uv.Y);
                Rlgl.Normal3f(c.Cut, c.Glyph, 1f);
                Rlgl.Vertex2f(c.Position.X, c.Position.Y);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        _itemCount = _cornerCount = 0;
        _split = true;
    }

    /// <summary>
    /// The drawing order of <paramref name="items"/> into <paramref name="order"/> (<paramref name="scratch"/>
    /// holds twice as many). An item lies one layer above every earlier item of another texture that it
    /// overlaps, and on the layer of an earlier one of its own texture; layers go out in turn, each
    /// texture's items together, in their first order. Items of different textures on one layer never
    /// overlap, so the picture is the one drawn in the first order.
    /// </summary>
    public static void Order(ReadOnlySpan<Item> items, Span<int> order, Span<int> scratch)
    {
        int n = items.Length;
        var depth = scratch[..n];
        var key = scratch.Slice(n, n);
        for (int i = 0; i < n; i++)
        {
            int d = 0;
            var a = items[i].Box;
            for (int j = 0; j < i; j++)
            {
                var b = items[j].Box;
                // A pixel's width of margin: boxes that only touch are taken as overlapping.
                if (a.X > b.Z + 1f || b.X > a.Z + 1f || a.Y > b.W + 1f || b.Y > a.W + 1f) continue;
                d = Math.Max(d, depth[j] + (items[j].Texture == items[i].Texture ? 0 : 1));
            }
            depth[i] = d;
            // Items of a texture on a layer go out where the first of them would.
            int first = i;
            for (int j = 0; j < i; j++)
                if (depth[j] == d && items[j].Texture == items[i].Texture) { first = j; break; }
            key[i] = d * n + first;
            order[i] = i;
        }
        // Insertion sort: stable, nothing allocated, and the lists are short.
        for (int i = 1; i < n; i++)
        {
            int x = order[i], k = i - 1;
            while (k >= 0 && key[order[k]] > key[x]) { order[k + 1] = order[k]; k--; }
            order[k + 1] = x;
        }
    }
}
