using System.Collections;
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The end credits: the names scroll up while the camera visits six places in the mall, each with a
/// slow drift and a short fade to black between them, to the credits song. After the last place a
/// tap hands over to the results (after the ending) or back to the options board. Showing the
/// credits' object starts them; they hide it again when they end.
/// </summary>
public sealed class EndCredits : Behaviour
{
    public const string SongName = "endcredits";
    public const float ScrollSpeed = 0.33f;
    public const float DriftTime = 5f;

    public GameObject CreditsHolder = null!;
    /// <summary>How far one unit of the scroll moves the block in its parent's units (canvas units for a screen block).</summary>
    public float UnitScale = 1f;
    public GameObject? ShopAlice;
    /// <summary>The full-screen cover that fades the view to black and back.</summary>
    public GameObject CamFadeQuad = null!;
    public GameObject[] PanCams = new GameObject[6];
    public Menu MenuMan = null!;

    /// <summary>Each viewpoint's drift: which of its own axes and how far.</summary>
    public static readonly (bool Forward, float Amount)[] Drifts =
    [
        (false, -10f), (true, -20f), (false, 35f), (true, -15f), (true, 90f), (true, -5f),
    ];

    public Vector3[] PanCamOriginalPositions = new Vector3[6];
    public Vector3 CreditsHolderOriginalPos;

    /// <summary>True from the moment the credits wait for the closing tap until it comes.</summary>
    public bool WaitingForTap { get; private set; }

    private ScreenOverlay _cover = null!;
    private Tween _fade;
    private Coroutine? _run;
    private bool _shopAliceWasShown;

    protected override void Awake()
    {
        for (int i = 0; i < PanCams.Length; i++) PanCamOriginalPositions[i] = PanCams[i].transform.localPosition;
        CreditsHolderOriginalPos = CreditsHolder.transform.localPosition;
        _cover = CamFadeQuad.GetComponent<ScreenOverlay>()!;
    }

    protected override void OnEnable()
    {
        if (_run is not null) StopCoroutine(_run);
        _run = StartCoroutine(ShowEndCredits());
    }

    protected override void OnDisable()
    {
        WaitingForTap = false;
        MenuMan.Cam.transform.KillTweens();
    }

    protected override void Update()
    {
        var t = CreditsHolder.transform;
        t.localPosition += Mathq.Rotate(t.localRotation, Vector3.UnitY) * (ScrollSpeed * UnitScale * Time.deltaTime);
    }

    public void PlayCreditsMusic()
    {
        var audio = Audio.Manager;
        var clip = audio.GetClip(SongName);
        if (clip is null)
        {
            Log.Warning($"PlayCreditsMusic: no song named {SongName}");
            return;
        }
        audio.CrossfadeDuration = 0.5f;
        audio.PlayMusic(clip, false);
    }

    public void Fadey(bool ToBlack) => FadeTo(ToBlack ? Color.Black : Color.Clear, 0.2f);

    private void FadeTo(Color to, float time)
    {
        _fade.Kill();
        _fade = Tweens.To(() => _cover.color, c => _cover.color = c, to, time, _cover).SetEase(Ease.Linear);
    }

    private void Visit(int index)
    {
        var cam = MenuMan.Cam.transform;
        var view = PanCams[index].transform;
        cam.KillTweens();
        cam.SetPositionAndRotation(view.position, view.rotation);
        var (forward, amount) = Drifts[index];
        var axis = forward ? view.forward : view.right;
        cam.TweenLocalMove(PanCamOriginalPositions[index] + axis * amount, DriftTime - 1f).SetEase(Ease.InOutSine);
    }

    public IEnumerator ShowEndCredits()
    {
        WaitingForTap = false;
        CreditsHolder.transform.localPosition = CreditsHolderOriginalPos;
        CamFadeQuad.SetActive(true);
        _fade.Kill();
        _cover.color = Color.Black;
        Fadey(false);
        CreditsHolder.SetActive(true);
        if (ShopAlice is not null)
        {
            _shopAliceWasShown = ShopAlice.activeSelf;
            ShopAlice.SetActive(true);
        }
        Visit(0);
        PlayCreditsMusic();
        yield return new WaitForSeconds(DriftTime - 0.25f);

        for (int i = 1; i < PanCams.Length; i++)
        {
            Fadey(true);
            yield return WaitForSeconds.Of(0.25f);
            Fadey(false);
            Visit(i);
            yield return new WaitForSeconds(i == PanCams.Length - 1 ? DriftTime : DriftTime - 0.25f);
        }

        // Any press from now on, this frame's included.
        WaitingForTap = true;
        while (!Input.GetMouseButtonDown(0)) yield return null;
        WaitingForTap = false;

        FadeTo(Color.Black, 1f);
        yield return WaitForSeconds.Of(1.5f);
        FadeTo(Color.Clear, 1f);

        var m = MenuMan;
        var cam = m.Cam.transform;
        cam.KillTweens();
        // The figure goes back to how the shop had it.
        if (ShopAlice is not null && !_shopAliceWasShown) ShopAlice.SetActive(false);
        if (Globals.showResultsAfterEndCredits)
        {
            m.PlaceCamAt(m.CamEnd);
            Globals.playerClearedGame = false;
            m.menu = Menus.EndGame;
            m.ShowResultsFromStory();
            yield return WaitForSeconds.Of(1f);
            m.StartPlayingStoreMusic();
            _run = null;
            gameObject.SetActive(false);
        }
        else
        {
            m.PlaceCamAt(m.CamOptions);
            m.menu = Menus.Options;
            m.MenuOptions.SetActive(true);
            m.StartPlayingStoreMusic();
            m.BackButton.SetActive(true);
            _run = null;
            gameObject.SetActive(false);
        }
    }
}
