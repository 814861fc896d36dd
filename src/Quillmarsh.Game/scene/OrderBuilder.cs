using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>Builds an order slot beside its spot: the customer, the bubble and three request cards.</summary>
public static class OrderBuilder
{
    public const float SlotDistance = 9.2f;
    /// <summary>The face's centre height and half size, and the bubble's half size (at its highlighted 1.2 scale).</summary>
    public const float FaceHeight = 3.4f, FaceHalf = 1.3f, FaceScale = 2.0f;
    public static readonly Vector2 BubbleHalf = new(2.1f * 1.2f, 0.8f * 1.2f);

    /// <summary>The play-field camera's up: the bubble stands above the face along it, so it never covers the face.</summary>
    private static Vector3 ViewUp => Mathq.Rotate(Mathq.LookRotation(FieldFraming.LookAt - FieldFraming.ViewFrom), Vector3.UnitY);

    private static Vector3 ViewRight => Mathq.Rotate(Mathq.LookRotation(FieldFraming.LookAt - FieldFraming.ViewFrom), Vector3.UnitX);

    public static Vector3 SlotPosition(int slot) => Vector3.Normalize(PlayField.SpotPosition(slot)) * SlotDistance;

    public static Vector3 FacePosition(int slot) => SlotPosition(slot) + new Vector3(0, FaceHeight, 0);

    public static Vector3 BubblePosition(int slot) => FacePosition(slot) + ViewUp * (FaceHalf + BubbleHalf.Y + 0.05f);

    public static Vector3 HintPosition(int slot) => BubblePosition(slot) + ViewUp * (0.8f + 0.5f);

    /// <summary>Where the body's hem hangs under the face, in the face's camera-turned frame.</summary>
    private static readonly Vector3 BodyOffset = new(0, -2.85f, 0.35f);

    /// <summary>
    /// The ground a camera at <paramref name="eye"/> sees right under the customer's figure. The figure is
    /// turned to the camera, so its hem hangs nearer the camera than the slot and above the ground: a
    /// light on the customer belongs here, not at the slot.
    /// </summary>
    public static Vector3 StandPoint(int slot, Vector3 eye, float groundY = 0f)
    {
        var rot = Mathq.LookRotation(FieldFraming.LookAt - FieldFraming.ViewFrom);
        var hem = FacePosition(slot) + Mathq.Rotate(rot, BodyOffset);
        var ray = hem - eye;
        if (ray.Y > -1e-3f) return hem with { Y = groundY };
        return hem + ray * ((groundY - hem.Y) / ray.Y);
    }

    /// <summary>What of an order must stay in view: its bubble at full size and the customer's face.</summary>
    public static IEnumerable<(Vector3 centre, Vector2 half)> ViewBoxes(Order order)
    {
        int slot = order.transform.GetSiblingIndex();
        yield return (BubblePosition(slot), BubbleHalf);
        yield return (FacePosition(slot), new Vector2(FaceHalf));
    }

    public static Order Make(Transform parent, int slot, GameObject manager)
    {
        var spot = PlayField.SpotPosition(slot);
        var dir = Vector3.Normalize(spot);
        var go = new GameObject($"Order{slot}", parent);
        go.transform.position = dir * SlotDistance;
        go.transform.rotation = Mathq.LookRotation(PlayField.CamGamePosition with { Y = 0 } - go.transform.position with { Y = 0 });

        var customer = new GameObject("Customer", go.transform);
        var figure = new GameObject("Figure", customer.transform);
        // A body in the customer's shirt under the portrait: the order sets the colour for who stands there.
        // It stands under the face as the camera sees it, turned to the camera like the face.
        var bodyPivot = new GameObject("BodyPivot", figure.transform);
        bodyPivot.transform.localPosition = new Vector3(0, FaceHeight, 0);
        bodyPivot.AddComponent<FaceCamera>();
        var body = new GameObject("Body", bodyPivot.transform);
        body.transform.localPosition = BodyOffset;
        body.transform.localScale = new Vector3(0.75f);
        var bodyRenderer = body.AddComponent<MeshRenderer>();
        bodyRenderer.mesh = CustomerArt.BodyMesh;
        bodyRenderer.sharedMaterial = new Material(CustomerArt.Shirt(slot)) { name = "Body" };
        var faces = new SpriteRenderer?[4];
        string[] names = ["Happy", "Annoyed", "Angry", "Ecstatic"];
        for (int i = 0; i < 4; i++)
        {
            var face = new GameObject(names[i], figure.transform);
            face.transform.localPosition = new Vector3(0, FaceHeight, 0);
            face.transform.localScale = new Vector3(FaceScale);
            faces[i] = face.AddComponent<SpriteRenderer>();
            face.AddComponent<FaceCamera>();
            face.SetActive(i == 0);
        }

        var bubble = new GameObject("Bubble", go.transform);
        bubble.transform.position = BubblePosition(slot);
        bubble.AddComponent<FaceCamera>();
        var rimScaler = new GameObject("RimScaler", bubble.transform);
        var rim = Card("Rim", rimScaler.transform, CardArt.Rim, new Vector3(4.2f, 1.5f, 1f), new Vector3(0, 0, 0.06f));
        var mid = Card("Mid", rimScaler.transform, CardArt.Face, new Vector3(4f, 1.3f, 1f), Vector3.Zero);

        var cards = new GameObject[3];
        for (int c = 0; c < 3; c++)
        {
            var card = new GameObject($"Card{c}", bubble.transform);
            card.transform.localPosition = new Vector3((c - 1) * 1.2f, 0, -0.1f);
            // In the card's corner, so the greyed request still shows beside it.
            var check = Icon("Check", card.transform, BirdArt.Tick, 0.62f, new Vector3(0.36f, 0.3f, -0.08f), 3);
            check.SetActive(false);
            for (int k = 0; k < 6; k++)
            {
                var icon = new GameObject($"Icon{k}", card.transform);
                if (k < 5)
                {
                    var picture = Icon("Bird", icon.transform, BirdArt.Icon(k), 1.05f, Vector3.Zero, 2);
                    picture.AddComponent(new CardIcon { Normal = BirdArt.Icon(k), Greyed = BirdArt.Icon(k, true) });
                }
                else
                {
                    // The wildcard's ring of colours turns; its star says "any bird" in every frame.
                    var cycler = new GameObject("Cycle", icon.transform);
                    for (int w = 0; w < 4; w++)
                    {
                        var picture = Icon($"Colour{w}", cycler.transform, BirdArt.Icon(5, false, w), 1.05f, Vector3.Zero, 2);
                        picture.AddComponent(new CardIcon { Normal = BirdArt.Icon(5, false, w), Greyed = BirdArt.Icon(5, true, w) });
                        picture.SetActive(w == 0);
                    }
                    cycler.AddComponent<CycleChild>();
                }
                icon.SetActive(false);
            }
            var highlight = Icon("Highlight", card.transform, CardArt.Glow, 1.2f, new Vector3(0, 0, 0.04f), 1);
            highlight.SetActive(false);
            cards[c] = card;
        }
        // The cross stands over the bubble, turned to the camera like it.
        var x = Icon("X", go.transform, BirdArt.Cross, 1.7f, Vector3.Zero, 4);
        // Right of the middle: the time-out clock takes the bubble's left end.
        x.transform.position = BubblePosition(slot) + ViewRight * 0.7f + Vector3.Normalize(FieldFraming.ViewFrom - FieldFraming.LookAt) * 0.4f;
        x.AddComponent<FaceCamera>();
        x.SetActive(false);
        var hint = new GameObject("BadMatchHint", go.transform);
        hint.SetActive(false);
        var timeout = new GameObject("TimeOutIcon", go.transform);
        timeout.SetActive(false);
        FieldEffects.TimeOutIcon(timeout);
        var danger = FieldEffects.DangerParticle(go.transform);

        return go.AddComponent(new Order
        {
            DangerParticle = danger,
            OrderManager = manager, Customer = customer, X = x, BadMatchHint = hint, SpeechOrderRoot = bubble,
            TimeOutIcon = timeout, OriginalOrderSpots = cards, OrderSpots = [cards[0], cards[1], cards[2]],
            CustomerExpressions = faces, BubbleRim = rim, BubbleMid = mid, CustomerType = slot,
            BubbleRimTexture = CardArt.Rim, BubbleRimSelectedTexture = CardArt.SelectedRim, BubbleRimWarningTexture = CardArt.WarningRim,
            // A hair under opaque: the bubble's rounded corners blend with what lies behind them.
            StartColor = Color.White.WithAlpha(0.99f), SelectedColor = Color.FromHex("#FFF3A0").WithAlpha(0.99f),
        });
    }

    /// <summary>A flat quad showing a picture, drawn with a mesh renderer so its colour can be tinted through its material.</summary>
    private static GameObject Card(string name, Transform parent, Texture2D picture, Vector3 scale, Vector3 at)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Primitives.Get(PrimitiveType.Quad);
        r.sharedMaterial = new Material(Color.White.WithAlpha(0.99f)) { name = name, mainTexture = picture, unlit = true };
        go.transform.localScale = scale;
        go.transform.localPosition = at;
        return go;
    }

    private static GameObject Icon(string name, Transform parent, Sprite picture, float size, Vector3 at, int order)
    {
        var go = new GameObject(name, parent);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = picture;
        sr.sortingOrder = order;
        go.transform.localScale = new Vector3(size / MathF.Max(picture.size.X, 1e-3f));
        go.transform.localPosition = at;
        return go;
    }
}
