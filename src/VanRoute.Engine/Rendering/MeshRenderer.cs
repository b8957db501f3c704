using System.Numerics;

namespace VanRoute.Engine;

/// <summary>Draws a mesh with a material at its object's pose.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh Mesh { get; set; } = Mesh.Cube;

    public Material Material { get; set; } = DefaultMaterial;

    /// <summary>Whether the renderer draws (and the object is active in the hierarchy).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>
    /// Never moves, never switches: the renderer may merge it with other static geometry of the same material at
    /// scene load and draw the lot in one call.
    /// </summary>
    public bool Static { get; set; }

    public bool IsVisible => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>
    /// A small thing (a post, a pole, a tree, a sign) that the chase camera fades when it comes between the camera
    /// and the van, instead of pulling in front of it. Such renderers are drawn as their own instances, never merged
    /// into the big scenery meshes, so that each can be faded alone.
    /// </summary>
    public bool FadesInView
    {
        get => _fadesInView;
        set
        {
            if (_fadesInView == value)
            {
                return;
            }

            _fadesInView = value;
            if (_registry is { } registry)
            {
                if (value)
                {
                    registry.FaderList.Add(this);
                }
                else
                {
                    registry.FaderList.Remove(this);
                }
            }
        }
    }

    /// <summary>
    /// The renderer of the thing this one is a part of (a lamp's head, of its post): the chase camera fades the thing
    /// and all its parts together, as one. Null for a thing of its own.
    /// </summary>
    public MeshRenderer? FadesWith
    {
        get => _fadesWith;
        set
        {
            if (ReferenceEquals(_fadesWith, value))
            {
                return;
            }

            _fadesWith?._fadeParts.Remove(this);
            _fadesWith = value;
            value?._fadeParts.Add(this);
        }
    }

    /// <summary>The parts that fade with this one (those whose <see cref="FadesWith"/> is this).</summary>
    public IReadOnlyList<MeshRenderer> FadeParts => _fadeParts;

    /// <summary>
    /// How opaque it is drawn, 0 to 1 (1, the default, is solid). Below 1 it is drawn blended over what is behind it,
    /// after the solid things, without hiding what is drawn after it. Static scenery merged with others (static and not
    /// <see cref="FadesInView"/>) is drawn solid whatever this says.
    /// </summary>
    public float Fade { get; set; } = 1f;

    /// <summary>The box the mesh fills in the world at the object's current pose.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var t = Transform;
            if (_boundsVersion != t.Version || !ReferenceEquals(_boundsMesh, Mesh) || _boundsMeshVersion != Mesh.Version)
            {
                var (min, max) = Mesh.Bounds;
                var m = t.LocalToWorld;
                var centre = Vector3.Transform((min + max) * 0.5f, m);
                var half = (max - min) * 0.5f;
                var reach = new Vector3(
                    (MathF.Abs(m.M11) * half.X) + (MathF.Abs(m.M21) * half.Y) + (MathF.Abs(m.M31) * half.Z),
                    (MathF.Abs(m.M12) * half.X) + (MathF.Abs(m.M22) * half.Y) + (MathF.Abs(m.M32) * half.Z),
                    (MathF.Abs(m.M13) * half.X) + (MathF.Abs(m.M23) * half.Y) + (MathF.Abs(m.M33) * half.Z));
                _bounds = new Bounds(centre - reach, centre + reach);
                _boundsVersion = t.Version;
                _boundsMesh = Mesh;
                _boundsMeshVersion = Mesh.Version;
            }

            return _bounds;
        }
    }

    public static readonly Material DefaultMaterial = new("Default", Color.Gray);

    private bool _fadesInView;
    private MeshRenderer? _fadesWith;
    private readonly List<MeshRenderer> _fadeParts = new();
    private RenderRegistry? _registry;
    private Bounds _bounds;
    private int _boundsVersion = -1;
    private Mesh? _boundsMesh;
    private int _boundsMeshVersion;

    internal override void OnAttached()
    {
        _registry = GameObject.World.Rendering;
        _registry.RendererList.Add(this);
        if (_fadesInView)
        {
            _registry.FaderList.Add(this);
        }
    }

    internal override void OnTornDown()
    {
        var registry = GameObject.World.Rendering;
        registry.RendererList.Remove(this);
        if (_fadesInView)
        {
            registry.FaderList.Remove(this);
        }

        _registry = null;
    }
}

/// <summary>Kind of light.</summary>
public enum LightType
{
    Directional,
    Point,
    Spot,
}

/// <summary>A light: one directional sun or moon, and point or spot lamps with a range.</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Point;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Reach of a point or spot light in metres.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Full cone angle of a spot light in degrees.</summary>
    public float SpotAngle { get; set; } = 60f;

    public bool Enabled { get; set; } = true;

    public bool IsLit => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy && Intensity > 0f;

    internal override void OnAttached() => GameObject.World.Rendering.LightList.Add(this);

    internal override void OnTornDown() => GameObject.World.Rendering.LightList.Remove(this);
}

/// <summary>A camera: where the scene is seen from. The enabled camera with the highest depth draws the scene.</summary>
public sealed class Camera : Component
{
    public bool Enabled { get; set; } = true;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.1f;

    /// <summary>Nothing further than this is drawn; fog thickens towards it.</summary>
    public float FarClipPlane { get; set; } = 1000f;

    public float Depth { get; set; }

    /// <summary>Colour behind everything when the sky is not drawn.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    public bool IsUsable => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>The enabled camera with the highest depth in the current world, or null.</summary>
    public static Camera? Main => World.HasCurrent ? World.Current.Rendering.MainCamera : null;

    internal override void OnAttached() => GameObject.World.Rendering.CameraList.Add(this);

    internal override void OnTornDown() => GameObject.World.Rendering.CameraList.Remove(this);
}

/// <summary>
/// The drawable things of one world (mesh renderers, lights, cameras, sprites), kept as their components attach and
/// are torn down. The renderer reads them every frame.
/// </summary>
public sealed class RenderRegistry
{
    // The lists themselves, for the renderer's per-frame loops (indexing a list, not an interface).
    internal readonly List<MeshRenderer> RendererList = new();
    internal readonly List<Light> LightList = new();
    internal readonly List<Camera> CameraList = new();
    internal readonly List<SpriteRenderer> SpriteList = new();
    internal readonly List<MeshRenderer> FaderList = new();

    public IReadOnlyList<MeshRenderer> Renderers => RendererList;

    public IReadOnlyList<Light> Lights => LightList;

    public IReadOnlyList<Camera> Cameras => CameraList;

    /// <summary>The renderers of small things the chase camera may fade (<see cref="MeshRenderer.FadesInView"/>).</summary>
    public IReadOnlyList<MeshRenderer> Faders => FaderList;

    /// <summary>Every sprite renderer of the loaded scenes.</summary>
    public IReadOnlyList<SpriteRenderer> Sprites => SpriteList;

    /// <summary>The enabled camera with the highest depth, or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in CameraList)
            {
                if (c.IsUsable && (best is null || c.Depth > best.Depth))
                {
                    best = c;
                }
            }

            return best;
        }
    }
}
