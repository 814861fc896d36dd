/*
 * Builds a results board under the scene root and leaves it hidden for the menu to show. The
 * backer, the texts and the summary strip are made first, because the EndGame panel takes
 * references to them. The three buttons come after the panel, since each needs it as the target of
 * its click. Last, the root is switched off, given the panel as a component and handed to the menu
 * through OlderResults.
 */
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>The plainer results board, in front of the results' view; nothing in a game's flow opens it.</summary>
public static partial class MallDiorama
{
    private static void BuildOlderResults(Ctx c)
    {
        var m = c.Menu;
        var root = Group("OlderResults", c.Root, new Vector3(0f, 3.3f, -15.5f)).transform;
        root.localRotation = Mathq.Euler(20f, 0, 0);
        // Positions and sizes below are in the root's own units and shrink with it: the board's
        // width of 11 comes to 11 × 0.78 = 8.58.
        root.localScale = new Vector3(0.78f);

        // Smaller z is nearer the viewer, so the layers run rim 0.3, board 0.2, band 0.02, title
        // -0.06. Keep that order when moving one, or it sinks behind its neighbour.
        var backer = Group("SpeechBacker", root, Vector3.Zero).transform;
        Box("Board", backer, new Vector3(0, 0, 0.2f), new Vector3(11f, 6.4f, 0.3f), Cream);
        Box("Rim", backer, new Vector3(0, 0, 0.3f), new Vector3(11.5f, 6.9f, 0.2f), DarkWood);
        Box("Band", backer, new Vector3(0, 2.55f, 0.02f), new Vector3(11f, 1.1f, 0.06f), Lemon);
        Label("Title", backer, new Vector3(0, 2.55f, -0.06f), new Vector2(8f, 1f), 6f, Ink, Labels.rowIds.RESULTS);

        // Captions pass a row and leave the text empty; counts and sums pass a null row and a
        // starting text such as "0".
        SdfText Text(string name, Transform parent, Vector3 pos, Vector2 size, float points, Color color, Labels.rowIds? row, string text = "")
        {
            var l = Label(name, parent, pos, size, points, color, row, text);
            return l;
        }
        var birdsCaption = Text("TxtBirdsScooped", root, new Vector3(-2.8f, 1.2f, -0.1f), new Vector2(4.6f, 0.8f), 3.6f, DarkWood, Labels.rowIds.BIRDSSCOOPED);
        var birds = Text("TxtBirdsScoopedCount", root, new Vector3(-2.8f, -0.1f, -0.1f), new Vector2(4.6f, 1.8f), 16f, Ink, null, "0");
        var x = Text("TxtX", root, new Vector3(0f, -0.1f, -0.1f), new Vector2(1.2f, 1.4f), 12f, Color.FromHex("#D94F70"), null, "×");
        var levelCaption = Text("TxtLevel", root, new Vector3(2.8f, 1.2f, -0.1f), new Vector2(4.6f, 0.8f), 3.6f, DarkWood, Labels.rowIds.LEVEL);
        var level = Text("TxtLevelCount", root, new Vector3(2.8f, -0.1f, -0.1f), new Vector2(4.6f, 1.8f), 16f, Ink, null, "1");
        var newCash = Text("TxtNewCash", root, new Vector3(0f, 0.2f, -0.1f), new Vector2(8f, 2.4f), 22f, Color.FromHex("#2E8B57"), null, "$0");
        var cash = Text("TxtCash", root, new Vector3(4.1f, 2.55f, -0.12f), new Vector2(2.4f, 0.9f), 4.6f, Ink, null, "0");
        // A child of the cash text, so it moves and hides with it. The quarter turn about x points
        // the cylinder's thin axis along z, showing its round face.
        Prim(PrimitiveType.Cylinder, "Coin", cash.transform, new Vector3(-1.5f, 0, 0.02f), new Vector3(0.7f, 0.08f, 0.7f), Color.FromHex("#F5B921"))
            .transform.localRotation = Mathq.Euler(90f, 0, 0);

        // One group holds the strip, the bird and both figures, so the panel can switch the
        // summary through a single object.
        var summary = Group("TxtSummary", root, new Vector3(0, -2.1f, -0.1f)).transform;
        Box("Strip", summary, new Vector3(0, 0, 0.15f), new Vector3(9f, 1.2f, 0.05f), Mint);
        Prim(PrimitiveType.Sphere, "Bird", summary, new Vector3(-3.6f, 0, 0f), new Vector3(0.8f, 0.75f, 0.75f), PlayField.KindColours[0]);
        var summaryBirds = Text("TxtSummaryBirds", summary, new Vector3(-1.9f, 0, -0.05f), new Vector2(2.8f, 1f), 5f, Ink, null, "0");
        var summaryCash = Text("TxtSummaryCash", summary, new Vector3(2.2f, 0, -0.05f), new Vector2(3.6f, 1f), 5f, Color.FromHex("#2E8B57"), null, "$0");

        var panel = new EndGame
        {
            TxtBirdsScooped = birdsCaption, TxtBirdsScoopedCount = birds, TxtX = x, TxtCash = cash, TxtLevel = levelCaption,
            TxtLevelCount = level, TxtNewCash = newCash, TxtSummary = summary.gameObject, TxtSummaryBirds = summaryBirds,
            TxtSummaryCash = summaryCash, SpeechBacker = backer.gameObject, MenuRef = m,
        };
        // The handler goes by name, and nameof makes a rename in EndGame follow through or fail to
        // compile.
        panel.BackButton = Sign(c, "OlderBackButton", root, new Vector3(-3.8f, -3.9f, -0.1f), new Vector2(3.2f, 1.1f), Peach, Labels.rowIds.BACK,
            nameof(EndGame.ClickBack), 5f, target: panel);
        panel.ShopButton = Sign(c, "OlderShopButton", root, new Vector3(0f, -3.9f, -0.1f), new Vector2(3.2f, 1.1f), Pink, Labels.rowIds.SHOP,
            nameof(EndGame.ClickShop), 5f, target: panel);
        panel.ReplayButton = Sign(c, "OlderReplayButton", root, new Vector3(3.8f, -3.9f, -0.1f), new Vector2(3.2f, 1.1f), Go, Labels.rowIds.PLAY2,
            nameof(EndGame.ClickReplay), 5f, target: panel);
        // Switched off before the panel is attached, so the component joins an inactive object
        // with its references and buttons already set.
        root.gameObject.SetActive(false);
        root.gameObject.AddComponent(panel);
        m.OlderResults = root.gameObject;
    }
}
