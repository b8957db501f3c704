using System.Numerics;
using System.Runtime;
using VanRoute.Engine;
using Color = VanRoute.Engine.Color;
using RL = Raylib_cs;

namespace VanRoute.Rendering;

/// <summary>
/// Draws the active scene from <see cref="Camera.Main"/>: merged static scenery front to back, moving objects
/// (instanced by mesh and material), the sky behind them, rain or snow, then transparent objects back to front (with
/// them the small things the chase camera has faded, drawn blended without writing depth, so the van shows through). Lit by
/// the ambient light, the brightest directional light and, per draw, the point or spot lights whose range reaches it
/// (at most sixteen, nearest the camera first). Edges are smoothed as the quality tier says (see
/// <see cref="Rendering.AntiAliasing"/>). Nothing here allocates per frame.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    /// <summary>A renderer faded below this is drawn blended, with the transparent things.</summary>
    private const float Opaque = 0.999f;

    /// <summary>Static renderers outside any batch that make the scenery be merged again.</summary>
    private const int MergeLateStaticAt = 16;

    private readonly GpuMeshCache _meshes = new();
    private readonly StaticBatcher _static = new();
    private readonly LitShader _lit;
    private readonly SkyRenderer _sky;
    private readonly PrecipitationRenderer _precipitation;
    private readonly FrameLighting _lighting = new();
    private readonly AntiAliasing _antiAliasing;
    private float[] _batchKeys = new float[256];
    private int[] _batchOrder = new int[256];
    private int[] _batchFirst = new int[256];
    private float _farPieceDistance;

    // The scenery's triangles this frame drew, a run (first triangle, how many) of a piece's version at a time.
    private (GpuMesh Mesh, int First, int Count)[] _runs = new (GpuMesh, int, int)[256];
    private int _runCount;
    private readonly InstanceDrawer _instances = new();
    private readonly Dictionary<GpuMesh, DrawGroup> _groupIndex = new();
    private readonly List<DrawGroup> _groups = new();
    private readonly List<DrawGroup> _activeGroups = new();
    private DrawRange[] _ranges = new DrawRange[64];
    private int _rangeCount;
    private TransparentItem[] _transparent = new TransparentItem[64];
    private int _transparentCount;
    private static readonly Comparison<TransparentItem> BackToFront = (x, y) => y.DistanceSquared.CompareTo(x.DistanceSquared);
    private Frustum _frustum;
    private Matrix4x4 _viewProjection;
    private readonly LitArea _litArea = new();
    private Vector3 _eye;
    private Vector3 _forward;
    private float _near;
    private int _width;
    private int _height;
    private float _subPixelSquared;
    private bool _staticDirty = true;

    // Frames until the leftovers of the last merge are collected (0: nothing waits).
    private int _reclaimIn;
    private int _unmergedStaticFrames;
    private Action<Scene>? _onSceneLoaded;

    // The registry of the world being drawn; a new world's scenery is merged afresh.
    private RenderRegistry _registry = null!;

    public SceneRenderer()
        : this(listenForSceneLoads: true)
    {
    }

    /// <summary>
    /// A renderer made on the thread that opens the window, before the world's first scene is loaded: it follows scene
    /// loads once <see cref="ListenForSceneLoads"/> is called on the thread that runs the world.
    /// </summary>
    internal SceneRenderer(bool listenForSceneLoads)
    {
        _lit = new LitShader(Stats);
        _sky = new SkyRenderer(Stats);
        _precipitation = new PrecipitationRenderer(Stats);
        _antiAliasing = new AntiAliasing(Stats);
        if (listenForSceneLoads)
        {
            ListenForSceneLoads();
        }
    }

    /// <summary>
    /// Draws a triangle with the two lit programs every scene's first frame uses (merged scenery, and moving things),
    /// into a small target of the kind the 3D pass draws into, and throws it away: a software rasteriser makes its code
    /// for a program and a kind of target at the first draw, and the launch has the window's thread do that while the
    /// main thread still builds the first scene.
    /// </summary>
    internal void WarmUp()
    {
        var normal = -Vector3.UnitZ;
        var triangle = GpuMesh.Create([new(-1f, -1f, 5f), new(1f, -1f, 5f), new(0f, 1f, 5f)], [normal, normal, normal], [Color.White, Color.White, Color.White], [0, 1, 2], 0);
        try
        {
            InWarmUpPass(() =>
            {
                _lit.SetFrame(_lighting, RL.Raymath.MatrixMultiply(RL.Rlgl.GetMatrixModelview(), RL.Rlgl.GetMatrixProjection()));
                _lit.SetMaterial(WarmUpMaterial);
                _lit.SetLights(_lighting, merged: true);
                _instances.DrawOnce(triangle, Stats);
                _lit.SetLights(_lighting);
                _instances.DrawOnce(triangle, Stats);
            });
        }
        finally
        {
            triangle.Dispose();
        }
    }

    /// <summary>
    /// The sky's program for a sky with <paramref name="features"/> (the first scene's, read when it is built), made
    /// and drawn with once in the same way (see <see cref="WarmUp"/>).
    /// </summary>
    internal void WarmUpSky(SkyFeatures features) => InWarmUpPass(() => _sky.WarmUp(features));

    /// <summary>Runs <paramref name="draw"/> in a 3D pass like the frame's, into a small target then thrown away.</summary>
    private void InWarmUpPass(Action draw)
    {
        var target = RL.Raylib.LoadRenderTexture(4, 4);
        try
        {
            RL.Raylib.BeginTextureMode(target);
            RL.Raylib.ClearBackground(RL.Color.Black);
            RL.Raylib.BeginMode3D(new RL.Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, RL.CameraProjection.Perspective));
            RL.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(CameraMath.Perspective(60f, 1f, 0.1f, 100f)));
            RL.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(CameraMath.View(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ)));
            RL.Rlgl.SetCullFace(CullFront);
            draw();
            RL.Rlgl.SetCullFace(CullBack);
            RL.Raylib.EndMode3D();
            RL.Raylib.EndTextureMode();
        }
        finally
        {
            RL.Raylib.UnloadRenderTexture(target);
            Stats.Reset();
        }
    }

    private static readonly Material WarmUpMaterial = new("Warm-up", Color.White);

    /// <summary>Counters of the last frame drawn.</summary>
    public RenderStats Stats { get; } = new();

    /// <summary>Told when each pass of a frame has been submitted (benchmarks time the passes with it); null in play.</summary>
    public IRenderPassClock? PassClock { get; set; }

    /// <summary>
    /// The user interface's picture to lay over the next frame drawn, in its edge smoothing pass (bottom row first,
    /// colour premultiplied by coverage); taken by that frame. Setting it clears <see cref="InterfacePictureLaid"/>.
    /// </summary>
    public RL.Texture2D InterfacePicture
    {
        get => _antiAliasing.Overlay;
        set => _antiAliasing.Overlay = value;
    }

    /// <summary>
    /// Hands the next frame the interface's picture as <see cref="InterfacePicture"/> does, to be laid only over the
    /// screen areas in <paramref name="covered"/>; <paramref name="outside"/> holds the rest of the screen.
    /// </summary>
    public void LayInterfacePicture(RL.Texture2D picture, ReadOnlyMemory<RL.Rectangle> covered, ReadOnlyMemory<RL.Rectangle> outside) =>
        _antiAliasing.SetOverlay(picture, covered, outside);

    /// <summary>Whether the last frame laid <see cref="InterfacePicture"/> over the scene (only its smoothing pass can).</summary>
    public bool InterfacePictureLaid => _antiAliasing.OverlayLaid;

    /// <summary>How edges are smoothed, for benchmarks and logs.</summary>
    public string AntiAliasingDescription => _antiAliasing.Description;

    /// <summary>How the player wants edges smoothed.</summary>
    public AntiAliasingChoice AntiAliasingChoice
    {
        get => _antiAliasing.Choice;
        set => _antiAliasing.Choice = value;
    }

    /// <summary>The OpenGL renderer's name.</summary>
    public string GraphicsRenderer => _antiAliasing.RendererName;

    /// <summary>Static renderers currently merged into batches.</summary>
    public int StaticMemberCount => _static.MemberCount;

    /// <summary>
    /// Follows scene loads of the current world (a new world resets the engine's scene events, so the host calls this
    /// again after creating one).
    /// </summary>
    public void ListenForSceneLoads()
    {
        _onSceneLoaded ??= _ => _staticDirty = true;
        SceneManager.SceneLoaded -= _onSceneLoaded;
        SceneManager.SceneLoaded += _onSceneLoaded;
        _staticDirty = true;
    }

    /// <summary>Draws the world's scene into the current frame (between BeginDrawing and EndDrawing).</summary>
    public void Draw(World world, int width, int height)
    {
        Stats.Reset();
        if (!ReferenceEquals(_registry, world.Rendering))
        {
            _registry = world.Rendering;
            _staticDirty = true;
        }

        var cam = _registry.MainCamera;
        if (cam is null)
        {
            _antiAliasing.Overlay = default;
            RL.Raylib.ClearBackground(RL.Color.Black);
            return;
        }

        if (_staticDirty)
        {
            _staticDirty = false;
            RebuildStatic();
        }
        else if (_reclaimIn > 0 && --_reclaimIn == 0)
        {
            ReclaimMergeLeftovers();
        }

        var t = cam.Transform;
        var camPos = t.Position;
        var right = t.Right;
        var up = t.Up;
        var forward = t.Forward;
        var near = MathF.Max(0.01f, cam.NearClipPlane);
        var far = MathF.Max(near + 0.1f, cam.FarClipPlane);
        var aspect = width / (float)Math.Max(1, height);
        var view = CameraMath.View(camPos, right, up, forward);
        var proj = CameraMath.Perspective(Math.Clamp(cam.FieldOfView, 1f, 179f), aspect, near, far);
        _viewProjection = view * proj;
        _frustum.Set(_viewProjection);
        _width = width;
        _height = height;
        _eye = camPos;
        _forward = forward;
        _near = near;

        // Half the angle a pixel spans: a moving object whose bounding sphere spans less than a pixel is not drawn.
        var halfPixel = MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathF.PI / 360f) / Math.Max(1, height);
        _subPixelSquared = halfPixel * halfPixel;
        _farPieceDistance = ScenePiece.FarDistance(2f * halfPixel);

        _antiAliasing.Begin(width, height);
        RL.Raylib.ClearBackground(ToRaylib(cam.BackgroundColor));
        var sun = FindSun();
        var towardsSun = sun is null ? Vector3.Normalize(new Vector3(0.3f, 0.6f, 0.5f)) : -sun.Transform.Forward;
        PrepareLighting(sun, camPos, far);

        // The 3D pass: our own view and projection replace the helper camera's.
        RL.Raylib.BeginMode3D(new RL.Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, RL.CameraProjection.Perspective));
        RL.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        RL.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        RL.Rlgl.SetCullFace(CullFront);
        _lit.SetFrame(_lighting, RL.Raymath.MatrixMultiply(RL.Rlgl.GetMatrixModelview(), RL.Rlgl.GetMatrixProjection()));

        // What is drawn is chosen first, so that every copy of the frame goes to the card in one buffer. The
        // see-through things are gathered by both choices: the merged scenery's, then the moving things'.
        _transparentCount = 0;
        var visible = ChooseStatic();
        CollectDynamic(camPos);
        UploadInstances(visible);
        DrawStatic(visible);
        PassClock?.PassDone(RenderPass.Scenery);
        DrawGroups();
        PassClock?.PassDone(RenderPass.Moving);

        // The sky last among the opaque things, at the far end of the depth range: covered pixels are not shaded.
        if (RenderSettings.Skybox is { } sky)
        {
            _sky.Draw(sky, width, height, right, up, forward, cam.FieldOfView, towardsSun);
            PassClock?.PassDone(RenderPass.Sky);
        }

        RL.Rlgl.SetCullFace(CullBack);
        _precipitation.Draw(camPos, right, up, Time.RealTime);
        PassClock?.PassDone(RenderPass.Weather);
        RL.Rlgl.SetCullFace(CullFront);
        DrawTransparent();
        PassClock?.PassDone(RenderPass.Transparent);

        RL.Rlgl.SetCullFace(CullBack);
        RL.Raylib.EndMode3D();
        _antiAliasing.End();
        PassClock?.PassDone(RenderPass.Edges);
    }

    private void RebuildStatic()
    {
        _static.Build(_registry.RendererList);
        _meshes.ReleaseUnused(_registry.RendererList);
        _groupIndex.Clear();
        _groups.Clear();

        // The draw group of every moving object made now (hidden ones too: traffic is switched on after the load),
        // with room for all the objects that share its mesh, so that the frame in which one first comes into view
        // neither uploads its mesh nor allocates.
        var renderers = _registry.RendererList;
        var copies = 0;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Static && _static.Owns(r))
            {
                continue;
            }

            var mesh = _meshes.Get(r.Mesh);
            if (!mesh.IsEmpty)
            {
                GroupOf(mesh).Reserve++;
                copies++;
            }
        }

        foreach (var group in _groups)
        {
            group.EnsureRoom(group.Reserve);
        }

        if (_transparent.Length < copies)
        {
            Array.Resize(ref _transparent, copies);
        }

        if (_ranges.Length < copies)
        {
            Array.Resize(ref _ranges, copies);
        }

        _instances.Reserve(2 * copies);

        _reclaimIn = ReclaimAfterFrames;
    }

    /// <summary>Frames after a merge before its leftovers are collected: out of the scene's first frame.</summary>
    internal const int ReclaimAfterFrames = 3;

    /// <summary>
    /// Merging a town leaves tens of megabytes of dead arrays (the scenery's geometry as it was cut and uploaded, the
    /// builders' lists) in the large-object heap, where no ordinary collection looks for a long time: one full,
    /// compacting collection just after the merge returns them to the system (17 MB of the level's resident memory,
    /// a pause of some 20 ms while the scene opens).
    /// </summary>
    private static void ReclaimMergeLeftovers()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    private DrawGroup GroupOf(GpuMesh mesh)
    {
        if (!_groupIndex.TryGetValue(mesh, out var group))
        {
            group = new DrawGroup(mesh);
            _groupIndex.Add(mesh, group);
            _groups.Add(group);
        }

        return group;
    }

    private Light? FindSun()
    {
        Light? best = null;
        var lights = _registry.LightList;
        for (var i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Type == LightType.Directional && l.IsLit &&
                (best is null || (l.Color.MaxChannel * l.Intensity) > (best.Color.MaxChannel * best.Intensity)))
            {
                best = l;
            }
        }

        return best;
    }

    private void PrepareLighting(Light? sun, Vector3 camPos, float far)
    {
        var l = _lighting;
        l.Ambient = RenderSettings.AmbientLight.ToVector3();
        if (sun is not null)
        {
            l.SunDirection = sun.Transform.Forward;
            l.SunColor = sun.Color.ToVector3() * sun.Intensity;
        }
        else
        {
            l.SunDirection = -Vector3.UnitY;
            l.SunColor = Vector3.Zero;
        }

        // Every lit lamp that can reach what the camera sees is a candidate; each draw takes the ones reaching it.
        l.CandidateCount = 0;
        var lights = _registry.LightList;
        for (var i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (light.Type == LightType.Directional || !light.IsLit || light.Range <= 0f)
            {
                continue;
            }

            var pos = light.Transform.Position;
            var score = MathF.Max(0f, Vector3.Distance(pos, camPos) - light.Range);
            var spot = light.Type == LightType.Spot;
            var posRange = new Vector4(pos, light.Range);
            var cone = new Vector4(light.Transform.Forward, MathF.Cos(Math.Clamp(light.SpotAngle, 1f, 179f) * MathF.PI / 360f));
            var reach = FrameLighting.Reach(posRange, spot, cone);
            if (score > far || !_frustum.Sphere(new Vector3(reach.X, reach.Y, reach.Z), reach.W))
            {
                continue;
            }

            l.AddCandidate(posRange, new Vector4(light.Color.ToVector3() * light.Intensity, spot ? 1f : 0f), cone, reach, score);
        }

        l.ViewPosition = camPos;
        l.Wetness = Math.Clamp(RenderSettings.Wetness, 0f, 1f);
        l.ReflectionIntensity = RenderSettings.ReflectionIntensity;
        l.ReflectionColor = (RenderSettings.Skybox?.Horizon ?? RenderSettings.FogColor).ToVector3();
        l.Flash = Math.Clamp(RenderSettings.Flash, 0f, 1f);
        l.FogColor = RenderSettings.Fog ? new Vector4(RenderSettings.FogColor.ToVector3(), 1f) : Vector4.Zero;
        var fogStart = far * Math.Clamp(RenderSettings.FogStart, 0f, 1f);
        l.FogRange = new Vector2(fogStart, 1f / MathF.Max(far - fogStart, 1e-3f));
    }

    /// <summary>Culls the merged scenery and orders the visible pieces nearest first; answers how many there are.</summary>
    private int ChooseStatic()
    {
        _static.Validate();
        _runCount = 0;
        var batches = _static.Batches;
        var eye = _lighting.ViewPosition;
        var visible = 0;
        for (var b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            var pieces = batch.Pieces;
            for (var p = 0; p < pieces.Count; p++)
            {
                pieces[p].Drawn = null;
            }

            if (!batch.Intact)
            {
                // Something in it changed: its visible members are drawn as moving objects until it is merged again.
                continue;
            }

            for (var p = 0; p < pieces.Count; p++)
            {
                var piece = pieces[p];
                var mesh = piece.Near;
                if (mesh.IsEmpty)
                {
                    continue;
                }

                if (!_frustum.Sphere(mesh.LocalCentre, mesh.LocalRadius) || !ShowCells(piece))
                {
                    Stats.Culled++;
                    continue;
                }

                // The far version (thin details left out) once the nearest point of the piece is far enough away.
                var nearest = Vector3.Clamp(eye, mesh.BoundsMin, mesh.BoundsMax);
                mesh = piece.Choose(Vector3.Distance(nearest, eye), _farPieceDistance);
                piece.Drawn = mesh;
                if (batch.Material.Transparent)
                {
                    RecordRun(mesh, 0, mesh.TriangleCount);
                    AddTransparent(mesh, batch.Material, Matrix4x4.Identity, mesh.LocalCentre, eye, 1f);
                    continue;
                }

                if (_batchOrder.Length == visible)
                {
                    Array.Resize(ref _batchOrder, visible * 2);
                    Array.Resize(ref _batchKeys, visible * 2);
                }

                _batchOrder[visible] = (b << 16) | p;
                _batchKeys[visible] = Vector3.DistanceSquared(mesh.LocalCentre, eye);
                visible++;
            }
        }

        // Nearest first, so that the depth test throws away what is hidden before it is shaded.
        Array.Sort(_batchKeys, _batchOrder, 0, visible);
        return visible;
    }

    /// <summary>Marks the piece's cells in view; false when none is (a piece without cells counts as one in view).</summary>
    private bool ShowCells(ScenePiece piece)
    {
        var cells = piece.Cells;
        var any = cells.Length == 0;
        for (var c = 0; c < cells.Length; c++)
        {
            var shown = _frustum.Box(cells[c].Min, cells[c].Max);
            piece.Shown[c] = shown;
            any |= shown;
        }

        return any;
    }

    private void DrawStatic(int visible)
    {
        var batches = _static.Batches;
        for (var i = 0; i < visible; i++)
        {
            var batch = batches[_batchOrder[i] >> 16];
            var piece = batch.Pieces[_batchOrder[i] & 0xFFFF];
            var mesh = piece.Drawn!;
            _lit.SetMaterial(batch.Material);
            _lighting.ChooseFor(mesh.BoundsMin, mesh.BoundsMax);
            DrawPiece(piece, mesh, _batchFirst[i]);
        }
    }

    /// <summary>
    /// Draws a scenery piece with the lamps chosen for it, only its cells in view. Lamps light little of a large piece
    /// (a headlight lights the road ahead of the van, not the road behind it that fills the bottom of the picture): the
    /// cells where the pixels they can light are on the screen are drawn with them, the others without the lamp loop,
    /// each triangle once. Where a lamp lights nothing on the screen it adds exactly nothing, so the picture is the same
    /// as from one draw with the lamps.
    /// </summary>
    private void DrawPiece(ScenePiece piece, GpuMesh mesh, int first)
    {
        var cells = piece.Cells;
        if (cells.Length == 0)
        {
            if (_lighting.ChosenCount > 0 && LitPart(mesh.BoundsMin, mesh.BoundsMax).IsEmpty)
            {
                _lighting.ChosenCount = 0;
            }

            SubmitRun(mesh, piece.Smooth, first, 0, mesh.TriangleCount, setProgram: true);
            return;
        }

        var far = !ReferenceEquals(mesh, piece.Near);
        var lit = 0;
        var unlit = 0;
        var litMin = new Vector3(float.MaxValue);
        var litMax = new Vector3(float.MinValue);
        var litRect = default(PixelRect);
        for (var c = 0; c < cells.Length; c++)
        {
            ref readonly var cell = ref cells[c];
            piece.Lit[c] = false;
            if (!piece.Shown[c] || (far ? cell.FarCount : cell.Count) == 0)
            {
                continue;
            }

            var cellRect = _lighting.ChosenCount > 0 ? LitPart(cell.Min, cell.Max) : default;
            if (!cellRect.IsEmpty)
            {
                piece.Lit[c] = true;
                litRect = litRect.Union(cellRect);
                litMin = Vector3.Min(litMin, cell.Min);
                litMax = Vector3.Max(litMax, cell.Max);
                lit++;
            }
            else
            {
                unlit++;
            }
        }

        if (lit > 0)
        {
            // The lamps reaching the lit cells (all of those that light them reach their bounds). Where the pixels they
            // light are well under the lit cells' own, those cells are drawn with the lamps inside the rectangle of the
            // screen holding all they light, then again without them, the depth test now passing only what is nearer,
            // which leaves out every pixel the first draw wrote.
            _lighting.ChooseFor(litMin, litMax);
            var whole = _litArea.Pixels(litMin, litMax, _viewProjection, _eye, _forward, _near, _width, _height);
            if (litRect.Area * 4 >= whole.Area * 3)
            {
                SubmitCells(piece, mesh, far, first, lit: true);
            }
            else
            {
                RL.Rlgl.EnableScissorTest();
                RL.Rlgl.Scissor(litRect.X0, litRect.Y0, litRect.X1 - litRect.X0, litRect.Y1 - litRect.Y0);
                SubmitCells(piece, mesh, far, first, lit: true);
                RL.Rlgl.DisableScissorTest();
                _lighting.ChosenCount = 0;
                GlNative.DepthFunc(GlNative.Less);
                SubmitCells(piece, mesh, far, first, lit: true, again: true);
                GlNative.DepthFunc(GlNative.LessOrEqual);
                Stats.TwiceDrawn++;
            }
        }

        if (unlit > 0)
        {
            _lighting.ChosenCount = 0;
            SubmitCells(piece, mesh, far, first, lit: false);
        }

        if (lit > 0 && unlit > 0)
        {
            Stats.SplitDraws++;
        }
    }

    /// <summary>
    /// Draws the piece's cells in view that are lit (or not), in runs of cells lying one after the other;
    /// <paramref name="again"/> for cells drawn a second time (the bare loop of the benchmarks draws them once).
    /// </summary>
    private void SubmitCells(ScenePiece piece, GpuMesh mesh, bool far, int first, bool lit, bool again = false)
    {
        var cells = piece.Cells;
        var runFirst = -1;
        var runEnd = -1;
        var programSet = false;
        for (var c = 0; c <= cells.Length; c++)
        {
            var take = c < cells.Length && piece.Shown[c] && piece.Lit[c] == lit;
            var cellFirst = 0;
            var cellCount = 0;
            if (take)
            {
                cellFirst = far ? cells[c].FarFirst : cells[c].First;
                cellCount = far ? cells[c].FarCount : cells[c].Count;
                take = cellCount > 0;
            }

            if (take && runFirst >= 0 && cellFirst == runEnd)
            {
                runEnd += cellCount;
                continue;
            }

            if (runFirst >= 0)
            {
                SubmitRun(mesh, piece.Smooth, first, runFirst, runEnd - runFirst, !programSet, !again);
                programSet = true;
                runFirst = -1;
            }

            if (take)
            {
                runFirst = cellFirst;
                runEnd = cellFirst + cellCount;
            }
        }
    }

    /// <summary>Draws <paramref name="triangles"/> of the piece's triangles from <paramref name="firstTriangle"/> on.</summary>
    private void SubmitRun(GpuMesh mesh, bool smooth, int first, int firstTriangle, int triangles, bool setProgram, bool record = true)
    {
        if (smooth)
        {
            // Rounded faces are lit per pixel by the program that reads the material from the copy.
            if (setProgram)
            {
                _lit.SetLights(_lighting);
            }

            _instances.DrawFrame(mesh, first, 1, firstTriangle, triangles, Stats);
        }
        else
        {
            if (setProgram)
            {
                _lit.SetLights(_lighting, merged: true);
            }

            _instances.DrawOnce(mesh, firstTriangle, triangles, Stats);
        }

        if (record)
        {
            RecordRun(mesh, firstTriangle, triangles);
        }
    }

    private void RecordRun(GpuMesh mesh, int firstTriangle, int triangles)
    {
        if (_runCount == _runs.Length)
        {
            Array.Resize(ref _runs, _runs.Length * 2);
        }

        _runs[_runCount++] = (mesh, firstTriangle, triangles);
    }

    /// <summary>The pixels where the chosen lamps can light something of the box.</summary>
    private PixelRect LitPart(Vector3 min, Vector3 max)
    {
        var rect = default(PixelRect);
        var l = _lighting;
        for (var k = 0; k < l.ChosenCount; k++)
        {
            var c = l.Chosen[k];
            rect = rect.Union(_litArea.Pixels(
                min, max, l.CandidatePosRange[c], l.CandidateColor[c].W > 0.5f, l.CandidateSpot[c], _viewProjection, _eye, _forward, _near, _width, _height));
        }

        return rect;
    }

    private void CollectDynamic(Vector3 camPos)
    {
        for (var i = 0; i < _activeGroups.Count; i++)
        {
            _activeGroups[i].Count = 0;
        }

        _activeGroups.Clear();
        var unmergedStatic = 0;
        var renderers = _registry.RendererList;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsVisible)
            {
                continue;
            }

            if (r.Static && _static.Owns(r))
            {
                continue;
            }

            Stats.Objects++;
            var mesh = _meshes.Get(r.Mesh);
            if (mesh.IsEmpty)
            {
                continue;
            }

            if (r.Static && !r.FadesInView && !_static.IsDemoted(r))
            {
                unmergedStatic++;
            }

            var world = r.Transform.LocalToWorld;
            var centre = Vector3.Transform(mesh.LocalCentre, world);
            var radius = mesh.LocalRadius * CameraMath.MaxScale(world);
            if (!_frustum.Sphere(centre, radius) || radius * radius < _subPixelSquared * Vector3.DistanceSquared(centre, camPos))
            {
                Stats.Culled++;
                continue;
            }

            var material = r.Material;
            if (material.Transparent || r.Fade < Opaque)
            {
                AddTransparent(mesh, material, world, centre, camPos, r.Fade);
                continue;
            }

            var group = GroupOf(mesh);
            if (group.Count == 0)
            {
                _activeGroups.Add(group);
            }

            group.Add(InstanceData.For(world, material, 1f), centre, radius);
        }

        // Static scenery made after the scene load (in Start, say) is merged too once it has been there a while.
        if (unmergedStatic >= MergeLateStaticAt)
        {
            if (++_unmergedStaticFrames >= StaticBatcher.RebuildDelayFrames)
            {
                _unmergedStaticFrames = 0;
                _staticDirty = true;
            }
        }
        else
        {
            _unmergedStaticFrames = 0;
        }

        // Static members of a batch that is being rebuilt are drawn here, one by one.
        var batches = _static.Batches;
        for (var b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            if (batch.Intact)
            {
                continue;
            }

            var members = batch.Members;
            for (var m = 0; m < members.Count; m++)
            {
                var r = members[m];
                if (!r.IsVisible)
                {
                    continue;
                }

                var mesh = _meshes.Get(r.Mesh);
                var world = r.Transform.LocalToWorld;
                var centre = Vector3.Transform(mesh.LocalCentre, world);
                if (mesh.IsEmpty || !_frustum.Sphere(centre, mesh.LocalRadius * CameraMath.MaxScale(world)))
                {
                    continue;
                }

                if (r.Material.Transparent || r.Fade < Opaque)
                {
                    AddTransparent(mesh, r.Material, world, centre, camPos, r.Fade);
                    continue;
                }

                var group = GroupOf(mesh);
                if (group.Count == 0)
                {
                    _activeGroups.Add(group);
                }

                group.Add(InstanceData.For(world, r.Material, 1f), centre, mesh.LocalRadius * CameraMath.MaxScale(world));
            }
        }
    }

    /// <summary>
    /// Puts this frame's copies in one buffer: the rounded scenery pieces' (their material), each group's, then the
    /// transparent ones sorted back to front.
    /// </summary>
    private void UploadInstances(int visibleStatic)
    {
        _instances.Clear();
        if (_batchFirst.Length < visibleStatic)
        {
            Array.Resize(ref _batchFirst, _batchOrder.Length);
        }

        var batches = _static.Batches;
        for (var i = 0; i < visibleStatic; i++)
        {
            var batch = batches[_batchOrder[i] >> 16];
            if (batch.Pieces[_batchOrder[i] & 0xFFFF].Smooth)
            {
                _batchFirst[i] = _instances.Add(InstanceData.For(Matrix4x4.Identity, batch.Material, 1f));
            }
        }

        _rangeCount = 0;
        for (var i = 0; i < _activeGroups.Count; i++)
        {
            var g = _activeGroups[i];
            for (var k = 0; k < g.Count; k++)
            {
                g.Order[k] = k;
            }

            AddRanges(g, 0, g.Count);
        }

        if (_transparentCount > 0)
        {
            // A span sorted with a cached comparison: sorting an array with a comparer object makes a delegate each time.
            _transparent.AsSpan(0, _transparentCount).Sort(BackToFront);
            for (var i = 0; i < _transparentCount; i++)
            {
                ref var item = ref _transparent[i];
                item.First = _instances.Add(new ReadOnlySpan<InstanceData>(in item.Instance));
            }
        }

        _instances.Upload();
    }

    /// <summary>
    /// Sends the copies of a group (those at <paramref name="start"/> of its order) as one draw, or, where more lamps
    /// reach them together than a draw takes, as two halves split across the longer side of their bounds, each with
    /// its own lamps, so that a far copy keeps the lamp beside it.
    /// </summary>
    private void AddRanges(DrawGroup g, int start, int count)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var k = start; k < start + count; k++)
        {
            var sphere = g.Spheres[g.Order[k]];
            var centre = new Vector3(sphere.X, sphere.Y, sphere.Z);
            min = Vector3.Min(min, centre - new Vector3(sphere.W));
            max = Vector3.Max(max, centre + new Vector3(sphere.W));
        }

        _lighting.ChooseFor(min, max);
        if (_lighting.Truncated && count > 1)
        {
            var size = max - min;
            var axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
            for (var k = start; k < start + count; k++)
            {
                var sphere = g.Spheres[g.Order[k]];
                g.Keys[k] = axis == 0 ? sphere.X : axis == 1 ? sphere.Y : sphere.Z;
            }

            Array.Sort(g.Keys, g.Order, start, count);
            var half = count / 2;
            AddRanges(g, start, half);
            AddRanges(g, start + half, count - half);
            return;
        }

        // The copies no chosen lamp reaches (the van's body behind its own headlights, a car past the beam) go first,
        // in a draw of their own without the lamp loop; the rest are drawn with the lamps reaching them.
        var unlit = _lighting.ChosenCount == 0 ? 0 : SplitUnlit(g, start, count);
        if (unlit > 0)
        {
            AddRange(g, start, unlit, min, max, lamps: false);
            if (unlit < count)
            {
                AddRanges(g, start + unlit, count - unlit);
            }

            return;
        }

        AddRange(g, start, count, min, max, lamps: true);
    }

    /// <summary>Moves the copies of the range that no lamp chosen for it reaches to its start; answers how many.</summary>
    private int SplitUnlit(DrawGroup g, int start, int count)
    {
        var l = _lighting;
        var unlit = 0;
        for (var k = start; k < start + count; k++)
        {
            var sphere = g.Spheres[g.Order[k]];
            var centre = new Vector3(sphere.X, sphere.Y, sphere.Z);
            var reached = false;
            for (var c = 0; c < l.ChosenCount && !reached; c++)
            {
                reached = l.ReachesSphere(l.Chosen[c], centre, sphere.W);
            }

            g.Spare[reached ? count - 1 - (k - start - unlit) : unlit++] = g.Order[k];
        }

        if (unlit > 0 && unlit < count)
        {
            Array.Copy(g.Spare, 0, g.Order, start, count);
        }

        return unlit;
    }

    private void AddRange(DrawGroup g, int start, int count, Vector3 min, Vector3 max, bool lamps)
    {
        var first = _instances.Count;
        for (var k = start; k < start + count; k++)
        {
            _instances.Add(g.Instances[g.Order[k]]);
        }

        if (_rangeCount == _ranges.Length)
        {
            Array.Resize(ref _ranges, _ranges.Length * 2);
        }

        _ranges[_rangeCount++] = new DrawRange { Mesh = g.Mesh, First = first, Count = count, Min = min, Max = max, Lamps = lamps };
    }

    private void DrawGroups()
    {
        for (var i = 0; i < _rangeCount; i++)
        {
            ref var r = ref _ranges[i];
            // A range no lamp reaches was found so when it was collected: its lamps need not be chosen again.
            if (r.Lamps)
            {
                _lighting.ChooseFor(r.Min, r.Max);
            }
            else
            {
                _lighting.ChosenCount = 0;
            }

            _lit.SetLights(_lighting);
            _instances.DrawFrame(r.Mesh!, r.First, r.Count, Stats);
            r.Mesh = null;
        }
    }

    private void AddTransparent(GpuMesh mesh, Material material, in Matrix4x4 world, Vector3 centre, Vector3 camPos, float opacity)
    {
        if (_transparentCount == _transparent.Length)
        {
            Array.Resize(ref _transparent, _transparent.Length * 2);
        }

        _transparent[_transparentCount++] = new TransparentItem
        {
            Mesh = mesh,
            Instance = InstanceData.For(world, material, opacity),
            DistanceSquared = Vector3.DistanceSquared(centre, camPos),
            Centre = centre,
            Radius = mesh.LocalRadius * CameraMath.MaxScale(world),
        };
    }

    private void DrawTransparent()
    {
        if (_transparentCount == 0)
        {
            return;
        }

        // Sorted back to front when the copies were sent.
        RL.Rlgl.DisableDepthMask();
        for (var i = 0; i < _transparentCount; i++)
        {
            ref var item = ref _transparent[i];
            var reach = new Vector3(item.Radius);
            _lighting.ChooseFor(item.Centre - reach, item.Centre + reach);
            _lit.SetLights(_lighting);
            _instances.DrawFrame(item.Mesh!, item.First, 1, Stats);
            item.Mesh = null;
        }

        RL.Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// What the last frame drew, one entry per device mesh and instance (merged scenery at the identity, a run of a
    /// piece's triangles at a time: first triangle and how many in that device mesh), for a bare loop that draws the
    /// same triangles.
    /// </summary>
    internal void CollectLastFrame(List<(RL.Mesh Mesh, Matrix4x4 Transform, int First, int Count)> into)
    {
        into.Clear();
        for (var r = 0; r < _runCount; r++)
        {
            var (mesh, first, count) = _runs[r];
            var partStart = 0;
            foreach (var part in mesh.Parts)
            {
                var from = Math.Max(first, partStart);
                var to = Math.Min(first + count, partStart + part.TriangleCount);
                if (to > from)
                {
                    into.Add((part, Matrix4x4.Identity, from - partStart, to - from));
                }

                partStart += part.TriangleCount;
            }
        }

        foreach (var g in _activeGroups)
        {
            for (var i = 0; i < g.Count; i++)
            {
                foreach (var part in g.Mesh.Parts)
                {
                    into.Add((part, Matrix4x4.Transpose(g.Instances[i].Transform), 0, part.TriangleCount));
                }
            }
        }
    }

    private static RL.Color ToRaylib(Color c) => new(
        (byte)Math.Clamp((int)(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f), 0, 255),
        (byte)255);

    public void Dispose()
    {
        if (_onSceneLoaded is not null)
        {
            SceneManager.SceneLoaded -= _onSceneLoaded;
        }

        _static.Dispose();
        _meshes.Dispose();
        _lit.Dispose();
        _sky.Dispose();
        _antiAliasing.Dispose();
        _instances.Dispose();
    }

    /// <summary>This frame's copies of one mesh, whatever their materials: one draw.</summary>
    private sealed class DrawGroup
    {
        public DrawGroup(GpuMesh mesh) => Mesh = mesh;

        public GpuMesh Mesh { get; }

        public InstanceData[] Instances = new InstanceData[16];

        /// <summary>Each copy's bounding sphere (centre, radius), the order the copies are sent in, and sort keys.</summary>
        public Vector4[] Spheres = new Vector4[16];
        public int[] Order = new int[16];
        public float[] Keys = new float[16];

        /// <summary>Room for reordering a range of <see cref="Order"/>.</summary>
        public int[] Spare = new int[16];

        public int Count;

        /// <summary>Objects counted for this group when the scenery was merged.</summary>
        public int Reserve;

        public void EnsureRoom(int count)
        {
            if (Instances.Length < count)
            {
                Array.Resize(ref Instances, count);
                Array.Resize(ref Spheres, count);
                Array.Resize(ref Order, count);
                Array.Resize(ref Keys, count);
                Array.Resize(ref Spare, count);
            }
        }

        public void Add(in InstanceData copy, Vector3 centre, float radius)
        {
            if (Count == Instances.Length)
            {
                EnsureRoom(Instances.Length * 2);
            }

            Spheres[Count] = new Vector4(centre, radius);
            Instances[Count++] = copy;
        }
    }

    /// <summary>One draw of a group's copies: where they are in the frame's buffer and their bounds.</summary>
    private struct DrawRange
    {
        public GpuMesh? Mesh;
        public int First;
        public int Count;
        public Vector3 Min;
        public Vector3 Max;

        /// <summary>False when no lamp reaches any of its copies.</summary>
        public bool Lamps;
    }

    private struct TransparentItem
    {
        public GpuMesh? Mesh;

        /// <summary>Its matrix and surface, the material's alpha times the renderer's fade.</summary>
        public InstanceData Instance;
        public float DistanceSquared;
        public Vector3 Centre;
        public float Radius;

        /// <summary>Where its copy is in the frame's instance buffer.</summary>
        public int First;
    }
}

/// <summary>The passes of a scene frame, in drawing order.</summary>
internal enum RenderPass
{
    Scenery,
    Moving,
    Sky,
    Weather,
    Transparent,

    /// <summary>The 3D pass brought into the window (multisample resolve or edge smoothing).</summary>
    Edges,
}

/// <summary>Receives the end of each pass of a frame.</summary>
internal interface IRenderPassClock
{
    void PassDone(RenderPass pass);
}
