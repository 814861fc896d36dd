using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;
using Quillmarsh.Desktop.FontFiles;
using Quillmarsh.Engine;
using EColor = Quillmarsh.Engine.Color;
using EImage = Quillmarsh.Engine.Image;
using EMesh = Quillmarsh.Engine.Mesh;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;
using RTexture = Raylib_cs.Texture2D;

namespace Quillmarsh.Desktop.Drawing;

/// <summary>
/// Draws a world: cameras that film into render textures first, then the main camera, then the user
/// interface. A camera's view is the opaque meshes with lit shaders of our own (ambient, key light,
/// fog, a second texture cross-faded in by "_CrossFadeAmount"), outlined objects with their hulls, blob
/// shadows, and then the see-through things far to near within each sorting order: faded meshes, sprites,
/// 3D text, particles and trails. The game's world is left-handed; GL is right-handed, so every matrix is
/// mirrored in z at the draw.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// The one vertex shader: the scene's meshes and the text both draw through it. The light is worked
    /// out here, at the corners, and not for every pixel: the scene's light is soft and has no shine, so
    /// the picture is the same, and a software renderer spends most of a frame in the per-pixel work.
    /// For fog a pixel gets its depth along the view from the corners, straight across the triangle, and
    /// turns it into its distance from the eye by where it lies on the screen.
    /// </summary>
    public const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 uvScale;
        uniform vec2 uvOffset;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 viewForward;
        uniform int unlit;
        out vec2 fragUV;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec4 fragShade;
        out float fragDepth;
        void main() {
            fragUV = vertexTexCoord * uvScale + uvOffset;
            fragColor = vertexColor;
            fragNormal = vertexNormal;
            vec4 base = colDiffuse * vertexColor;
            vec3 light = vec3(1.0);
            if (unlit == 0) {
                vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
                // Soft wrap-around light for the toy look: faces away from the sun are not black.
                float nd = clamp(dot(n, -lightDir) * 0.75 + 0.25, 0.0, 1.0);
                light = ambient + lightColor * nd;
            }
            fragShade = vec4(base.rgb * light, base.a);
            vec3 worldPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragDepth = dot(worldPos - viewPos, viewForward);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // What every surface shader shares: emission, the fog by the true distance from the eye, the output
    // (pieces are joined with line breaks between them, so a comment may not run into the next).
    private const string FogAndOutput = """
        uniform vec3 emission;
        uniform vec3 fogColor;
        // The share of the colour the fog leaves: 1 - fogLine.x - fogLine.y * distance (0, 0 for no fog).
        uniform vec2 fogLine;
        // A pixel's slope off the view's axis: gl_FragCoord.xy * viewRays.xy + viewRays.zw.
        uniform vec4 viewRays;
        float kept() {
            vec2 slope = gl_FragCoord.xy * viewRays.xy + viewRays.zw;
            return clamp(1.0 - fogLine.x - fogLine.y * fragDepth * sqrt(1.0 + dot(slope, slope)), 0.0, 1.0);
        }
        vec3 fogged(vec3 c) { return mix(fogColor, c, kept()); }
        out vec4 finalColor;
        """;

    // The same for a surface the fog cannot reach: the fog's sums are a good third of a plain surface's cost.
    private const string ClearOutput = """
        uniform vec3 emission;
        vec3 fogged(vec3 c) { return c; }
        out vec4 finalColor;
        """;

    // Three kinds of surface, each with and without fog: a software renderer runs both sides of a
    // branch, so a texture read or the fog's sums that a flag switches off would still be paid for.
    private const string PlainInputs = """
        in vec4 fragShade;
        in float fragDepth;
        """;
    private const string PlainMain = """
        void main() {
            finalColor = vec4(fogged(fragShade.rgb + emission), fragShade.a);
        }
        """;

    private const string TexturedInputs = """
        in vec2 fragUV;
        in vec4 fragShade;
        in float fragDepth;
        uniform sampler2D texture0;
        """;
    private const string TexturedMain = """
        void main() {
            vec4 tex = texture(texture0, fragUV);
            finalColor = vec4(fogged(tex.rgb * fragShade.rgb + emission), tex.a * fragShade.a);
        }
        """;

    private const string CrossFadeInputs = """
        in vec2 fragUV;
        in vec4 fragShade;
        in float fragDepth;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform float crossFade;
        """;
    private const string CrossFadeMain = """
        void main() {
            vec4 tex = mix(texture(texture0, fragUV), texture(texture1, fragUV), clamp(crossFade, 0.0, 1.0));
            finalColor = vec4(fogged(tex.rgb * fragShade.rgb + emission), tex.a * fragShade.a);
        }
        """;

    private static string Fragment(string inputs, string main, bool fog) =>
        "#version 330\n" + inputs + "\n" + (fog ? FogAndOutput : ClearOutput) + "\n" + main + "\n";

    /// <summary>One of the scene's shader programs, with its uniforms and the values last given them.</summary>
    private sealed class LitProgram
    {
        public readonly Shader Shader;
        private readonly int _uvScale, _uvOffset, _lightDir, _lightColor, _ambient, _viewPos, _viewForward, _emission,
            _unlit, _fogLine, _fogColor, _crossFade, _viewRays;
        private Vector2 _lastUvScale, _lastUvOffset, _lastFogLine;
        private Vector3 _lastEmission;
        private int _lastUnlit;
        private float _lastCrossFade;

        public LitProgram(string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(VertexShader, fragment);
            _uvScale = Raylib.GetShaderLocation(Shader, "uvScale");
            _uvOffset = Raylib.GetShaderLocation(Shader, "uvOffset");
            _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
            _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
            _ambient = Raylib.GetShaderLocation(Shader, "ambient");
            _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
            _viewForward = Raylib.GetShaderLocation(Shader, "viewForward");
            _emission = Raylib.GetShaderLocation(Shader, "emission");
            _unlit = Raylib.GetShaderLocation(Shader, "unlit");
            _fogLine = Raylib.GetShaderLocation(Shader, "fogLine");
            _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            _crossFade = Raylib.GetShaderLocation(Shader, "crossFade");
            _viewRays = Raylib.GetShaderLocation(Shader, "viewRays");
        }

        /// <summary>What a view shares across its draws; the per-draw values are sent again on first use.</summary>
        public void BeginView(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 eye, Vector3 forward, Vector3 fogColor, Vector4 viewRays)
        {
            Raylib.SetShaderValue(Shader, _viewRays, viewRays, ShaderUniformDataType.Vec4);
            Set(_lightDir, lightDir);
            Set(_lightColor, lightColor);
            Set(_ambient, ambient);
            Set(_viewPos, eye);
            Set(_viewForward, forward);
            Set(_fogColor, fogColor);
            _lastUvScale = _lastUvOffset = _lastFogLine = new Vector2(float.NaN);
            _lastEmission = new Vector3(float.NaN);
            _lastUnlit = -1;
            _lastCrossFade = float.NaN;
        }

        /// <summary>Sends one draw's values; only changes go to the driver, and most draws share them.</summary>
        public void Draw(Vector2 uvScale, Vector2 uvOffset, Vector3 emission, bool unlit, Vector2 fogLine, float crossFade)
        {
            if (uvScale != _lastUvScale) Set(_uvScale, _lastUvScale = uvScale);
            if (uvOffset != _lastUvOffset) Set(_uvOffset, _lastUvOffset = uvOffset);
            if (emission != _lastEmission) Set(_emission, _lastEmission = emission);
            if (fogLine != _lastFogLine) Set(_fogLine, _lastFogLine = fogLine);
            int u = unlit ? 1 : 0;
            if (u != _lastUnlit) Raylib.SetShaderValue(Shader, _unlit, _lastUnlit = u, ShaderUniformDataType.Int);
            if (_crossFade >= 0 && crossFade != _lastCrossFade) Raylib.SetShaderValue(Shader, _crossFade, _lastCrossFade = crossFade, ShaderUniformDataType.Float);
        }

        private void Set(int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3); }
        private void Set(int loc, Vector2 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec2); }
    }

    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    private enum Kind : byte { Mesh, Sprite, Text, Particles, Trail }

    private struct Drawable
    {
        public Kind Kind;
        public Component Item;
        public int Order;
        public float Distance;
    }

    // A cached delegate: sorting with an IComparer would wrap it in a new delegate every frame.
    private static readonly Comparison<Drawable> DrawOrder =
        static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : b.Distance.CompareTo(a.Distance);

    private readonly Dictionary<EMesh, Uploaded> _meshes = new(ReferenceEqualityComparer.Instance);

    /// <summary>A mesh as the driver has it, with the bounding sphere of the version uploaded.</summary>
    private sealed class Uploaded
    {
        public RMesh[] Parts = [];
        public int Version;
        public Vector3 Centre;
        public float Radius;
        public Vector3 HalfSize;
        public bool SeeThroughCorners;
        /// <summary>Which way a closed mesh's triangles face (see <see cref="ClosedSurfaces.Facing"/>); null until asked.</summary>
        public int? Facing;
    }

    // The view being drawn, for culling and for picking a mesh's detail by its size on screen.
    private Vector3 _eye, _viewForward, _viewRight, _viewUp;
    private float _tanHalfY, _tanHalfX, _near, _far, _pixelsAtOne;
    // Room for everything a busy view draws, so a frame that shows more than any before makes no garbage.
    private readonly List<MeshRenderer> _opaque = new(1024);
    private readonly StaticBatches _batches = new();
    private readonly Func<EMesh, Matrix4x4, EMesh> _detail;
    private readonly Action<EMesh, Matrix4x4, bool> _drawBatch;

    /// <summary>
    /// Merge the still parts of a parent into one draw. Off: since the solid surfaces went unblended and
    /// closed ones lost their backs, a software renderer pays for pixels, not draws, and a merged group
    /// (mixed parts, one far edge for all) covers more of them (the busiest break room: 26 ms of
    /// processor time for the solid surfaces apart, 40-50 merged); `draw-game --merging` measures it on.
    /// </summary>
    public bool MergeStillParts { get; set; }
    public int MergedGroupsBuilt => _batches.Builds;
    private readonly List<Drawable> _transparent = new(512);
    private readonly List<Highlighter> _highlighters = new(16);
    private readonly List<MeshRenderer> _scratchRenderers = new(64);
    private readonly HashSet<MeshRenderer> _highlighted = new(64, ReferenceEqualityComparer.Instance);
    private readonly List<BlobShadow> _shadows = new(128);
    private readonly List<Camera> _filmCameras = new();
    private readonly HashSet<World> _summarised = new();
    private readonly LitProgram _plain, _textured, _crossFaded, _plainClear, _texturedClear, _crossFadedClear;
    private readonly EdgeSmoothing _edges;
    private RenderTexture2D _view;
    private Raylib_cs.Material _material;
    private bool _fogWanted;
    private Vector2 _fogLine;
    private float _fogStart;
    private bool _solidPass, _blendingOff;
    private readonly ClosedSurfaces _closed = new();
    // The side skipped: -1 none, else the driver's face (0 front, 1 back).
    private int _culling = -1;

    /// <summary>Smooths the main camera's edges with a pass over the finished view (the window has no multisampling).</summary>
    public bool SmoothEdges { get; set; } = true;

    /// <summary>Off leaves the user interface out, for measurements that weigh what it costs.</summary>
    public bool DrawsInterface { get; set; } = true;

    /// <summary>Called after each stage of a frame ("film", "clear", "solid", ..., "edges", "ui"), for measurements that time them apart.</summary>
    public Action<string>? StageDone { get; set; }

    // The main view's own stages are told apart too; a film camera's are not.
    private Action<string>? _stagesOfView;

    /// <summary>Meshes drawn and their triangles in the last frame, for measurements.</summary>
    public int MeshDraws { get; private set; }
    public int BackSkipped { get; private set; }
    public int TrianglesBackSkipped { get; private set; }
    public int Triangles { get; private set; }

    public FontLibrary Fonts { get; }
    public TextureCache Textures { get; }
    public TextDrawer Text { get; }
    public UiRenderer Ui { get; }

    public SceneRenderer()
    {
        _detail = Detail;
        _drawBatch = DrawBatch;
        _plain = new LitProgram(Fragment(PlainInputs, PlainMain, true));
        _textured = new LitProgram(Fragment(TexturedInputs, TexturedMain, true));
        _crossFaded = new LitProgram(Fragment(CrossFadeInputs, CrossFadeMain, true));
        _plainClear = new LitProgram(Fragment(PlainInputs, PlainMain, false));
        _texturedClear = new LitProgram(Fragment(TexturedInputs, TexturedMain, false));
        _crossFadedClear = new LitProgram(Fragment(CrossFadeInputs, CrossFadeMain, false));
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _plain.Shader;
        Textures = new TextureCache();
        Raylib.SetMaterialTexture(ref _material, MaterialMapIndex.Albedo, Textures.White);
        _edges = new EdgeSmoothing();

        // Real font metrics for layout from here on, and the game's texts registered for the atlases.
        Fonts = new FontLibrary();
        Engine.Fonts.Metrics = Fonts;
        Engine.Fonts.AddCodePointsFromTables(Path.Combine(AppContext.BaseDirectory, "text"));
        // The glyphs start rendering now, while the first scene is being built.
        Fonts.EnsureAtlases(static _ => false);
        Text = new TextDrawer(Fonts);
        Ui = new UiRenderer(Textures, Text);
    }

    public static Vector3 ToGl(Vector3 v) => new(v.X, v.Y, -v.Z);
    public static RColor ToRl(EColor c) => TextureCache.ToRl(c);

    /// <summary>Draws the world's cameras, then its user interface, into the current target.</summary>
    public void Draw(World world)
    {
        // While glyphs are being rendered a frame waits only for the faces its text needs.
        AtlasesReady = Fonts.EnsureAtlases(static _ => false) || Fonts.EnsureAtlases(FacesShowing(world));
        AddSummaryFields(world);
        // A new scene is warmed once its first frame is up, so the wait for that frame stays as it was.
        if (_scenesWatched.Add(world)) { world.Scenes.Loaded += _ => _warmIn = 2; _warmIn = 2; }
        if (_warmIn > 0 && --_warmIn == 0) Prewarm(world);
        MeshDraws = Triangles = BackSkipped = TrianglesBackSkipped = 0;
        var rs = world.GetSystem<RenderSystem>().Settings;

        CollectFilmCameras(world);
        foreach (var cam in _filmCameras)
        {
            var target = Textures.Target(cam.targetTexture!);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(ToRl(cam.backgroundColor));
            DrawCamera(world, cam, rs, cam.targetTexture!.width, cam.targetTexture!.height);
            Raylib.EndTextureMode();
        }
        StageDone?.Invoke("film");

        var main = Camera.main;
        var background = ToRl(main?.backgroundColor ?? rs.fogColor);
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        bool smoothed = SmoothEdges && w > 0 && h > 0 && main is not null && main.targetTexture is null;
        ScreenOverlay? vignette = null;
        // The smoothed view covers the whole window: clearing it first would be a wasted pass.
        if (!smoothed) Raylib.ClearBackground(background);
        if (main is not null && main.targetTexture is null)
        {
            if (!smoothed) { DrawCamera(world, main, rs, w, h); StageDone?.Invoke("scene"); }
            else
            {
                EnsureViewTarget(w, h);
                Raylib.BeginTextureMode(_view);
                Raylib.ClearBackground(background);
                _stagesOfView = StageDone;
                StageDone?.Invoke("clear");
                DrawCamera(world, main, rs, w, h);
                _stagesOfView = null;
                Raylib.EndTextureMode();
                StageDone?.Invoke("see-through");
                // The first overlay over the view, when it is a vignette, goes on in the same pass.
                vignette = Ui.LeadingVignette(world);
                var (tint, radii) = vignette is null
                    ? (Vector4.Zero, new Vector2(0f, 1f))
                    : (new Vector4(vignette.color.r, vignette.color.g, vignette.color.b, vignette.color.a), UiRenderer.VignetteRadii(vignette));
                _edges.Draw(_view.Texture, tint, radii);
                StageDone?.Invoke("edges");
            }
        }
        if (DrawsInterface) Ui.Draw(world, vignette);
        StageDone?.Invoke("ui");
    }

    private readonly HashSet<World> _scenesWatched = new();
    private int _warmIn;

    /// <summary>
    /// Everything a freshly built scene can show goes to the driver before its first frame, shown or not:
    /// meshes with their coarser versions, and textures; the check of which way a mesh faces gets room for
    /// the largest (it is worked out at first sight: for all at once it would cost a long frame). Then
    /// nothing is uploaded or allocated the first time something comes into view in play.
    /// </summary>
    private void Prewarm(World world)
    {
        int vertices = 0, triangles = 0;
        void Warm(EMesh mesh)
        {
            Upload(mesh);
            int t = 0;
            for (int s = 0; s < mesh.subMeshCount; s++) t += mesh.GetTriangles(s).Length / 3;
            if (t > ClosedSurfaces.MaxTriangles) return;
            vertices = Math.Max(vertices, mesh.vertices.Length);
            triangles = Math.Max(triangles, t);
        }
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsDestroyed) continue;
            var comps = go.Components;
            for (int k = 0; k < comps.Count; k++)
            {
                switch (comps[k])
                {
                    case MeshRenderer { mesh: { } mesh } r:
                        // The sizes on screen that pick each coarser version.
                        Warm(mesh);
                        Warm(Primitives.ForScreenSize(mesh, 60f));
                        Warm(Primitives.ForScreenSize(mesh, 10f));
                        for (int m = 0; m < r.materialCount; m++)
                        {
                            var material = r.MaterialFor(m);
                            Textures.Get(material.mainTexture);
                            Textures.Get(material.GetTexture("_SecondTex"));
                        }
                        break;
                    case SpriteRenderer { sprite: { } sprite }: Textures.Get(sprite.texture); break;
                    case EImage { sprite: { } sprite }: Textures.Get(sprite.texture); break;
                    case ParticleSystem { sprite: { isEmpty: false } sprite }: Textures.Get(sprite.texture); break;
                }
            }
        }
        // The renderer's own: painted on first use, they would be made and sent up as the first shadow or puff shows.
        Textures.Get(TextureArt.BlobShadow);
        Textures.Get(TextureArt.SoftDot);
        // Parts made later in play are mostly the shared shapes, at any of their sizes.
        foreach (var type in Enum.GetValues<PrimitiveType>())
        {
            var shape = Primitives.Get(type);
            Warm(shape);
            Warm(Primitives.ForScreenSize(shape, 60f));
            Warm(Primitives.ForScreenSize(shape, 10f));
        }
        _closed.Reserve(vertices, triangles);
        if (!_nativeLinked) { _nativeLinked = true; Task.Run(LinkNativeCalls); }
    }

    private static bool _nativeLinked;

    /// <summary>
    /// Binds every Raylib entry point ahead, off the window's thread: the first call of each would bind it
    /// then, allocating, at whatever moment of play first draws a shadow, a trail or a puff.
    /// </summary>
    private static void LinkNativeCalls()
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.Static;
        foreach (var m in typeof(Rlgl).GetMethods(all).Concat(typeof(Raylib).GetMethods(all)))
        {
            if ((m.Attributes & MethodAttributes.PinvokeImpl) == 0) continue;
            // A few are declared for functions this build of the library lacks: they stay unbound.
            try { Marshal.Prelink(m); }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException or MarshalDirectiveException) { }
        }
    }

    private void EnsureViewTarget(int w, int h)
    {
        if (_view.Id != 0 && _view.Texture.Width == w && _view.Texture.Height == h) return;
        if (_view.Id != 0) Raylib.UnloadRenderTexture(_view);
        _view = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_view.Texture, TextureFilter.Bilinear);
    }

    private readonly HashSet<FontLibrary.Face> _facesShowing = new(ReferenceEqualityComparer.Instance);

    /// <summary>Whether every glyph atlas is built: until then a frame may wait for one, or take one up.</summary>
    public bool AtlasesReady { get; private set; }

    private Func<FontLibrary.Face, bool>? _isShowing;

    private Func<FontLibrary.Face, bool> FacesShowing(World world)
    {
        _facesShowing.Clear();
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsDestroyed || !go.activeInHierarchy) continue;
            foreach (var c in go.Components)
            {
                if (c is not TextLabel { enabled: true } l || l.text.Length == 0) continue;
                bool bold = (l.fontStyle & Engine.FontStyle.Bold) != 0;
                foreach (var rune in l.text.EnumerateRunes())
                    _facesShowing.Add(Fonts.Resolve(l.font, bold, rune.Value).face);
            }
        }
        return _isShowing ??= _facesShowing.Contains;
    }

    private void CollectFilmCameras(World world)
    {
        _filmCameras.Clear();
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsDestroyed || !go.activeInHierarchy) continue;
            var c = go.GetComponent<Camera>();
            if (c is not null && c.enabled && c.targetTexture is not null) _filmCameras.Add(c);
        }
        for (int i = 1; i < _filmCameras.Count; i++)
        {
            var c = _filmCameras[i];
            int j = i - 1;
            while (j >= 0 && _filmCameras[j].depth > c.depth) { _filmCameras[j + 1] = _filmCameras[j]; j--; }
            _filmCameras[j + 1] = c;
        }
    }

    private void DrawCamera(World world, Camera cam, RenderState rs, int viewWidth, int viewHeight)
    {
        var ct = cam.transform;
        var pos = ct.position + cam.shakeOffset;
        var forward = ct.forward;
        var up = ct.up;
        var right = ct.right;
        if (cam.shakeRoll != 0f)
        {
            var roll = Mathq.AngleAxis(cam.shakeRoll, forward);
            up = Vector3.Transform(up, roll);
            right = Vector3.Transform(right, roll);
        }
        _eye = pos;
        _viewForward = forward;
        _viewRight = right;
        _viewUp = up;
        _tanHalfY = MathF.Tan(cam.fieldOfView * 0.5f * Mathq.Deg2Rad);
        _tanHalfX = _tanHalfY * Math.Max(1, viewWidth) / Math.Max(1, viewHeight);
        _near = cam.nearClipPlane;
        _far = cam.farClipPlane;
        _pixelsAtOne = Math.Max(1, viewHeight) / (2f * _tanHalfY);
        var cam3 = new Camera3D(ToGl(pos), ToGl(pos + forward), ToGl(up), cam.fieldOfView, CameraProjection.Perspective);
        Rlgl.SetClipPlanes(cam.nearClipPlane, cam.farClipPlane);
        Raylib.BeginMode3D(cam3);
        Rlgl.DisableBackfaceCulling();
        _culling = -1;

        var light = FindLight(world);
        var lightDir = light is null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)) : light.transform.forward;
        var lc = light is null ? EColor.White : light.color * light.intensity;
        var glLight = ToGl(Vector3.Normalize(lightDir));
        var glColour = new Vector3(lc.r, lc.g, lc.b);
        var glAmbient = new Vector3(rs.ambientLight.r, rs.ambientLight.g, rs.ambientLight.b);
        var glFog = new Vector3(rs.fogColor.r, rs.fogColor.g, rs.fogColor.b);
        // From a pixel's place in the view to its slope off the axis, for the distance the fog goes by.
        var viewRays = new Vector4(2f * _tanHalfX / Math.Max(1, viewWidth), 2f * _tanHalfY / Math.Max(1, viewHeight), -_tanHalfX, -_tanHalfY);
        foreach (var program in (ReadOnlySpan<LitProgram>)[_plain, _textured, _crossFaded, _plainClear, _texturedClear, _crossFadedClear])
            program.BeginView(glLight, glColour, glAmbient, ToGl(pos), ToGl(forward), glFog, viewRays);
        _fogWanted = rs.fog;
        // The share of fog grows from 0 at the start distance to 1 at the end: x + y * depth.
        float span = MathF.Max(rs.fogEndDistance - rs.fogStartDistance, 0.001f);
        _fogLine = new Vector2(-rs.fogStartDistance / span, 1f / span);
        _fogStart = rs.fogStartDistance;

        Collect(world, cam, pos);
        _queuedBatches.Clear();
        if (MergeStillParts) _batches.Split(_opaque, _fogWanted, _detail, _drawBatch);
        // Near things first: the depth test then spares the shading of what they hide (the floor behind
        // everything comes last); the picture is the same.
        _nearFirst.Clear();
        for (int i = 0; i < _opaque.Count; i++)
        {
            var r = _opaque[i];
            _nearFirst.Add((FarEdge(r.mesh!, r.transform.localToWorldMatrix), i, r));
        }
        _nearFirst.Sort(NearFirst);
        // Solid surfaces need no blending: it would read back every pixel they cover.
        Rlgl.DrawRenderBatchActive();
        _solidPass = true;
        _queuedBatches.Sort(BatchNearFirst);
        // Merged groups take their turn among the single parts, so what is near covers what is far.
        for (int i = 0, j = 0; i < _nearFirst.Count || j < _queuedBatches.Count;)
        {
            if (j == _queuedBatches.Count || (i < _nearFirst.Count && _nearFirst[i].far <= _queuedBatches[j].far))
                DrawMeshRenderer(_nearFirst[i++].renderer);
            else
            {
                var b = _queuedBatches[j++];
                DrawMergedBatch(b.mesh, b.world, b.fog);
            }
        }
        _solidPass = false;
        SetBlending(true);
        SetCulling(-1);
        _stagesOfView?.Invoke("solid");
        DrawHighlights(cam, pos, viewHeight, rs.highlight);
        DrawShadows();
        _stagesOfView?.Invoke("outlines and shadows");

        _transparent.Sort(DrawOrder);
        Rlgl.DisableDepthMask();
        foreach (var d in _transparent)
        {
            switch (d.Kind)
            {
                case Kind.Mesh: DrawMeshRenderer((MeshRenderer)d.Item); break;
                case Kind.Sprite: DrawSprite((SpriteRenderer)d.Item); break;
                case Kind.Text: DrawText3D((SdfText)d.Item, cam); break;
                case Kind.Particles: DrawParticles((ParticleSystem)d.Item, right, up); break;
                case Kind.Trail: DrawTrail((TrailRenderer)d.Item, pos); break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
    }

    // Gathering -------------------------------------------------------------------------------------

    private void Collect(World world, Camera cam, Vector3 eye)
    {
        _opaque.Clear();
        _transparent.Clear();
        _highlighters.Clear();
        _highlighted.Clear();
        _shadows.Clear();
        int mask = cam.cullingMask;
        var objects = world.Objects;
        // Outlined objects first: their meshes draw in the outline pass, not the plain one.
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsDestroyed || !go.activeInHierarchy || (mask & (1 << go.layer)) == 0) continue;
            var h = go.GetComponent<Highlighter>();
            if (h is null || !h.enabled || !h.isOn) continue;
            _highlighters.Add(h);
            _scratchRenderers.Clear();
            go.CollectInChildren(_scratchRenderers, false);
            foreach (var r in _scratchRenderers)
                if (r.enabled && r.mesh is not null && !IsFaded(r)) _highlighted.Add(r);
        }
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsDestroyed || !go.activeInHierarchy || (mask & (1 << go.layer)) == 0) continue;
            var comps = go.Components;
            for (int k = 0; k < comps.Count; k++)
            {
                switch (comps[k])
                {
                    case MeshRenderer mr when mr.enabled && mr.mesh is not null:
                        if (IsFaded(mr)) _transparent.Add(Item(Kind.Mesh, mr, mr.sortingOrder, eye));
                        else if (!_highlighted.Contains(mr)) _opaque.Add(mr);
                        break;
                    case SpriteRenderer sr when sr.enabled && sr.sprite is { isEmpty: false } && sr.color.a > 0.001f:
                        _transparent.Add(Item(Kind.Sprite, sr, sr.sortingOrder, eye));
                        break;
                    case SdfText t when t.enabled && t.text.Length > 0:
                        _transparent.Add(Item(Kind.Text, t, t.drawOnTop ? int.MaxValue : t.sortingOrder, eye));
                        break;
                    case BlobShadow s when s.enabled:
                        _shadows.Add(s);
                        break;
                }
            }
        }
        var fx = world.FindSystem<EffectsSystem>();
        if (fx is null) return;
        // Indexed loops: enumerating a read-only list interface would allocate each frame.
        var systems = fx.ParticleSystems;
        for (int i = 0; i < systems.Count; i++)
        {
            var p = systems[i];
            if (!p.IsDestroyed && p.isActiveAndEnabled && p.particleCount > 0 && (mask & (1 << p.gameObject.layer)) != 0)
                _transparent.Add(Item(Kind.Particles, p, p.sortingOrder, eye));
        }
        var trails = fx.Trails;
        for (int i = 0; i < trails.Count; i++)
        {
            var t = trails[i];
            if (!t.IsDestroyed && t.isActiveAndEnabled && t.positionCount >= 2 && (mask & (1 << t.gameObject.layer)) != 0)
                _transparent.Add(Item(Kind.Trail, t, t.sortingOrder, eye));
        }
    }

    private static Drawable Item(Kind kind, Component c, int order, Vector3 eye) =>
        new() { Kind = kind, Item = c, Order = order, Distance = Vector3.DistanceSquared(eye, c.transform.position) };

    private static Light? FindLight(World world)
    {
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsDestroyed || !go.activeInHierarchy) continue;
            var l = go.GetComponent<Light>();
            if (l is not null && l.enabled) return l;
        }
        return null;
    }

    // Meshes ----------------------------------------------------------------------------------------

    private static bool IsFaded(MeshRenderer r)
    {
        for (int i = 0; i < r.materialCount; i++)
            if (r.MaterialFor(i).color.a < 0.999f) return true;
        return false;
    }

    /// <summary>
    /// Whether a mesh drawn with this matrix can show in the view, and the shared mesh to draw for
    /// its size on screen: what lies wholly outside the view is skipped, small parts get fewer triangles.
    /// </summary>
    private bool InView(ref EMesh mesh, in Matrix4x4 world)
    {
        var up = Upload(mesh);
        var c = Vector3.Transform(up.Centre, world);
        float scale = MathF.Sqrt(MathF.Max(
            MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(), new Vector3(world.M21, world.M22, world.M23).LengthSquared()),
            new Vector3(world.M31, world.M32, world.M33).LengthSquared()));
        float r = up.Radius * scale;
        var v = c - _eye;
        float z = Vector3.Dot(v, _viewForward);
        if (z < _near - r || z > _far + r) return false;
        float x = MathF.Abs(Vector3.Dot(v, _viewRight)), y = MathF.Abs(Vector3.Dot(v, _viewUp));
        if (x > z * _tanHalfX + r * MathF.Sqrt(1f + _tanHalfX * _tanHalfX)) return false;
        if (y > z * _tanHalfY + r * MathF.Sqrt(1f + _tanHalfY * _tanHalfY)) return false;
        float pixels = 2f * r * _pixelsAtOne / MathF.Max(z, _near);
        mesh = Primitives.ForScreenSize(mesh, pixels);
        return true;
    }

    /// <summary>The shared mesh to draw for one placed by this matrix, by its size on screen.</summary>
    private EMesh Detail(EMesh mesh, Matrix4x4 world)
    {
        var up = Upload(mesh);
        var c = Vector3.Transform(up.Centre, world);
        float scale = MathF.Sqrt(MathF.Max(
            MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(), new Vector3(world.M21, world.M22, world.M23).LengthSquared()),
            new Vector3(world.M31, world.M32, world.M33).LengthSquared()));
        float z = Vector3.Dot(c - _eye, _viewForward);
        return Primitives.ForScreenSize(mesh, 2f * up.Radius * scale * _pixelsAtOne / MathF.Max(z, _near));
    }

    private readonly List<(float far, int index, MeshRenderer renderer)> _nearFirst = new(1024);
    private readonly List<(float far, EMesh mesh, Matrix4x4 world, bool fog)> _queuedBatches = new(256);
    private static readonly Comparison<(float far, int index, MeshRenderer renderer)> NearFirst =
        static (a, b) => a.far != b.far ? a.far.CompareTo(b.far) : a.index.CompareTo(b.index);
    private static readonly Comparison<(float far, EMesh mesh, Matrix4x4 world, bool fog)> BatchNearFirst =
        static (a, b) => a.far.CompareTo(b.far);

    /// <summary>
    /// Whether fog that starts <paramref name="fogStart"/> from the eye can tint any pixel of a surface
    /// reaching <paramref name="farthest"/> from it at most: nearer than the start, the fog leaves the
    /// whole colour, so the surface may go without the fog's sums.
    /// </summary>
    public static bool FogReaches(float farthest, float fogStart) => !(farthest <= fogStart);

    /// <summary>How far from the eye a placed mesh reaches at most: its bounding sphere's far side.</summary>
    private float FarEdge(EMesh mesh, in Matrix4x4 world)
    {
        var up = Upload(mesh);
        var c = Vector3.Transform(up.Centre, world);
        float scale = MathF.Sqrt(MathF.Max(
            MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(), new Vector3(world.M21, world.M22, world.M23).LengthSquared()),
            new Vector3(world.M31, world.M32, world.M33).LengthSquared()));
        return Vector3.Distance(c, _eye) + up.Radius * scale;
    }

    /// <summary>
    /// How far from <paramref name="eye"/> a mesh reaches at most, its points lying in the box of
    /// <paramref name="halfSize"/> about <paramref name="centre"/> in its own space, placed by
    /// <paramref name="world"/>: the farthest of the placed box's corners, however it is scaled or sheared.
    /// </summary>
    public static float Farthest(Vector3 eye, Vector3 centre, Vector3 halfSize, in Matrix4x4 world)
    {
        float most = 0f;
        for (int i = 0; i < 8; i++)
        {
            var corner = centre + new Vector3((i & 1) == 0 ? -halfSize.X : halfSize.X, (i & 2) == 0 ? -halfSize.Y : halfSize.Y, (i & 4) == 0 ? -halfSize.Z : halfSize.Z);
            most = MathF.Max(most, Vector3.DistanceSquared(Vector3.Transform(corner, world), eye));
        }
        return MathF.Sqrt(most);
    }

    // Merged groups are queued while the view is gathered and drawn after the single parts, near first too.
    private void DrawBatch(EMesh mesh, Matrix4x4 world, bool fog) => _queuedBatches.Add((FarEdge(mesh, world), mesh, world, fog));

    private void DrawMergedBatch(EMesh mesh, Matrix4x4 world, bool fog)
    {
        if (!InView(ref mesh, world)) return;
        DrawMesh(mesh, 0, world, EColor.White, null, Vector2.One, Vector2.Zero, EColor.Black, false, fog);
    }

    private void DrawMeshRenderer(MeshRenderer r)
    {
        var mesh = r.mesh!;
        var world = r.transform.localToWorldMatrix;
        if (!InView(ref mesh, world)) return;
        int parts = Math.Max(mesh.subMeshCount, r.materialCount);
        for (int s = 0; s < parts; s++)
        {
            var m = r.MaterialFor(s);
            // "_Tint" multiplies the colour, so dimming an icon keeps its own colour underneath.
            DrawMesh(mesh, Math.Min(s, mesh.subMeshCount - 1), world, m.color * m.GetColor("_Tint"), m.mainTexture, m.mainTextureScale, m.mainTextureOffset,
                m.emission, m.unlit, _fogWanted && !m.unlit, m.GetFloat("_CrossFadeAmount", 0f), m.GetTexture("_SecondTex"));
        }
    }

    private void DrawMesh(EMesh mesh, int submesh, Matrix4x4 world, EColor colour, Texture? tex, Vector2 uvScale, Vector2 uvOffset,
        EColor emission, bool unlit, bool fog, float crossFade = 0f, Texture? second = null)
    {
        var entry = Upload(mesh);
        var rm = entry.Parts[Math.Clamp(submesh, 0, entry.Parts.Length - 1)];
        if (rm.VertexCount == 0 || rm.TriangleCount == 0) return;
        var albedo = Textures.Get(tex);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = albedo;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(colour);
        bool faded = crossFade > 0f;
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = faded ? Textures.Get(second) : Textures.White;
        // Fog starts some way off: what lies wholly nearer is drawn without its sums.
        bool fogged = fog && FogReaches(Farthest(_eye, entry.Centre, entry.HalfSize, world), _fogStart);
        var program = faded ? (fogged ? _crossFaded : _crossFadedClear)
            : albedo.Id == Textures.White.Id ? (fogged ? _plain : _plainClear)
            : fogged ? _textured : _texturedClear;
        _material.Shader = program.Shader;
        // An unlit surface shows its colour as it is, with no glow added.
        var em = unlit ? Vector3.Zero : new Vector3(emission.r, emission.g, emission.b);
        program.Draw(uvScale, uvOffset, em, unlit, fogged ? _fogLine : Vector2.Zero, crossFade);
        // A texture or a corner's colour may still let the scene behind show through.
        SetBlending(!(_solidPass && (program == _plain || program == _plainClear) && colour.a >= 0.999f && !entry.SeeThroughCorners));
        SetCulling(_solidPass ? HiddenSide(mesh, entry, world) : -1);
        if (_culling >= 0) { BackSkipped++; TrianglesBackSkipped += rm.TriangleCount; }
        MeshDraws++;
        Triangles += rm.TriangleCount;
        Raylib.DrawMesh(rm, _material, Matrix4x4.Transpose(world * Mirror));
    }

    /// <summary>
    /// The side of a solid mesh that cannot show from the eye: none for an open mesh, or when the eye may
    /// be inside it or the near plane may cut into it.
    /// </summary>
    private int HiddenSide(EMesh mesh, Uploaded entry, in Matrix4x4 world)
    {
        entry.Facing ??= _closed.Facing(mesh);
        if (entry.Facing == 0) return -1;
        // Outside the mesh's box, grown by the near plane's reach on every side, the eye is outside the mesh.
        if (!Matrix4x4.Invert(world, out var toLocal)) return -1;
        var eye = Vector3.Transform(_eye, toLocal) - entry.Centre;
        float reach = 2f * _near;
        var grown = entry.HalfSize + new Vector3(
            reach / MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(), 1e-6f),
            reach / MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), 1e-6f),
            reach / MathF.Max(new Vector3(world.M31, world.M32, world.M33).Length(), 1e-6f));
        if (MathF.Abs(eye.X) <= grown.X && MathF.Abs(eye.Y) <= grown.Y && MathF.Abs(eye.Z) <= grown.Z) return -1;
        // The view mirrors z, and so does a placement turned inside out: each swaps which way round the
        // outside turns on the screen. Turning clockwise, the outside is what the driver calls the back.
        bool outsideClockwise = (entry.Facing > 0) != (world.GetDeterminant() < 0f);
        return outsideClockwise ? 0 : 1;
    }

    private void SetCulling(int side)
    {
        if (side == _culling) return;
        if (side < 0)
        {
            Rlgl.DisableBackfaceCulling();
            Rlgl.SetCullFace(1); // as the rest of the drawing expects, should it turn culling on
        }
        else
        {
            if (_culling < 0) Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(side);
        }
        _culling = side;
    }

    private void SetBlending(bool on)
    {
        if (on != _blendingOff) return;
        if (on) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
        _blendingOff = !on;
    }

    // Outlines --------------------------------------------------------------------------------------

    private void DrawHighlights(Camera cam, Vector3 eye, int viewHeight, HighlightSettings settings)
    {
        if (_highlighters.Count == 0) return;
        float px = settings.OutlinePixels;
        float perPixel = 2f * MathF.Tan(cam.fieldOfView * 0.5f * Mathq.Deg2Rad) / MathF.Max(1, viewHeight);
        var projection = Rlgl.GetMatrixProjection();
        foreach (var h in _highlighters)
        {
            if (h.seeThrough)
            {
                // Squeeze its depth to the front of the range: it shows over everything, itself sorted.
                var squeeze = Matrix4x4.Identity;
                squeeze.M33 = 0.01f;
                squeeze.M34 = -0.99f;
                Rlgl.SetMatrixProjection(squeeze * projection);
            }
            _scratchRenderers.Clear();
            h.gameObject.CollectInChildren(_scratchRenderers, false);
            // The hulls write no depth; the meshes drawn after cover their insides, leaving a rim.
            Rlgl.DisableDepthMask();
            foreach (var r in _scratchRenderers)
            {
                if (!_highlighted.Contains(r)) continue;
                var world = r.transform.localToWorldMatrix;
                var mesh = r.mesh!;
                if (!InView(ref mesh, world)) continue;
                float w = px * perPixel * Vector3.Distance(eye, r.transform.position);
                var hull = Hull(mesh, r.transform.lossyScale, w) * world;
                for (int s = 0; s < mesh.subMeshCount; s++)
                    DrawMesh(mesh, s, hull, h.currentColor, null, Vector2.One, Vector2.Zero, EColor.Black, true, false);
            }
            Rlgl.EnableDepthMask();
            foreach (var r in _scratchRenderers)
                if (_highlighted.Contains(r)) DrawMeshRenderer(r);
            if (h.seeThrough) Rlgl.SetMatrixProjection(projection);
        }
    }

    /// <summary>Scales a mesh about its bounds' centre so each face stands <paramref name="width"/> world units out.</summary>
    private static Matrix4x4 Hull(EMesh mesh, Vector3 scale, float width)
    {
        if (mesh.BoundsMin == mesh.BoundsMax && mesh.vertices.Length > 0) mesh.RecalculateBounds();
        var c = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        var half = (mesh.BoundsMax - mesh.BoundsMin) * 0.5f;
        static float K(float h, float s, float w) => 1f + w / MathF.Max(h * MathF.Abs(s), 1e-3f);
        var k = new Vector3(K(half.X, scale.X, width), K(half.Y, scale.Y, width), K(half.Z, scale.Z, width));
        return Matrix4x4.CreateTranslation(-c) * Matrix4x4.CreateScale(k) * Matrix4x4.CreateTranslation(c);
    }

    // Sprites, shadows, text ------------------------------------------------------------------------

    private void DrawSprite(SpriteRenderer sr)
    {
        var s = sr.sprite!;
        var size = s.size;
        var uv = s.uvRect;
        var model = Matrix4x4.CreateScale(size.X, size.Y, 1f)
            * Matrix4x4.CreateTranslation((0.5f - s.pivot.X) * size.X, (0.5f - s.pivot.Y) * size.Y, 0f)
            * sr.transform.localToWorldMatrix;
        var scale = new Vector2(uv.Z * (sr.flipX ? -1 : 1), uv.W * (sr.flipY ? -1 : 1));
        var offset = new Vector2(sr.flipX ? uv.X + uv.Z : uv.X, sr.flipY ? uv.Y + uv.W : uv.Y);
        DrawMesh(Primitives.Get(PrimitiveType.Quad), 0, model, sr.color, s.texture, scale, offset, EColor.Black, true, _fogWanted && sr.fogged);
    }

    private void DrawShadows()
    {
        if (_shadows.Count == 0) return;
        var tex = Textures.Get(TextureArt.BlobShadow);
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        foreach (var s in _shadows)
        {
            var (c, r, a) = s.Current;
            if (a <= 0.001f) continue;
            var col = ToRl(s.color.WithAlpha(a));
            float y = c.Y + 0.01f;
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            V3(new Vector3(c.X - r, y, c.Z - r), 0, 0);
            V3(new Vector3(c.X - r, y, c.Z + r), 0, 1);
            V3(new Vector3(c.X + r, y, c.Z + r), 1, 1);
            V3(new Vector3(c.X + r, y, c.Z - r), 1, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void DrawText3D(SdfText t, Camera cam)
    {
        Matrix4x4 m;
        if (t.faceCamera)
        {
            var tr = t.transform;
            m = Matrix4x4.CreateScale(tr.lossyScale) * Matrix4x4.CreateFromQuaternion(cam.transform.rotation) * Matrix4x4.CreateTranslation(tr.position);
        }
        else m = t.transform.localToWorldMatrix;
        if (t.drawOnTop) Rlgl.DisableDepthTest();
        Text.Draw3D(t, m);
        Rlgl.DrawRenderBatchActive();
        if (t.drawOnTop) Rlgl.EnableDepthTest();
    }

    // Particles and trails --------------------------------------------------------------------------

    private void DrawParticles(ParticleSystem p, Vector3 right, Vector3 up)
    {
        var parts = p.particles;
        var toWorld = p.particleToWorld;
        bool local = p.simulationSpace == ParticleSpace.Local;
        var sprite = p.sprite;
        var tex = sprite is { isEmpty: false } ? Textures.Get(sprite.texture) : Textures.Get(TextureArt.SoftDot);
        var uv = sprite is { isEmpty: false } ? sprite.uvRect : new Vector4(0, 0, 1, 1);
        if (p.blend == ParticleBlend.Additive) Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        for (int i = 0; i < parts.Length; i++)
        {
            ref readonly var q = ref parts[i];
            var col = ToRl(q.color);
            if (col.A == 0) continue;
            var c = local ? Vector3.Transform(q.position, toWorld) : q.position;
            float half = q.size * 0.5f;
            float a = q.rotation * Mathq.Deg2Rad;
            float cs = MathF.Cos(a), sn = MathF.Sin(a);
            var r = (right * cs + up * sn) * half;
            var u = (up * cs - right * sn) * half;
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            V3(c - r + u, uv.X, uv.Y + uv.W);
            V3(c - r - u, uv.X, uv.Y);
            V3(c + r - u, uv.X + uv.Z, uv.Y);
            V3(c + r + u, uv.X + uv.Z, uv.Y + uv.W);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        if (p.blend == ParticleBlend.Additive) Raylib.EndBlendMode();
    }

    private void DrawTrail(TrailRenderer t, Vector3 eye)
    {
        int n = t.positionCount;
        var baseColour = t.sharedMaterial.color;
        float now = t.clock, life = MathF.Max(t.time, 1e-4f);
        if (t.blend == ParticleBlend.Additive) Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(Textures.White.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        for (int i = 0; i + 1 < n; i++)
        {
            var a = t.GetPoint(i);
            var b = t.GetPoint(i + 1);
            var dir = b.position - a.position;
            if (dir.LengthSquared() < 1e-10f) continue;
            var side = Vector3.Cross(dir, eye - (a.position + b.position) * 0.5f);
            if (side.LengthSquared() < 1e-10f) continue;
            side = Vector3.Normalize(side);
            float ta = Math.Clamp((now - a.born) / life, 0f, 1f), tb = Math.Clamp((now - b.born) / life, 0f, 1f);
            float wa = Mathq.LerpUnclamped(t.startWidth, t.endWidth, ta) * 0.5f, wb = Mathq.LerpUnclamped(t.startWidth, t.endWidth, tb) * 0.5f;
            var ca = ToRl(baseColour * EColor.LerpUnclamped(t.startColor, t.endColor, ta));
            var cb = ToRl(baseColour * EColor.LerpUnclamped(t.startColor, t.endColor, tb));
            Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A);
            V3(a.position + side * wa, 0, 1);
            V3(a.position - side * wa, 0, 0);
            Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A);
            V3(b.position - side * wb, 1, 0);
            V3(b.position + side * wb, 1, 1);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        if (t.blend == ParticleBlend.Additive) Raylib.EndBlendMode();
    }

    private static void V3(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, -p.Z);
    }

    // Uploads ---------------------------------------------------------------------------------------

    private Uploaded Upload(EMesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var entry) && entry.Version == mesh.Version) return entry;
        if (entry is null) _meshes[mesh] = entry = new Uploaded();
        foreach (var old in entry.Parts) Raylib.UnloadMesh(old);
        entry.Parts = new RMesh[mesh.subMeshCount];
        for (int s = 0; s < entry.Parts.Length; s++) entry.Parts[s] = Upload(mesh, mesh.GetTriangles(s));
        entry.Version = mesh.Version;
        entry.SeeThroughCorners = false;
        entry.Facing = null;
        if (mesh.colors is { } colours)
            foreach (var c in colours)
                if (c.a < 0.999f) { entry.SeeThroughCorners = true; break; }
        var verts = mesh.vertices;
        if (verts.Length == 0) { entry.Centre = Vector3.Zero; entry.Radius = 0f; }
        else
        {
            Vector3 min = verts[0], max = verts[0];
            foreach (var p in verts) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            entry.Centre = (min + max) * 0.5f;
            entry.Radius = (max - min).Length() * 0.5f;
            entry.HalfSize = (max - min) * 0.5f;
        }
        return entry;
    }

    private static RMesh Upload(EMesh mesh, int[] triangles)
    {
        int vc = Math.Min(mesh.vertices.Length, ushort.MaxValue);
        int tc = triangles.Length / 3;
        var rm = new RMesh(vc, tc);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocTexCoords();
        rm.AllocIndices();
        var v = rm.VerticesAs<Vector3>();
        var n = rm.NormalsAs<Vector3>();
        var uv = rm.TexCoordsAs<Vector2>();
        for (int i = 0; i < vc; i++)
        {
            v[i] = mesh.vertices[i];
            n[i] = i < mesh.normals.Length ? mesh.normals[i] : Vector3.UnitY;
            // Textures go up with row 0 at the bottom, so texture v is the mesh's v as it stands.
            uv[i] = i < mesh.uv.Length ? mesh.uv[i] : Vector2.Zero;
        }
        if (mesh.colors is { } cols && cols.Length >= vc)
        {
            rm.AllocColors();
            var cs = rm.ColorsAs<RColor>();
            for (int i = 0; i < vc; i++) cs[i] = ToRl(cols[i]);
        }
        var idx = rm.IndicesAs<ushort>();
        for (int i = 0; i < tc * 3; i++) idx[i] = (ushort)Math.Clamp(triangles[i], 0, vc - 1);
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    // Run summary -----------------------------------------------------------------------------------

    /// <summary>Adds label and glyph coverage to the run's summary line: how many labels show, and how many of their characters have no glyph on screen.</summary>
    private void AddSummaryFields(World world)
    {
        if (_summarised.Add(world)) AddSummaryFieldsOnce(world);
    }

    // Apart from the check above, so the closures are only made once per world, not every frame.
    private void AddSummaryFieldsOnce(World world)
    {
        world.SummaryFields.Add(("labels", () => CountLabels(world, out _).ToString()));
        world.SummaryFields.Add(("glyphs_missing", () => { CountLabels(world, out int missing); return missing.ToString(); }));
    }

    private int CountLabels(World world, out int missing)
    {
        int labels = 0;
        missing = 0;
        foreach (var go in world.Objects)
        {
            if (go.IsDestroyed || !go.activeInHierarchy) continue;
            foreach (var c in go.Components)
            {
                if (c is not TextLabel l || !l.enabled) continue;
                labels++;
                bool bold = (l.fontStyle & Engine.FontStyle.Bold) != 0;
                foreach (var ch in l.characters)
                    if (ch.isVisible && !Fonts.HasDrawableGlyph(l.font, bold, ch.codePoint)) missing++;
            }
        }
        return labels;
    }


    public void Dispose()
    {
        foreach (var entry in _meshes.Values)
            foreach (var m in entry.Parts) Raylib.UnloadMesh(m);
        _meshes.Clear();
        Text.Dispose();
        Fonts.Dispose();
        Textures.Dispose();
        foreach (var program in (ReadOnlySpan<LitProgram>)[_plain, _textured, _crossFaded, _plainClear, _texturedClear, _crossFadedClear])
            Raylib.UnloadShader(program.Shader);
        _edges.Dispose();
        if (_view.Id != 0) Raylib.UnloadRenderTexture(_view);
    }
}
