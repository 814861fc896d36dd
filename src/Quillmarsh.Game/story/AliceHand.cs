using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// Alice's pointing hand, the finger the lessons press with: each frame it hands its screen point and
/// whether its finger is down to the touch layer (through the simulated finger of <see cref="Globals"/>),
/// and a press or a lift bends the wrist and the finger and switches the touch sparkle.
/// Its object is made after the touch layer's, so the touch layer reads a tap or release pulse in a
/// frame before this clears it.
/// </summary>
public sealed class AliceHand : Behaviour
{
    public const float WristDown = 345f, FingerDownAngle = 180f;
    public const float WristUp = 320f, FingerUpAngle = 140f;

    public GameObject Finger = null!;
    public GameObject Wrist = null!;
    public ParticleSystem TouchParticle = null!;

    private bool FingerIsDown;

    public bool IsFingerDown => FingerIsDown;

    protected override void OnEnable() => FingerUp(0.25f);

    protected override void Update()
    {
        var cam = Camera.main;
        if (cam is not null)
        {
            // The hand lies in the screen's plane, whatever the camera looks at.
            transform.rotation = cam.transform.rotation;
            Globals.SimulatedPressPosition = cam.WorldToScreenPoint(transform.position);
        }
        Globals.SimulatedPress = FingerIsDown;
        Globals.SimulatedTap = false;
        Globals.SimulatedRelease = false;
    }

    public void FingerDown(float time)
    {
        Bend(WristDown, FingerDownAngle, time);
        TouchParticle.Play();
        Globals.SimulatedTap = true;
        FingerIsDown = true;
    }

    public void FingerUp(float time)
    {
        Bend(WristUp, FingerUpAngle, time);
        TouchParticle.Stop(true, true);
        Globals.SimulatedRelease = true;
        FingerIsDown = false;
    }

    private void Bend(float wrist, float finger, float time)
    {
        Wrist.transform.KillTweens();
        Finger.transform.KillTweens();
        var w = Wrist.transform.localEulerAngles;
        var f = Finger.transform.localEulerAngles;
        Wrist.transform.TweenLocalRotate(new Vector3(w.X, w.Y, wrist), time).SetEase(Ease.Linear);
        Finger.transform.TweenLocalRotate(new Vector3(f.X, f.Y, finger), time).SetEase(Ease.Linear);
    }
}
