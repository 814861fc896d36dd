using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>Leads from any collider of a scoop back to the scoop object.</summary>
public sealed class FindRoot : Behaviour
{
    public GameObject Root = null!;
}

/// <summary>Records a bird's contacts for its next physics step, so birds react one step late.</summary>
public sealed class Collisionator : Behaviour
{
    public Collider? NewTrigger;
    public Collider? ExitTrigger;
    // Sized for a bird in a crowd, so a busy step in play grows none of them.
    public List<Collider> TriggerList = new(16);
    public List<Collision> CollisionList = new(16);

    protected override void OnTriggerEnter(Collider other) => NewTrigger = other;

    protected override void OnTriggerStay(Collider other)
    {
        NewTrigger = other;
        if (!TriggerList.Contains(other)) TriggerList.Add(other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        ExitTrigger = other;
        TriggerList.Remove(other);
    }

    protected override void OnCollisionEnter(Collision collision) => CollisionList.Add(collision);

    // The bird reads and empties the recorder in its own physics step; a running bomb or money bag on
    // the same object steps after it and still needs to see this step's walls.
    private readonly List<Collision> _consumed = new(16);
    private float _consumedAt = float.NaN;

    /// <summary>The collisions of the current physics step, whether or not the bird has already read them.</summary>
    public List<Collision> StepCollisions => _consumedAt == Time.fixedTime ? _consumed : CollisionList;

    /// <summary>The bird has read this step's contacts: empty the recorder, keeping the collisions for <see cref="StepCollisions"/>.</summary>
    public void Consume()
    {
        _consumed.Clear();
        _consumed.AddRange(CollisionList);
        _consumedAt = Time.fixedTime;
        NewTrigger = null;
        ExitTrigger = null;
        TriggerList.Clear();
        CollisionList.Clear();
    }

    public void Clear()
    {
        NewTrigger = null;
        ExitTrigger = null;
        TriggerList.Clear();
        CollisionList.Clear();
        _consumed.Clear();
        _consumedAt = float.NaN;
    }
}

/// <summary>The crawling dotted line from a scoop's anchor to the scoop.</summary>
public sealed class DottedLine : Behaviour
{
    public GameObject? TargetObj;
    public GameObject Grafx = null!;
    public Vector3 StartPos;
    public float AnimCount;

    private Material? _material;

    protected override void OnEnable()
    {
        transform.localScale = new Vector3(0.001f);
        StartPos = transform.position;
    }

    protected override void LateUpdate()
    {
        if (TargetObj is null || TargetObj.IsDestroyed) return;
        var target = TargetObj.transform;
        float d = Vector3.Distance(StartPos, target.position);
        transform.position = StartPos;
        transform.LookAt(target.position + new Vector3(0, 1, 0));
        transform.Rotate(new Vector3(0, -90, 0));
        float ex = target.localEulerAngles.X;
        float r = ex <= 90f ? target.eulerAngles.X * 0.015f : 0f;
        transform.localScale = new Vector3(d + r, 1, 1);
        _material ??= Grafx.GetComponent<Renderer>()?.material;
        if (_material is null) return;
        _material.mainTextureScale = new Vector2(d, 1);
        AnimCount += 2f * Time.deltaTime;
        _material.mainTextureOffset = new Vector2(AnimCount, 0);
    }
}

/// <summary>Gives the cage floor the texture of the shift's scoop.</summary>
public sealed class CageBackgroundChanger : Behaviour
{
    public GameObject Cage = null!;

    public static string? FloorPath(int scoopType) => (ScoopTypes)scoopType switch
    {
        ScoopTypes.Spoon => "Bird cages/Graywood",
        ScoopTypes.Normal => "Bird cages/Astroturf",
        ScoopTypes.Spatula => "Bird cages/Grill",
        ScoopTypes.Cone => "Bird cages/Neapolitan",
        ScoopTypes.Bear => "Bird cages/Cobblestone",
        ScoopTypes.Floppy => "Bird cages/Circuitboard",
        ScoopTypes.Flipper => "Bird cages/TidalPool",
        ScoopTypes.Car => "Bird cages/Pavement",
        ScoopTypes.Slipper => "Bird cages/ThrowRug",
        ScoopTypes.Toothbrush => "Bird cages/Mouth",
        _ => null,
    };

    public void ChangeBackground(int scoopType)
    {
        var mat = Cage.GetComponent<Renderer>()?.material;
        if (mat is null) return;
        string? path = FloorPath(scoopType);
        mat.mainTexture = path is null ? null : Resources.Load<Texture2D>(path);
    }
}

/// <summary>The cage's gentle endless swing.</summary>
public sealed class CageDangle : Behaviour
{
    public Vector3 OriginalRot;
    public Vector3 RotAmount;
    public Vector3 RotateTarget;
    public float RotTime;
    /// <summary>
    /// Where the swing's draws come from: the scene gives it a stream of its own, so a decoration
    /// never moves the game's random draws (a seeded game plays the same with or without it).
    /// </summary>
    public RandomSource? Random;

    protected override void Awake()
    {
        OriginalRot = transform.localEulerAngles;
        float Draw(float min, float max) => Random?.Range(min, max) ?? Rng.Range(min, max);
        do RotAmount = new Vector3(Draw(-5f, 5f), Draw(-5f, 5f), Draw(-5f, 5f));
        while (RotAmount.Length() < 5f);
        RotateTarget = OriginalRot + RotAmount;
        RotTime = Draw(2f, 2.5f);
    }

    protected override void OnEnable()
    {
        Tweens.Kill(transform);
        transform.localEulerAngles = OriginalRot;
        transform.Rotate(-RotAmount);
        transform.TweenLocalRotate(Mathq.Euler(RotateTarget), RotTime).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }
}
