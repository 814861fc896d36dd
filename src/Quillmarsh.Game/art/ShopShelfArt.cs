using System.Numerics;
using Quillmarsh.Engine;
using static Quillmarsh.Game.MallDiorama;

namespace Quillmarsh.Game;

/// <summary>
/// The power-up shelf behind the shop counter: a wooden unit of two rows of three cubbies, a toy
/// power-up in each with its stars, locks and price tag on the shelf's lip; the surface the view is
/// dragged on; the shared buy sign; the shop keeper's speech bubble and the coins on screen.
/// </summary>
public static class ShopShelfArt
{
    public const int Columns = 3, Rows = 2;
    /// <summary>The rows stand far enough apart for a price tag to hang from a lip clear of the toy below.</summary>
    public static readonly Vector2 GridSize = new(2.3f, 3.1f);
    /// <summary>Mall-frame centre of the top-left item; the camera stands <see cref="ViewDistance"/> in front of it.</summary>
    public static readonly Vector3 FirstItem = new(12.8f, 2.3f, -9.4f);
    public const float ViewDistance = 7.2f;
    /// <summary>The view looks a little low, so the focused item's stars and tag show under it.</summary>
    public const float ViewDrop = 0.35f;

    private static readonly Color Shelf = Color.FromHex("#C8956A"), ShelfDark = Color.FromHex("#9C6B48"), Cubby = Color.FromHex("#FFF6EA");
    private static readonly Color StarLit = Color.FromHex("#FFC93C"), StarDim = Color.FromHex("#CFC6CC"), Tag = Color.FromHex("#FFFDF6");
    private static readonly Color Rose = Color.FromHex("#D94F70");

    /// <summary>Builds the shelf and its view in the mall frame; the camera anchor of the view is moved onto the grid.</summary>
    public static GameObject Build(Menu m, Transform root)
    {
        // The shelf and its items are part of the shop, out of the play field's way in a game.
        var corner = Group("PowerupShelfCorner", root, Vector3.Zero).transform;
        var unit = Group("PowerupShelf", corner, Vector3.Zero).transform;
        float left = FirstItem.X - GridSize.X * 0.5f, right = FirstItem.X + GridSize.X * (Columns - 0.5f);
        float top = FirstItem.Y + GridSize.Y * 0.55f, bottom = FirstItem.Y - GridSize.Y * (Rows - 0.45f);
        float cx = (left + right) * 0.5f, cy = (top + bottom) * 0.5f, z = FirstItem.Z;
        Box("Back", unit, new Vector3(cx, cy, z + 0.75f), new Vector3(right - left + 0.5f, top - bottom + 0.5f, 0.2f), Cubby);
        Box("Top", unit, new Vector3(cx, top + 0.12f, z + 0.05f), new Vector3(right - left + 0.7f, 0.3f, 1.6f), Shelf);
        Box("Crown", unit, new Vector3(cx, top + 0.4f, z + 0.3f), new Vector3(right - left + 0.2f, 0.3f, 1f), ShelfDark);
        for (int r = 0; r < Rows; r++)
        {
            float y = FirstItem.Y - r * GridSize.Y - 0.72f;
            Box("Board", unit, new Vector3(cx, y - 0.1f, z + 0.05f), new Vector3(right - left + 0.5f, 0.22f, 1.6f), Shelf);
            Box("Lip", unit, new Vector3(cx, y - 0.28f, z - 0.72f), new Vector3(right - left + 0.5f, 0.42f, 0.12f), ShelfDark);
        }
        for (int c = 0; c <= Columns; c++)
            Box("Side", unit, new Vector3(left + c * GridSize.X, cy, z + 0.05f), new Vector3(c == 0 || c == Columns ? 0.3f : 0.18f, top - bottom + 0.4f, 1.6f), Shelf);
        Box("Plinth", unit, new Vector3(cx, (bottom + FloorY) * 0.5f - 0.3f, z + 0.05f), new Vector3(right - left + 0.5f, bottom - FloorY - 0.6f, 1.5f), ShelfDark);

        // The grid's reference stands where the camera looks at the first item; the view's anchor is the middle of the top row.
        var center = Group("ShelfGridCenter", root, FirstItem - new Vector3(0, ViewDrop, ViewDistance)).transform;
        m.CamShopPowerups.transform.localPosition = FirstItem + new Vector3(GridSize.X, -ViewDrop, -ViewDistance);
        m.CamShopPowerups.transform.localRotation = Quaternion.Identity;

        var items = new ShopItem[Columns * Rows];
        for (int i = 0; i < items.Length; i++)
        {
            int col = i % Columns, row = i / Columns;
            var at = FirstItem + new Vector3(col * GridSize.X, -row * GridSize.Y, 0);
            items[i] = BuildItem(corner, i, at);
        }

        // The drag surface: a fixed pane behind the whole shelf, the only thing the shelf view's ray counts.
        var backer = Group("PowerupDragBacker", root, Vector3.Zero);
        var pane = new GameObject(TouchDrag.DragTouchName, backer.transform) { layer = LayerShelfDrag };
        pane.transform.localPosition = new Vector3(cx, cy, z + 0.6f);
        pane.AddComponent(new BoxCollider { size = new Vector3(40f, 30f, 0.2f) });
        Physics.IgnoreLayerCollision(LayerShelfDrag, LayerShelfDrag, true);
        for (int l = 0; l < 32; l++) Physics.IgnoreLayerCollision(LayerShelfDrag, l, true);

        var canvas = m.ShopCanvas.transform;
        var speech = BuildSpeech(canvas, m.ShopAliceAnimator!);
        var coins = BuildCoins(canvas);
        speech.gameObject.AddComponent(new ShopSpeechLayout
        {
            Canvas = m.ShopCanvas.GetComponent<Canvas>()!, Text = speech.Text, Coins = coins, Tail = speech.transform.Find("Tail")!.GetComponent<RectTransform>(),
        });
        foreach (var item in items)
        {
            item.SpeechText = speech;
        }
        var sign = BuildBuySign(m);
        backer.AddComponent(new TouchDrag
        {
            CenterObj = center, Goods = items, BuySign = sign, ValidLayers = 1 << LayerShelfDrag, GridSize = GridSize,
            NumberOfSpaces = new Vector2(Columns, -Rows), Cam = m.Cam.transform,
        });
        backer.SetActive(false);
        m.PowerupDragBacker = backer;
        m.ShelfItems = items;
        return corner.gameObject;
    }

    /// <summary>Layer of the shelf view's drag surface, hit only by its own ray.</summary>
    public const int LayerShelfDrag = Layers.ShelfDrag;

    // The lip's foot is 0.23 under the stars; the tag's top just under it.
    private const float TagHeight = 0.44f, TagY = -0.25f - TagHeight * 0.5f;

    private static ShopItem BuildItem(Transform root, int index, Vector3 at)
    {
        var holder = Group("ShopItem" + PowerupArt.Names[index], root, at).transform;
        var model = Group("Model", holder, Vector3.Zero).transform;
        var toy = PowerupArt.Make(index, model);
        toy.transform.localPosition = new Vector3(0, 0.02f, 0);
        // The toys face the player a little turned, so they read as things on a shelf.
        model.localRotation = Mathq.Euler(0, index % 2 == 0 ? -18f : 18f, 0);
        BlobShadow(holder, new Vector3(0, -0.68f, 0.05f), 1.1f);

        var info = Group("InfoCanvas", holder, new Vector3(0, -0.98f, -0.8f)).transform;
        var lit = new GameObject[3];
        var dim = new GameObject[3];
        var locks = new GameObject[3];
        for (int s = 0; s < 3; s++)
        {
            var pos = new Vector3((s - 1) * 0.52f, 0.02f, 0);
            dim[s] = Star("InactiveStar" + s, info, pos, StarDim);
            lit[s] = Star("UpgradeStar" + s, info, pos - new Vector3(0, 0, 0.02f), StarLit);
            lit[s].SetActive(false);
            locks[s] = Padlock(info, pos + new Vector3(0.14f, -0.12f, -0.1f));
        }
        // The price tag hangs pinned right under the lip, the stars over it.
        var tag = Group("Tag", info, new Vector3(0, TagY, 0.02f)).transform;
        Box("Card", tag, Vector3.Zero, new Vector3(1.5f, TagHeight, 0.04f), Tag);
        Prim(PrimitiveType.Sphere, "Pin", tag, new Vector3(0, TagHeight * 0.5f - 0.05f, -0.03f), new Vector3(0.07f), Rose);
        var price = Group("PriceRoot", tag, Vector3.Zero).transform;
        var coin = Prim(PrimitiveType.Cylinder, "Coin", price, new Vector3(-0.45f, 0, -0.04f), new Vector3(0.3f, 0.03f, 0.3f), Color.FromHex("#FFD54A"));
        coin.transform.localRotation = Mathq.Euler(90f, 0, 0);
        var cost = Label("CostAmountTxt", price, new Vector3(0.15f, 0, -0.05f), new Vector2(0.9f, 0.42f), 2.6f, MallDiorama.Ink, null, "100");
        var locked = Label("LockedText", tag, new Vector3(0, 0, -0.05f), new Vector2(1.4f, 0.42f), 2.4f, Color.FromHex("#8A7F88"), Labels.rowIds.LOCKED);
        locked.gameObject.SetActive(false);
        var maxed = Label("MaxedText", tag, new Vector3(0, 0, -0.05f), new Vector2(1.4f, 0.42f), 2.8f, Color.FromHex("#E0A21B"), Labels.rowIds.MAX);
        maxed.gameObject.SetActive(false);
        info.gameObject.SetActive(false);

        var sparkle = new GameObject("BuyParticle", holder);
        var burst = sparkle.AddComponent(new ParticleSystem
        {
            loop = false, playOnAwake = false, duration = 0.6f, rateOverTime = 0f, startLifetime = new MinMax(0.5f, 0.9f),
            startSpeed = new MinMax(2f, 4.5f), gravityModifier = 0.6f, startSize = new MinMax(0.08f, 0.2f), startColor = StarLit,
            startColorMax = Color.FromHex("#FF8FB8"), shape = ParticleShape.Sphere, shapeRadius = 0.4f, blend = ParticleBlend.Additive,
            sizeOverLifetime = new LifeCurve(1f, 0.2f), colorOverLifetime = new LifeGradient(Color.White, new Color(1, 1, 1, 0)),
        });
        burst.bursts.Add(new ParticleBurst(0f, 36));

        return holder.gameObject.AddComponent(new ShopItem
        {
            Child = model, OriginalRot = model.localRotation,
            MenuType = ShopItem.MenuTypes.Powerup, PowerupUpgrade = (ShopItem.PowerupUpgrades)(index + 1),
            UpgradeStars = lit, InactiveStars = dim, Locks = locks, InfoCanvas = info.gameObject, PriceRoot = price.gameObject,
            CostAmountTxt = cost, LockedText = locked.gameObject, MaxedText = maxed.gameObject, BuyParticle = burst,
            FocusPos = new Vector3(0, 0.15f, -0.9f),
        });
    }

    private static GameObject Star(string name, Transform parent, Vector3 pos, Color colour)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = pos;
        go.transform.localRotation = Mathq.Euler(-90f, 0, 0);
        go.transform.localScale = new Vector3(0.46f);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = PowerupArt.StarMesh;
        r.sharedMaterial = new Material(colour) { name = name };
        return go;
    }

    private static GameObject Padlock(Transform parent, Vector3 pos)
    {
        var go = Group("Lock", parent, pos);
        go.transform.localScale = new Vector3(0.7f);
        Box("Body", go.transform, Vector3.Zero, new Vector3(0.26f, 0.2f, 0.1f), Color.FromHex("#8D8790"));
        Prim(PrimitiveType.Torus, "Shackle", go.transform, new Vector3(0, 0.12f, 0.01f), new Vector3(0.16f, 0.3f, 0.16f), Color.FromHex("#B9B3BC"))
            .transform.localRotation = Mathq.Euler(90f, 0, 0);
        Prim(PrimitiveType.Sphere, "Keyhole", go.transform, new Vector3(0, 0.01f, -0.055f), new Vector3(0.06f, 0.07f, 0.02f), MallDiorama.Ink);
        return go;
    }

    private static void BlobShadow(Transform parent, Vector3 pos, float size)
    {
        var blob = Prim(PrimitiveType.Cylinder, "Shadow", parent, pos, new Vector3(size, 0.005f, size * 0.6f), new Color(0.25f, 0.15f, 0.1f, 0.18f));
        blob.GetComponent<MeshRenderer>()!.castShadows = false;
    }

    private static Sprite? _rounded;
    private static Sprite Rounded => _rounded ??= Sprite.Create(TextureArt.RoundedRect(64, 64, 18, Color.White), 100f, new Vector4(20, 20, 20, 20));

    /// <summary>The shop keeper's words on the focused item, in a bubble at the top of the screen.</summary>
    private static SpeechText BuildSpeech(Transform canvas, Animator speaker)
    {
        var bubble = UI.CreateImage("ShopSpeech", canvas, new Vector2(0f, 1f), new Vector2(640, 150), new Vector2(24, -20), Rounded, new Color(1f, 1f, 1f, 0.96f));
        bubble.type = ImageType.Sliced;
        bubble.raycastTarget = false;
        var tail = UI.CreateImage("Tail", bubble.transform, new Vector2(1f, 0.3f), new Vector2(34, 34), new Vector2(8, 0), Rounded, new Color(1f, 1f, 1f, 0.96f));
        tail.transform.localRotation = Mathq.Euler(0, 0, 45f);
        tail.raycastTarget = false;
        var text = UI.CreateLabel<SdfTextUI>("SpeechText", bubble.transform, new Vector2(0.5f, 0.5f), new Vector2(600, 130), "", 27f, MallDiorama.Ink, TextAnchor.MiddleLeft);
        text.enableWordWrapping = true;
        text.raycastTarget = false;
        text.gameObject.AddComponent<JFontChanger>();
        // A small arrow bobs in the corner once she has said it all.
        var arrow = Sprite.Create(Painter.New(32, 32, Color.Clear, "speech done").Polygon([new(4, 22), new(28, 22), new(16, 6)], Color.White).Done(), 100f);
        var prompt = UI.CreateImage("TapPrompt", bubble.transform, new Vector2(1f, 0f), new Vector2(26, 26), new Vector2(-18, 14), arrow, Color.FromHex("#F6A5C0"));
        prompt.raycastTarget = false;
        prompt.gameObject.AddComponent(new TapPromptBob { RiseAmount = 6f, TweenTime = 0.4f });
        prompt.gameObject.SetActive(false);
        return bubble.gameObject.AddComponent(new SpeechText { Text = text, TapPrompt = prompt.gameObject, SpeakerAnimator = speaker });
    }

    private static RectTransform BuildCoins(Transform canvas)
    {
        var face = UI.CreateImage("ShopCoins", canvas, new Vector2(1f, 1f), new Vector2(250, 128), new Vector2(-24, -20), Rounded, new Color(1f, 1f, 1f, 0.92f));
        face.type = ImageType.Sliced;
        face.raycastTarget = false;
        SdfTextUI Row(string name, Sprite icon, float y, float size)
        {
            var i = UI.CreateImage(name + "Icon", face.transform, new Vector2(0f, 1f), new Vector2(size, size), new Vector2(22, y), icon, Color.White);
            i.raycastTarget = false;
            var count = UI.CreateLabel<SdfTextUI>(name, face.transform, new Vector2(1f, 1f), new Vector2(160, size), "0", size * 0.85f, MallDiorama.Ink, TextAnchor.MiddleRight, new Vector2(-20, y));
            count.raycastTarget = false;
            return count;
        }
        var coins = Row("CoinCounter", CoinSprite, -10, 56);
        var feathers = Row("FeatherCounter", FeatherSprite, -72, 44);
        face.gameObject.AddComponent(new SetMoneyCounter { CoinCounter = coins, FeatherCounter = feathers });
        return face.GetComponent<RectTransform>()!;
    }

    private static Sprite? _feather;
    /// <summary>A golden feather, for the count of golden feathers.</summary>
    public static Sprite FeatherSprite => _feather ??= MakeFeather();

    private static Sprite MakeFeather()
    {
        var p = Painter.New(64, 64, Color.Clear, "golden feather")
            .Ellipse(32, 34, 14, 26, Color.FromHex("#FFC93C"))
            .Ellipse(36, 38, 6, 18, Color.FromHex("#FFE28A"))
            .Line(30, 4, 32, 60, 3, Color.FromHex("#C98A12"));
        return Sprite.Create(p.Done(), 100f);
    }

    private static Sprite? _coin;
    /// <summary>A gold coin with a rim, for coin counts on screen.</summary>
    public static Sprite CoinSprite => _coin ??= MakeCoin();

    private static Sprite MakeCoin()
    {
        var p = Painter.New(64, 64, Color.Clear, "coin")
            .Disc(32, 32, 30, Color.FromHex("#E8A21C"))
            .Disc(32, 32, 24, Color.FromHex("#FFD54A"))
            .RoundRect(28, 18, 8, 28, 3, Color.FromHex("#E8A21C"));
        return Sprite.Create(p.Done(), 100f);
    }

    /// <summary>The buy sign under the shelf and the present: a big button at the bottom of the screen.</summary>
    private static BuySign BuildBuySign(Menu m)
    {
        var canvas = UI.CreateCanvas("BuySignCanvas", 26);
        // In proportion to the back button's canvas, and lifted over the button where a tall window puts it beneath.
        canvas.minWidth = 800f;
        var face = UI.CreateImage("BuySign", canvas.transform, new Vector2(0.5f, 0f), new Vector2(300, 92), new Vector2(0, 22), Rounded, Color.FromHex("#7BD389"));
        face.type = ImageType.Sliced;
        var button = face.gameObject.AddComponent<Button>();
        button.targetGraphic = face;
        var shine = UI.CreateImage("Shine", face.transform, new Vector2(0.5f, 1f), new Vector2(260, 14), new Vector2(0, -12), Rounded, new Color(1f, 1f, 1f, 0.35f));
        shine.raycastTarget = false;
        var text = UI.CreateLabel<SdfTextUI>("SignText", face.transform, new Vector2(0.5f, 0.5f), new Vector2(280, 84), "", 46f, Color.White, TextAnchor.MiddleCenter);
        text.fontStyle = FontStyle.Bold;
        text.raycastTarget = false;
        text.gameObject.AddComponent<JFontChanger>();
        var sign = face.gameObject.AddComponent(new BuySign { SignText = text, Face = face });
        face.gameObject.AddComponent(new PanelClearOfBackButton { Back = m.BackButton.GetComponent<RectTransform>() });
        button.onClick.AddPersistentCall(sign, nameof(BuySign.PressBuy));
        face.gameObject.SetActive(false);
        m.BuySign = face.gameObject;
        m.BuySignSign = sign;
        return sign;
    }

    /// <summary>A red badge with an exclamation mark on a sign's top right corner, lit while there is something to buy.</summary>
    public static void Badge(GameObject sign, Vector2 signSize, NotificationIcon.NotificationTypes type)
    {
        var holder = Group("NotificationIcon", sign.transform, new Vector3(signSize.X * 0.5f, signSize.Y * 0.5f, -0.3f));
        var grafx = Group("Badge", holder.transform, Vector3.Zero);
        Prim(PrimitiveType.Cylinder, "Disc", grafx.transform, Vector3.Zero, new Vector3(0.62f, 0.06f, 0.62f), Color.White).transform.localRotation = Mathq.Euler(90f, 0, 0);
        Prim(PrimitiveType.Cylinder, "Dot", grafx.transform, new Vector3(0, 0, -0.02f), new Vector3(0.52f, 0.06f, 0.52f), Color.FromHex("#F0415E")).transform.localRotation = Mathq.Euler(90f, 0, 0);
        Box("Bar", grafx.transform, new Vector3(0, 0.05f, -0.1f), new Vector3(0.08f, 0.22f, 0.04f), Color.White);
        Box("Point", grafx.transform, new Vector3(0, -0.14f, -0.1f), new Vector3(0.08f, 0.07f, 0.04f), Color.White);
        grafx.AddComponent(new LoopingTween { Kind = LoopKind.Pulse, Amount = 0.12f, Period = 0.9f });
        grafx.SetActive(false);
        holder.AddComponent(new NotificationIcon { NotificationType = type, Grafx = grafx });
    }

    /// <summary>The present's price tag: a coin and the price with a minus sign.</summary>
    public static TextLabel PresentPriceTag(Transform present)
    {
        var tag = Group("PriceCanvas", present, new Vector3(0, -0.2f, -0.95f)).transform;
        Box("Card", tag, Vector3.Zero, new Vector3(1.7f, 0.55f, 0.04f), Tag);
        Prim(PrimitiveType.Cylinder, "Coin", tag, new Vector3(-0.52f, 0, -0.04f), new Vector3(0.32f, 0.03f, 0.32f), Color.FromHex("#FFD54A")).transform.localRotation = Mathq.Euler(90f, 0, 0);
        return Label("ScoopCostTxt", tag, new Vector3(0.15f, 0, -0.05f), new Vector2(1.1f, 0.46f), 2.8f, Rose, null, "-200");
    }
}
