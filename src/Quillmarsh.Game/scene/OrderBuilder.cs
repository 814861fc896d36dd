using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>Builds an order slot beside its spot: the customer, the bubble and three request cards.</summary>
public static class OrderBuilder
{
    public const float SlotDistance = 9.2f;
    /// <summary>The face's centre height and half size, and the bubble's half size (at its highlighted 1.2 scale).</summary>
    public const float FaceHeight = 3.2f, FaceHalf = 1.45f;
    public static readonly Vector2 BubbleHalf = new(2.1f * 1.2f, 0.8f * 1.2f);

    /// <summary>The play-field camera's up: the bubble stands above the face along it, so it never covers the face.</summary>
    private static Vector3 ViewUp => Mathq.Rotate(Mathq.LookRotation(FieldFraming.LookAt - FieldFraming.ViewFrom), Vector3.UnitY);

    public static Vector3 SlotPosition(int slot) => Vector3.Normalize(PlayField.SpotPosition(slot)) * SlotDistance;

    public static Vector3 FacePosition(int slot) => SlotPosition(slot) + new Vector3(0, FaceHeight, 0);

    public static Vector3 BubblePosition(int slot) => FacePosition(slot) + ViewUp * (FaceHalf + BubbleHalf.Y + 0.05f);

    public static Vector3 HintPosition(int slot) => BubblePosition(slot) + ViewUp * (BubbleHalf.Y + 0.45f);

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
        var body = Shapes.Create(PrimitiveType.Capsule, "Body", Color.FromHex("#F0B27A"), figure.transform);
        body.transform.localScale = new Vector3(1.6f, 1.4f, 1.2f);
        body.transform.localPosition = new Vector3(0, 1.4f, 0);
        var faces = new SpriteRenderer?[4];
        string[] names = ["Happy", "Annoyed", "Angry", "Ecstatic"];
        for (int i = 0; i < 4; i++)
        {
            var face = new GameObject(names[i], figure.transform);
            face.transform.localPosition = new Vector3(0, FaceHeight, 0);
            face.transform.localScale = new Vector3(2.2f);
            faces[i] = face.AddComponent<SpriteRenderer>();
            face.AddComponent<FaceCamera>();
            face.SetActive(i == 0);
        }

        var bubble = new GameObject("Bubble", go.transform);
        bubble.transform.position = BubblePosition(slot);
        bubble.AddComponent<FaceCamera>();
        var rimScaler = new GameObject("RimScaler", bubble.transform);
        var rim = Shapes.Create(PrimitiveType.Cube, "Rim", Color.FromHex("#5A4A3A"), rimScaler.transform);
        rim.transform.localScale = new Vector3(4.2f, 1.5f, 0.05f);
        rim.transform.localPosition = new Vector3(0, 0, 0.06f);
        var mid = Shapes.Create(PrimitiveType.Cube, "Mid", Color.White, rimScaler.transform);
        mid.transform.localScale = new Vector3(4f, 1.3f, 0.05f);

        var cards = new GameObject[3];
        for (int c = 0; c < 3; c++)
        {
            var card = new GameObject($"Card{c}", bubble.transform);
            card.transform.localPosition = new Vector3((c - 1) * 1.2f, 0, -0.1f);
            var check = Shapes.Create(PrimitiveType.Sphere, "Check", Color.FromHex("#3CB371"), card.transform);
            // In the card's corner, so the greyed request still shows beside it.
            check.transform.localScale = new Vector3(0.32f);
            check.transform.localPosition = new Vector3(0.38f, 0.36f, -0.3f);
            check.SetActive(false);
            for (int k = 0; k < 6; k++)
            {
                var icon = new GameObject($"Icon{k}", card.transform);
                if (k < 5)
                {
                    var dot = Shapes.Create(PrimitiveType.Sphere, "Bird", PlayField.KindColours[k], icon.transform);
                    dot.transform.localScale = new Vector3(0.8f);
                    dot.GetComponent<MeshRenderer>()!.material.unlit = true;
                }
                else
                {
                    var cycler = new GameObject("Cycle", icon.transform);
                    for (int w = 0; w < 4; w++)
                    {
                        var dot = Shapes.Create(PrimitiveType.Sphere, $"Colour{w}", PlayField.KindColours[w], cycler.transform);
                        dot.transform.localScale = new Vector3(0.8f);
                        dot.GetComponent<MeshRenderer>()!.material.unlit = true;
                        dot.SetActive(w == 0);
                    }
                    cycler.AddComponent<CycleChild>();
                }
                icon.SetActive(false);
            }
            var highlight = Shapes.Create(PrimitiveType.Cube, "Highlight", Color.FromHex("#FFF176"), card.transform);
            highlight.transform.localScale = new Vector3(1.05f, 1.05f, 0.02f);
            highlight.transform.localPosition = new Vector3(0, 0, 0.04f);
            highlight.SetActive(false);
            cards[c] = card;
        }
        var x = Shapes.Create(PrimitiveType.Cube, "X", Color.FromHex("#E53935"), go.transform);
        x.transform.localScale = new Vector3(2.5f, 0.4f, 0.4f);
        x.transform.localPosition = new Vector3(0, 3f, -0.8f);
        x.transform.localRotation = Mathq.Euler(0, 0, 45);
        x.SetActive(false);
        var hint = new GameObject("BadMatchHint", go.transform);
        hint.SetActive(false);
        var timeout = new GameObject("TimeOutIcon", go.transform);
        timeout.SetActive(false);

        return go.AddComponent(new Order
        {
            OrderManager = manager, Customer = customer, X = x, BadMatchHint = hint, SpeechOrderRoot = bubble,
            TimeOutIcon = timeout, OriginalOrderSpots = cards, OrderSpots = [cards[0], cards[1], cards[2]],
            CustomerExpressions = faces, BubbleRim = rim, BubbleMid = mid, CustomerType = slot,
        });
    }
}
