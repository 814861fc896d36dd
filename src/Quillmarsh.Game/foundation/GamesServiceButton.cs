using System.Collections;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The options button that says whether the player is signed in to the games service and signs in
/// or out on a tap, next to an icon that opens the achievements screen.
/// </summary>
public sealed class GamesServiceButton : Behaviour
{
    /// <summary>Caption while signed in and while signed out, as indexes of <see cref="ManualText"/>.</summary>
    public const int SignedInCaption = 2;
    public const int SignedOutCaption = 3;

    public SdfTextUI? SignInOrOutText;
    public ManualLocalizationManager? ManualText;

    private IGamesService Service => World.Current.GetSystem<GamesServiceSystem>().Initialise();

    // Like every other label, the caption follows a change of language at once, also while paused.
    protected override void Awake() => EventRouter.Subscribe(this, Globals.Events.ChangeLanguage, _ => SetCaption());

    // Hiding the options group stops the refresh with the object; it starts again each time the
    // button is shown, so a sign-in finished elsewhere still shows after a visit to another menu.
    protected override void OnEnable()
    {
        SetCaption();
        StartCoroutine(RefreshCaption());
    }

    // A sign-in the service finishes later shows at the next refresh.
    private IEnumerator RefreshCaption()
    {
        var wait = WaitForSeconds.Of(0.5f);
        while (true)
        {
            yield return wait;
            SetCaption();
        }
    }

    private void SetCaption()
    {
        if (SignInOrOutText is null || ManualText is null) return;
        SignInOrOutText.text = ManualText.GetString(Service.IsSignedIn ? SignedInCaption : SignedOutCaption);
    }

    /// <summary>Bound to the sign-in button.</summary>
    public void ClickedButton()
    {
        var service = Service;
        if (service.IsSignedIn) service.SignOut();
        else service.SignIn(SignInPrompt.Always, null);
        SetCaption();
    }

    /// <summary>Bound to the service icon.</summary>
    public void ClickedIcon()
    {
        var service = Service;
        Log.Info("games service icon clicked");
        Log.Info("is authenticated? " + (service.IsSignedIn ? "True" : "False"));
        service.ShowAchievementsUI();
    }
}
