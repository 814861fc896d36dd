using System.Numerics;

namespace Quillmarsh.Engine;

/// <summary>
/// What an object tree looked like when it was taken: every object's pose, whether it was switched on,
/// its layer, and which of its behaviours were enabled. Putting it back lets a pooled object start a
/// new life as it was built, so a pool needs no knowledge of what the tree's last life changed.
/// Components added after the capture are the owner's to reset.
/// </summary>
public sealed class TreeState
{
    private readonly struct Node(Transform t)
    {
        public readonly Transform Transform = t;
        public readonly Vector3 Position = t.localPosition;
        public readonly Quaternion Rotation = t.localRotation;
        public readonly Vector3 Scale = t.localScale;
        public readonly bool Active = t.gameObject.activeSelf;
        public readonly int Layer = t.gameObject.layer;
    }

    private readonly Node[] _nodes;
    private readonly (Behaviour behaviour, bool enabled)[] _behaviours;

    private TreeState(Node[] nodes, (Behaviour, bool)[] behaviours)
    {
        _nodes = nodes;
        _behaviours = behaviours;
    }

    public GameObject Root => _nodes[0].Transform.gameObject;

    public static TreeState Capture(GameObject root)
    {
        var nodes = new List<Node>();
        var behaviours = new List<(Behaviour, bool)>();
        Walk(root.transform, nodes, behaviours);
        return new TreeState(nodes.ToArray(), behaviours.ToArray());
    }

    private static void Walk(Transform t, List<Node> nodes, List<(Behaviour, bool)> behaviours)
    {
        nodes.Add(new Node(t));
        var comps = t.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b) behaviours.Add((b, b.enabled));
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], nodes, behaviours);
    }

    /// <summary>
    /// Kills the tweens of every object in the tree, then puts back poses, switches, layers and enabled
    /// flags; the root's own switch is left to the caller, who puts the tree back while it is off.
    /// </summary>
    public void Restore()
    {
        for (int i = 0; i < _nodes.Length; i++) Tweens.Kill(_nodes[i].Transform);
        for (int i = 0; i < _nodes.Length; i++)
        {
            ref readonly var n = ref _nodes[i];
            var t = n.Transform;
            if (t.localPosition != n.Position) t.localPosition = n.Position;
            if (t.localRotation != n.Rotation) t.localRotation = n.Rotation;
            if (t.localScale != n.Scale) t.localScale = n.Scale;
            var go = t.gameObject;
            go.layer = n.Layer;
            if (i > 0) go.SetActive(n.Active);
        }
        foreach (var (b, enabled) in _behaviours) b.enabled = enabled;
    }
}
