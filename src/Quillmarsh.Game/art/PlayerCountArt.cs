using System.Numerics;
using Quillmarsh.Engine;
using static Quillmarsh.Game.MallDiorama;

namespace Quillmarsh.Game;

/// <summary>
/// The player-count screen's two plaques, held in front of the camera over the waiting field: one
/// shopkeeper or two, each with its plain and its chosen look, a line saying what it means, and the
/// two extra customers that come with a second player.
/// </summary>
public static class PlayerCountArt
{
    private static readonly Color[] Plain = [Color.FromHex("#DCEFF8"), Color.FromHex("#E6E0F2")];
    private static readonly Color[] Chosen = [Color.FromHex("#7FD0F5"), Color.FromHex("#B49BE6")];
    private static readonly Color Gold = Color.FromHex("#FFD54A");
    private static readonly Color Skin = Color.FromHex("#FFE3D0");
    private static readonly Color Paper = new(1f, 0.98f, 0.94f, 1f);
    private static readonly Color[] Aprons = [Color.FromHex("#F6A5C0"), Color.FromHex("#8FC9F0")];

    public static IPadCustomerSelection Build(Transform camera, ManualLocalizationManager texts)
    {
        var plaques = Group("PlayerChoices", camera, new Vector3(0f, 0.27f, 7f)).transform;
        var pick = new IPadCustomerSelection { TouchLayer = 1 << LayerMallTouch, Plaques = plaques.gameObject };
        for (int i = 0; i < 2; i++)
        {
            var choice = Group(i == 0 ? "OnePlayerChoice" : "TwoPlayersChoice", plaques, new Vector3(i == 0 ? -1.45f : 1.45f, 0f, 0f)).transform;
            var plain = Group("Unselected", choice, Vector3.Zero).transform;
            Box("Rim", plain, new Vector3(0, 0, 0.04f), new Vector3(2.55f, 2.05f, 0.12f), Color.White, false);
            Box("Board", plain, Vector3.Zero, new Vector3(2.35f, 1.85f, 0.16f), Plain[i], false);
            var chosen = Group("Selected", choice, Vector3.Zero).transform;
            Box("Rim", chosen, new Vector3(0, 0, 0.04f), new Vector3(2.75f, 2.25f, 0.12f), Gold, false);
            Box("Board", chosen, Vector3.Zero, new Vector3(2.35f, 1.85f, 0.16f), Chosen[i], false);
            chosen.gameObject.SetActive(false);
            // One shopkeeper, or two side by side.
            for (int k = 0; k <= i; k++)
                Keeper(choice, new Vector3(i == 0 ? 0f : (k == 0 ? -0.45f : 0.45f), 0.2f, -0.12f), Aprons[k]);
            var caption = Label("Caption", choice, new Vector3(0, -0.62f, -0.12f), new Vector2(2.2f, 0.5f), 3.4f, Ink, null);
            caption.gameObject.AddComponent(new AndroidLocalizedText { Index = i == 0 ? MallScreens.OnePlayerText : MallScreens.TwoPlayersText, ManualLocalizeMan = texts });
            var hit = new GameObject(i == 0 ? IPadCustomerSelection.OnePlayerCollider : IPadCustomerSelection.TwoPlayersCollider, choice) { layer = LayerMallTouch };
            hit.AddComponent(new BoxCollider { size = new Vector3(2.75f, 2.25f, 0.4f) });
            // What the choice means, on a card of its own: the field's pale boards behind would swallow bare words.
            var line = Label(i == 0 ? "OnePlayerDescription" : "TwoPlayersDescription", plaques, new Vector3(0, -1.7f, -0.1f), new Vector2(5.6f, 0.92f), 3.6f, Ink, null);
            line.enableWordWrapping = true;
            // Unlit, so it reads as the same paper as the title's band over it.
            Box("Card", line.transform, new Vector3(0, 0, 0.06f), new Vector3(5.9f, 1.04f, 0.04f), Paper, false).GetComponent<MeshRenderer>()!.material.unlit = true;
            line.gameObject.AddComponent(new AndroidLocalizedText { Index = i == 0 ? MallScreens.OnePlayerDescription : MallScreens.TwoPlayersDescription, ManualLocalizeMan = texts });
            line.gameObject.SetActive(false);
            pick.ButtonsUnselected[i] = plain.gameObject;
            pick.ButtonsSelected[i] = chosen.gameObject;
            pick.DescriptionTexts[i] = line.gameObject;
        }

        // The second player brings two customers of their own: they peek over the plaque.
        var bonus = Group("BonusCustomers", plaques.Find("TwoPlayersChoice")!, new Vector3(0f, 1.05f, 0.12f)).transform;
        Color[] faces = [Color.FromHex("#FFCC80"), Color.FromHex("#A5D6A7")];
        for (int k = 0; k < 2; k++)
        {
            var head = Prim(PrimitiveType.Sphere, "Customer" + k, bonus, new Vector3(k == 0 ? -0.7f : 0.7f, 0f, 0f), new Vector3(0.55f), faces[k]);
            Prim(PrimitiveType.Sphere, "EyeL", head.transform, new Vector3(-0.17f, 0.08f, -0.42f), new Vector3(0.14f), Ink);
            Prim(PrimitiveType.Sphere, "EyeR", head.transform, new Vector3(0.17f, 0.08f, -0.42f), new Vector3(0.14f), Ink);
        }
        bonus.gameObject.SetActive(false);
        pick.BonusCustomers = bonus.gameObject;
        plaques.gameObject.SetActive(false);
        return pick;
    }

    /// <summary>A small shopkeeper: apron body and a round head with eyes.</summary>
    private static void Keeper(Transform parent, Vector3 at, Color apron)
    {
        var k = Group("Keeper", parent, at).transform;
        Prim(PrimitiveType.Capsule, "Body", k, new Vector3(0, -0.12f, 0), new Vector3(0.5f, 0.32f, 0.3f), apron);
        var head = Prim(PrimitiveType.Sphere, "Head", k, new Vector3(0, 0.4f, 0), new Vector3(0.46f), Skin);
        Prim(PrimitiveType.Sphere, "EyeL", head.transform, new Vector3(-0.17f, 0.06f, -0.44f), new Vector3(0.2f), Ink);
        Prim(PrimitiveType.Sphere, "EyeR", head.transform, new Vector3(0.17f, 0.06f, -0.44f), new Vector3(0.2f), Ink);
    }
}
