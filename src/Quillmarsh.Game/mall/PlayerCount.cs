using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The two choice plaques of the player-count screen, one player or two on one device: a press on a
/// plaque picks it, with a pop and a bounce, and for two the extra customers show.
/// </summary>
public sealed class IPadCustomerSelection : Behaviour
{
    public const string OnePlayerCollider = "buttz1", TwoPlayersCollider = "buttz2";
    public const float RayLength = 100f;

    public GameObject[] ButtonsUnselected = new GameObject[2];
    public GameObject[] ButtonsSelected = new GameObject[2];
    public GameObject[] DescriptionTexts = new GameObject[2];
    public GameObject BonusCustomers = null!;
    public int TouchLayer;
    public Vector3 ButtonOriginalScale = Vector3.One;
    /// <summary>The plaques in front of the camera: shown with the screen, and fitted to the window's width.</summary>
    public GameObject Plaques = null!;
    /// <summary>Half the plaques' width and height, in their own units, that must stay in view.</summary>
    public Vector2 PlaquesHalfSize = new(2.8f, 1.8f);

    private bool _captured;

    protected override void OnEnable()
    {
        // Nothing is preselected: the count stays what it was until a plaque is pressed.
        Plaques.SetActive(true);
        for (int i = 0; i < 2; i++)
        {
            ButtonsUnselected[i].SetActive(true);
            ButtonsSelected[i].SetActive(false);
            DescriptionTexts[i].SetActive(false);
        }
        BonusCustomers.SetActive(false);
        Fit();
    }

    protected override void OnDisable()
    {
        if (Plaques is not null) Plaques.SetActive(false);
    }

    protected override void Start()
    {
        ButtonOriginalScale = ButtonsUnselected[0].transform.parent!.localScale;
        _captured = true;
    }

    protected override void Update()
    {
        var input = World.Current.Input;
        bool down = input.PressBegan(out var at);
        if (!down || Camera.main is not { } cam) return;
        if (!Physics.Raycast(cam.ScreenPointToRay(at), out var hit, RayLength, TouchLayer)) return;
        if (hit.collider.name == OnePlayerCollider) SelectNewCustomerButton(0);
        else if (hit.collider.name == TwoPlayersCollider) SelectNewCustomerButton(1);
    }

    protected override void LateUpdate() => Fit();

    public void SelectNewCustomerButton(int index)
    {
        Audio.Play("pop");
        int other = 1 - index;
        DescriptionTexts[index].SetActive(true);
        DescriptionTexts[other].SetActive(false);
        ButtonsUnselected[index].SetActive(false);
        ButtonsUnselected[other].SetActive(true);
        ButtonsSelected[index].SetActive(true);
        ButtonsSelected[other].SetActive(false);
        if (!_captured) Start();
        var bouncer = ButtonsSelected[index].transform.parent!;
        bouncer.KillTweens();
        bouncer.localScale = ButtonOriginalScale;
        bouncer.TweenScale(ButtonOriginalScale, 0.25f).From(ButtonOriginalScale * 2f).SetEase(Ease.OutBounce);
        Menu.SetPlayerCount(index == 1 ? 2 : 1);
        BonusCustomers.SetActive(index == 1);
    }

    /// <summary>Shrinks the plaques so both stay whole in a narrow window.</summary>
    private void Fit()
    {
        if (Camera.main is not { } cam || Plaques is null) return;
        var s = World.Current.Screen;
        float aspect = s.Height > 0 ? s.Width / (float)s.Height : 1f;
        float depth = MathF.Max(0.1f, Plaques.transform.localPosition.Z);
        float halfH = depth * MathF.Tan(cam.fieldOfView * 0.5f * MathF.PI / 180f);
        float halfW = halfH * aspect;
        float k = MathF.Min(1f, MathF.Min(0.92f * halfW / PlaquesHalfSize.X, 0.62f * halfH / PlaquesHalfSize.Y));
        Plaques.transform.localScale = new Vector3(k);
    }
}

public partial class Menu
{
    /// <summary>The player count, and the bird cap that goes with it, set together when the count is chosen.</summary>
    public static void SetPlayerCount(int players)
    {
        Globals.NumberOfPlayers = players;
        Globals.maxBirds = players > 1 ? 6 : 3;
    }
}
