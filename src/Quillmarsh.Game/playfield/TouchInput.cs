using System.Globalization;
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>One touch slot of the play field: what a finger is over and where it is on the table.</summary>
public sealed class TouchEvent
{
    public enum States { Down = 0, Up = 1, Held = 2 }

    public int TouchID;
    public int TouchedObjID = -1;
    public GameObject? TouchedObj;
    public Vector3 Position;
    /// <summary>Where the finger's ray meets the table top, whatever it hit first (a spot's pad stands above the table).</summary>
    public Vector3 TablePoint;
    public States State = States.Up;
    /// <summary>The slot follows the mouse pointer, which hides nothing, rather than a finger.</summary>
    public bool Mouse;
}

/// <summary>
/// Copies fingers, the mouse (when no finger is down) or the tutorial's simulated finger into four
/// touch slots once a frame, each with the object number under it and its point on the table.
/// </summary>
public sealed class TouchInput : Behaviour
{
    public const float RayLength = 100f;
    public const string RegrabName = "regrab";
    public const int RegrabObjID = 100;

    public GameObject Cam = null!;
    public TouchEvent[] Events = [new(), new(), new(), new()];
    public int InteractiveLayer = ~0;

    private Camera? _camera;

    protected override void Awake() => _camera = Cam?.GetComponent<Camera>();

    protected override void Update()
    {
        if (Globals.SimulateInput) { ReadInputSimulated(this); return; }
        if (Input.touchCount == 0) { ReadInput(this); return; }
        ReadInputTouch(this);
    }

    public static void ReadInput(TouchInput input)
    {
        var slot = input.Events[0];
        if (Input.GetMouseButtonDown(0) || Input.GetMouseButton(0)) slot.Mouse = true;
        if (Input.GetMouseButtonDown(0))
        {
            slot.State = TouchEvent.States.Down;
            GetTouchPoint(input, 0, 0);
            slot.TouchID = 0;
        }
        else if (Input.GetMouseButton(0))
        {
            slot.State = TouchEvent.States.Held;
            GetTouchPoint(input, 0, 0);
        }
        if (Input.GetMouseButtonUp(0))
        {
            slot.State = TouchEvent.States.Up;
            slot.TouchID = -1;
        }
    }

    public static void ReadInputTouch(TouchInput input)
    {
        for (int n = 0; n < Input.touchCount; n++)
        {
            var touch = Input.GetTouch(n);
            int f = touch.fingerId;
            // Only four fingers have slots; a fifth is ignored.
            if (f < 0 || f >= input.Events.Length) continue;
            var slot = input.Events[f];
            slot.Mouse = false;
            switch (touch.phase)
            {
                case TouchPhase.Began:
                    slot.State = TouchEvent.States.Down;
                    GetTouchPoint(input, n, f);
                    break;
                case TouchPhase.Moved or TouchPhase.Stationary:
                    GetTouchPoint(input, n, f);
                    slot.State = TouchEvent.States.Held;
                    break;
                default:
                    slot.State = TouchEvent.States.Up;
                    slot.TouchID = -1;
                    break;
            }
        }
    }

    public static void ReadInputSimulated(TouchInput input)
    {
        var slot = input.Events[0];
        // The tutorial's hand stands for a finger.
        slot.Mouse = false;
        if (Globals.SimulatedTap)
        {
            slot.State = TouchEvent.States.Down;
            GetTouchPoint(input, 0, 0);
            slot.TouchID = 0;
        }
        else if (Globals.SimulatedPress)
        {
            slot.State = TouchEvent.States.Held;
            GetTouchPoint(input, 0, 0);
        }
        if (Globals.SimulatedRelease)
        {
            slot.State = TouchEvent.States.Up;
            slot.TouchID = -1;
        }
    }

    /// <summary>Casts the ray for platform touch <paramref name="inputNumber"/> into slot <paramref name="fingerID"/>.</summary>
    public static void GetTouchPoint(TouchInput input, int inputNumber, int fingerID)
    {
        var cam = input._camera ??= input.Cam?.GetComponent<Camera>();
        var slot = input.Events[fingerID];
        if (cam is null) return;
        var ray = cam.ScreenPointToRay(Input.mousePosition);
        if (Input.touchCount > 0)
        {
            var p = Input.GetTouch(inputNumber).position;
            var world = cam.ScreenToWorldPoint(new Vector3(p, 10f));
            ray = new Ray(cam.transform.position, world - cam.transform.position);
        }
        if (Globals.SimulateInput)
            ray = cam.ScreenPointToRay(new Vector2(Globals.SimulatedPressPosition.X, Globals.SimulatedPressPosition.Y));
        if (ray.direction.Y < -1e-4f) slot.TablePoint = (ray.origin - ray.direction * (ray.origin.Y / ray.direction.Y)) with { Y = 0 };

        if (!Physics.Raycast(ray, out var hit, RayLength, input.InteractiveLayer))
        {
            slot.TouchedObjID = -1;
            slot.Position = Vector3.Zero;
            return;
        }
        string name = hit.collider.gameObject.name;
        if (name == RegrabName)
        {
            if (slot.State == TouchEvent.States.Down)
            {
                slot.TouchedObjID = RegrabObjID;
                slot.TouchedObj = hit.collider.GetComponent<FindRoot>()?.Root;
            }
        }
        else if (int.TryParse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id))
        {
            slot.TouchedObjID = id;
        }
        else
        {
            Log.Info("failed to parse objID on GetTouchPoint");
            slot.TouchedObjID = -1;
        }
        slot.Position = new Vector3(hit.point.X, hit.collider.transform.position.Y, hit.point.Z);
    }
}
