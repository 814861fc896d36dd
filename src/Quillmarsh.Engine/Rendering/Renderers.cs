namespace Quillmarsh.Engine;

/// <summary>Base of everything drawn for an object.</summary>
public abstract class Renderer : Behaviour
{
    private Material? _shared;
    private bool _instanced;

    public int sortingOrder;
    public bool castShadows = true;

    /// <summary>The material as shared with other renderers.</summary>
    public Material sharedMaterial
    {
        get => _shared ??= new Material();
        set { _shared = value; _instanced = false; }
    }

    /// <summary>This renderer's own copy, made on first use, so changes touch only this object.</summary>
    public Material material
    {
        get
        {
            if (!_instanced)
            {
                _shared = (_shared ?? new Material()).Clone();
                _instanced = true;
            }
            return _shared!;
        }
        set { _shared = value; _instanced = true; }
    }

    private Material[] _more = [];
    private bool _moreInstanced;

    /// <summary>Every material, the first being <see cref="sharedMaterial"/>; submesh i draws with material i.</summary>
    public Material[] sharedMaterials
    {
        get
        {
            var all = new Material[1 + _more.Length];
            all[0] = sharedMaterial;
            Array.Copy(_more, 0, all, 1, _more.Length);
            return all;
        }
        set
        {
            if (value is null || value.Length == 0) return;
            sharedMaterial = value[0];
            _more = value[1..];
            _moreInstanced = false;
        }
    }

    /// <summary>This renderer's own copies of every material, made on first use.</summary>
    public Material[] materials
    {
        get
        {
            _ = material;
            if (!_moreInstanced)
            {
                for (int i = 0; i < _more.Length; i++) _more[i] = _more[i].Clone();
                _moreInstanced = true;
            }
            return sharedMaterials;
        }
        set
        {
            if (value is null || value.Length == 0) return;
            material = value[0];
            _more = value[1..];
            _moreInstanced = true;
        }
    }

    public int materialCount => 1 + _more.Length;

    /// <summary>The material a submesh draws with: its own, or the last one when there are fewer materials.</summary>
    public Material MaterialFor(int submesh) =>
        submesh <= 0 || _more.Length == 0 ? sharedMaterial : _more[Math.Min(submesh, _more.Length) - 1];

    /// <summary>Visible when enabled and on an active object.</summary>
    public bool isVisible => isActiveAndEnabled;
}

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? mesh;
}

public enum LightType { Directional, Point }

/// <summary>The key light: a directional light shining along its object's forward.</summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = Color.White;
    public float intensity = 1f;
}

public enum FogMode { Linear }

/// <summary>Scene-wide look: ambient light and linear fog, per world.</summary>
public sealed class RenderState
{
    public Color ambientLight = new(0.45f, 0.45f, 0.5f);
    public bool fog;
    public FogMode fogMode = FogMode.Linear;
    public Color fogColor = new(0.8f, 0.85f, 0.9f);
    public float fogStartDistance = 10f;
    public float fogEndDistance = 60f;
    public HighlightSettings highlight = new();
}

/// <summary>The current world's ambient light and fog.</summary>
public static class RenderSettings
{
    private static RenderState S => World.Current.GetSystem<RenderSystem>().Settings;
    public static Color ambientLight { get => S.ambientLight; set => S.ambientLight = value; }
    public static bool fog { get => S.fog; set => S.fog = value; }
    public static Color fogColor { get => S.fogColor; set => S.fogColor = value; }
    public static float fogStartDistance { get => S.fogStartDistance; set => S.fogStartDistance = value; }
    public static float fogEndDistance { get => S.fogEndDistance; set => S.fogEndDistance = value; }
    public static HighlightSettings highlight => S.highlight;
}

/// <summary>Holds the scene's look; the host reads it when it draws.</summary>
public sealed class RenderSystem : EngineSystem
{
    public RenderState Settings { get; } = new();
}

/// <summary>Helpers to build drawn objects in code.</summary>
public static class Shapes
{
    public static GameObject Create(PrimitiveType type, string name, Color color, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Primitives.Get(type);
        r.sharedMaterial = new Material(color) { name = name };
        return go;
    }
}
