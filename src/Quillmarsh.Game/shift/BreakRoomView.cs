using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// Sits on the break camera's place. While the main camera rests there, the break room's walls hide
/// the shop and the play field around it, so the camera films the room's layer alone: drawing what
/// the walls hide was about a fifth of the fragments of a break's frame. On the way in and out, and anywhere else,
/// the camera films everything it did before.
/// </summary>
public sealed class BreakRoomView : Behaviour
{
    public int RoomLayer;

    private Camera? _narrowed;
    private int _wideMask;

    public int RoomMask => 1 << RoomLayer;

    /// <summary>Whether the camera stands at this place and looks its way (the end of the tween that brings it).</summary>
    public bool RestsHere(Transform cam) =>
        Vector3.DistanceSquared(cam.position, transform.position) < 1e-4f
        && MathF.Abs(Quaternion.Dot(Quaternion.Normalize(cam.rotation), Quaternion.Normalize(transform.rotation))) > 0.99999f;

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        bool resting = cam is not null && RestsHere(cam.transform);
        if (_narrowed is not null && (!resting || _narrowed != cam)) Widen();
        if (!resting || cam!.cullingMask == RoomMask) return;
        // Whatever set the mask meanwhile (the pause sets its own) is what comes back on leaving.
        _narrowed = cam;
        _wideMask = cam.cullingMask;
        cam.cullingMask = RoomMask;
    }

    protected override void OnDisable() => Widen();

    private void Widen()
    {
        if (_narrowed is null) return;
        if (_narrowed.cullingMask == RoomMask) _narrowed.cullingMask = _wideMask;
        _narrowed = null;
    }
}
