using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>A steady spin about the object's own axes, in degrees per second.</summary>
public sealed class ConstantRotation : Behaviour
{
    public Vector3 RotationSpeed = new(0, 90f, 0);

    protected override void Update() => transform.Rotate(RotationSpeed * Time.deltaTime);
}

/// <summary>Holds a fixed world orientation whatever the parents do.</summary>
public sealed class AlwaysUpright : Behaviour
{
    public Vector3 TargetAngle;

    protected override void OnEnable() => transform.rotation = Mathq.Euler(TargetAngle);
    protected override void LateUpdate() => transform.rotation = Mathq.Euler(TargetAngle);
}

/// <summary>Gives swinging signs back their rest angles and stills them each time it is switched on.</summary>
public sealed class RestoreSignVelocity : Behaviour
{
    public GameObject[] Signs = [];

    private Vector3[] SignsOriginalRot = [];

    protected override void Awake() => SignsOriginalRot = Signs.Select(s => s.transform.localEulerAngles).ToArray();

    protected override void OnEnable()
    {
        for (int i = 0; i < Signs.Length && i < SignsOriginalRot.Length; i++)
        {
            Signs[i].transform.localRotation = Mathq.Euler(SignsOriginalRot[i]);
            if (Signs[i].GetComponent<Rigidbody>() is { } body) body.angularVelocity = Vector3.Zero;
        }
    }
}

/// <summary>Removes its object once it has lived <see cref="Lifetime"/> seconds of game time.</summary>
public sealed class KillAfterCount : Behaviour
{
    public float Lifetime = 1f;
    public float Count;

    protected override void Update()
    {
        Count += Time.deltaTime;
        if (Count > Lifetime || Lifetime <= 0f) Destroy(gameObject);
    }
}
