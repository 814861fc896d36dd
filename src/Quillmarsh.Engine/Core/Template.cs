namespace Quillmarsh.Engine;

/// <summary>A function that builds an object tree; instantiating runs it under a parent in one build scope.</summary>
public sealed class Template(string name, Func<Transform?, GameObject> build)
{
    public string Name { get; } = name;

    public GameObject Instantiate(Transform? parent = null)
    {
        var world = World.Current;
        using (world.BeginBuild())
        {
            var go = build(parent);
            if (parent is not null && go.transform.parent != parent) go.transform.SetParent(parent, false);
            return go;
        }
    }

    public GameObject Instantiate(System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var world = World.Current;
        using (world.BeginBuild())
        {
            var go = build(parent);
            if (parent is not null && go.transform.parent != parent) go.transform.SetParent(parent, false);
            go.transform.SetPositionAndRotation(position, rotation);
            return go;
        }
    }
}
