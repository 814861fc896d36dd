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

/// <summary>
/// A rope stretched from its object to <see cref="ConnectedPoint"/>: its first child is a cylinder two units
/// tall standing on the object's origin, and the rope's texture repeats once per unit of length.
/// </summary>
public sealed class Rope : Behaviour
{
    public GameObject? ConnectedPoint;

    public float ScaleScalar;
    public Material? RopeMat;

    protected override void Start()
    {
        if (transform.childCount > 0) RopeMat = transform.GetChild(0).GetComponent<Renderer>()?.material;
        float parentY = transform.parent?.localScale.Y ?? 1f;
        ScaleScalar = (MathF.Abs(parentY) > 1e-6f ? 1f / parentY : 1f) * 0.5f;
        // Stretched at once too, so the first frame does not show the rope as built.
        Stretch();
    }

    protected override void FixedUpdate() => Stretch();

    private void Stretch()
    {
        if (ConnectedPoint is null) return;
        var to = ConnectedPoint.transform.position;
        transform.LookAt(to);
        // Local y now runs along the rope.
        transform.Rotate(new Vector3(90f, 0f, 0f));
        float d = Vector3.Distance(transform.position, to);
        transform.localScale = new Vector3(0.25f, d * ScaleScalar, 0.25f);
        if (RopeMat is not null) RopeMat.mainTextureScale = new Vector2(1f, d);
    }
}

/// <summary>
/// A pane that bursts into its shards (its children, each with a rigid body) each time it is switched on:
/// the shards go back to where they were built, then a blast from a point near the middle of the world
/// throws them up and out.
/// </summary>
public sealed class GlassExplode : Behaviour
{
    public const float Force = 5000f, Radius = 50f, Upward = 7.5f;

    public GameObject[] GlassShards = [];
    public Vector3[] OriginalPositions = [];
    public Vector3[] OriginalRotations = [];
    public int NumberOfShards;
    /// <summary>Where the last blast was centred, in the world.</summary>
    public Vector3 LastCentre;

    // Taken when the pane is built: it first breaks at the end of a game.
    protected override void Awake()
    {
        if (GlassShards.Length == 0) Capture();
    }

    /// <summary>Takes the shards and their places as they stand now, as the places each burst starts from.</summary>
    public void Capture()
    {
        NumberOfShards = transform.childCount;
        GlassShards = new GameObject[NumberOfShards];
        OriginalPositions = new Vector3[NumberOfShards];
        OriginalRotations = new Vector3[NumberOfShards];
        for (int i = 0; i < NumberOfShards; i++)
        {
            var t = transform.GetChild(i);
            GlassShards[i] = t.gameObject;
            OriginalPositions[i] = t.localPosition;
            OriginalRotations[i] = t.localEulerAngles;
        }
    }

    protected override void OnEnable()
    {
        float x = DecorRandom.Range(-2f, 2f);
        float z = DecorRandom.Range(-2f, 2f);
        LastCentre = new Vector3(x, 0f, z);
        for (int i = 0; i < NumberOfShards; i++)
        {
            var t = GlassShards[i].transform;
            t.localPosition = OriginalPositions[i];
            t.localRotation = Mathq.Euler(OriginalRotations[i]);
            if (GlassShards[i].GetComponent<Rigidbody>() is not { } body) continue;
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
            body.AddExplosionForce(Force, LastCentre, Radius, Upward);
        }
    }
}
