using System.Numerics;
using Raylib_cs;
using Whirlwind.Game.effects;
using Whirlwind.Platform;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Logging;
using Whirlwind.Platform.Physics;
using Whirlwind.Platform.Scenes;
using Whirlwind.Platform.Rendering;
using static Raylib_cs.Raylib;
using Camera = Whirlwind.Platform.Rendering.Camera;
using Color = Whirlwind.Platform.Rendering.Color;
using Material = Whirlwind.Platform.Rendering.Material;
using Texture = Whirlwind.Platform.Content.Texture;
using Transform = Whirlwind.Platform.Scenes.Transform;

namespace Whirlwind.Desktop;

/// <summary>
/// Draws every active <see cref="Visual"/> through the main camera with the game's lit shader
/// (<c>content/shaders/lit.*</c>): a directional sun, ambient light, the camera's fog, the material's
/// "_MainTex" offset and scale, and emission lit by the global "EmissionStrenght".
/// Renderers that share a mesh and the same material values are drawn together, instanced, in one call;
/// those wholly outside the camera's view are skipped. The scenery a <see cref="CameraCollision"/> on the camera looks
/// through is drawn faint (<see cref="SeeThroughOpacity"/>), and a loose body fades out as it comes near the camera
/// (<see cref="FadeStart"/>), gone before any of it could reach the near plane (<see cref="HiddenWithin"/>).
/// </summary>
internal sealed unsafe class SceneDrawing : IDisposable
{
    public const string EmissionParameter = "EmissionStrenght";

    /// <summary>How opaque the scenery between camera and player is drawn.</summary>
    public const float SeeThroughOpacity = 0.42f;

    /// <summary>A loose body whose bounding ball comes nearer the camera than this (world units) starts to fade.</summary>
    public const float FadeStart = 1.6f;

    /// <summary>Within this of the camera a loose body's bounding ball is not drawn at all: well clear of the near plane's corners.</summary>
    public const float HiddenWithin = 0.4f;

    /// <summary>Steps of the fade (each a batch of its own).</summary>
    private const int FadeSteps = 4;

    /// <summary>A batch unused for this many frames is dropped, so materials that changed once do not pile up.</summary>
    private const int IdleFramesKept = 120;

    private static readonly Light DefaultLight = new();
    private static readonly Vector3 DefaultSun = Vector3.Normalize(new Vector3(-0.35f, 0.8f, -0.5f));

    private readonly LitProgram _plain;
    private readonly LitProgram _glowing;
    private LitProgram _lit;
    private Raylib_cs.Material _material;
    private readonly Dictionary<MeshShape, Mesh> _meshes = [];
    private readonly Dictionary<MeshShape, Mesh> _coarseMeshes = [];
    private ContentModels? _models;
    private readonly GpuTextures _textures;
    private readonly Dictionary<BatchKey, Batch> _batches = [];
    private readonly List<Batch> _drawOrder = [];
    private readonly List<Visual> _renderers = [];
    private readonly NoiseTexture _noise = new();
    private readonly SpriteDrawing _sprites;
    private readonly StormDrawing _storm;
    private readonly SkyDrawing _sky;
    private readonly BlobShadows _shadows;
    private readonly BreakDustDrawing _breakDust;
    private readonly WindDrawing _wind;
    private readonly List<Vortex> _vortices = [];
    private Vector3 _eye;
    private Prepared? _prepared;

    private SceneDrawing(Shader plain, Shader glowing, GpuTextures textures, string contentRoot)
    {
        _plain = _lit = new LitProgram(plain);
        _glowing = new LitProgram(glowing);
        _textures = textures;
        _sprites = new SpriteDrawing(contentRoot, _noise);
        _storm = new StormDrawing(contentRoot, _noise, _sprites);
        _sky = new SkyDrawing(contentRoot, _noise);
        _shadows = new BlobShadows(_sprites);
        _breakDust = new BreakDustDrawing(_sprites);
        _wind = new WindDrawing(_sprites);
        _material = LoadMaterialDefault();
        _material.Shader = plain;
        foreach (MeshShape shape in Enum.GetValues<MeshShape>())
            _meshes[shape] = PrimitiveMeshes.Build(shape);
        foreach (MeshShape shape in Enum.GetValues<MeshShape>())
        {
            if (PrimitiveMeshes.Coarse(shape) is { } coarse)
                _coarseMeshes[shape] = coarse;
        }
    }

    /// <summary>Draw calls in the last frame, for the frame-time overlay.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Objects drawn in the last frame.</summary>
    public int Objects { get; private set; }

    /// <summary>
    /// How far the nearest loose body drawn in the last frame lay from the camera's eye (its bounding ball's surface,
    /// world units; infinity for none): the frame data's check that nothing drawn was cut by the near plane.
    /// </summary>
    public float NearestBody { get; private set; } = float.PositiveInfinity;

    /// <summary>Compile the game's shaders from content; a missing or broken one is a <see cref="WindowException"/>.</summary>
    public static SceneDrawing Load(string contentRoot, GpuTextures textures)
    {
        Shader plain = ContentShaders.Load(contentRoot, "lit");
        Shader? glowing = null;
        try
        {
            glowing = ContentShaders.Load(contentRoot, "lit", "GLOW");
            return new SceneDrawing(plain, glowing.Value, textures, contentRoot);
        }
        catch
        {
            if (glowing is { } built)
                UnloadShader(built);
            UnloadShader(plain);
            throw;
        }
    }

    /// <summary>A scene has loaded: its renderers' textures and models start being read now, on the thread pool, ahead of its first draw.</summary>
    public void Prefetch(Host host)
    {
        _renderers.Clear();
        host.Scenes.FindAllActive(_renderers);
        foreach (Visual renderer in _renderers)
        {
            _textures.Prefetch(renderer.Material.Texture);
            _textures.Prefetch(renderer.Material.EmissionTexture);
            (_models ??= new ContentModels(host.Assets)).Prefetch(renderer.Model);
        }
        _renderers.Clear();
    }

    /// <summary>
    /// Sort what the main camera sees into the frame's batches for a screen of <paramref name="width"/> ×
    /// <paramref name="height"/> pixels, and find the blob shadows: the part of the drawing that makes no draw call, so
    /// the window does it while the frame before is still being shaded (<see cref="LatePresent"/>). <see cref="Draw"/>
    /// does it when it was not done for the same camera and size.
    /// </summary>
    public void Prepare(Host host, int width, int height)
    {
        Objects = 0;
        _prepared = null;
        if (host.Scenes.MainCamera is not { } camera)
            return;
        float reach = host.PlayerSettings.QualityInUse.FogDistance();
        var (view, projection) = ViewOf(camera, width, height, reach);
        var frustum = new Frustum(view, projection);
        float fov = Math.Clamp(camera.FieldOfView, 1f, 179f) * Angles.DegToRad;
        Gather(host, frustum, camera, height / (2f * MathF.Tan(fov / 2f)));
        bool shadows = host.PlayerSettings.QualityInUse.Shadows();
        if (shadows)
        {
            // Shadows as dark as the sun is bright, but never black: the sky lights them too.
            Light? sun = host.Scenes.FindActive<Light>();
            _shadows.Gather(host, frustum, sun is null ? 0.55f : Math.Clamp(0.35f + 0.4f * sun.Intensity, 0f, 0.75f));
        }
        _prepared = new Prepared(camera, width, height, view, projection, frustum, reach, shadows);
    }

    /// <summary>Draw the 3D scene into a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Draw(Host host, int width, int height)
    {
        if (_prepared is not { } ready || ready.Camera != host.Scenes.MainCamera || ready.Width != width || ready.Height != height)
            Prepare(host, width, height);
        DrawCalls = 0;
        if (_prepared is not { } p)
        {
            ClearBackground(Raylib_cs.Color.Black);
            return;
        }
        _prepared = null;
        var (camera, view, projection, reach) = (p.Camera, p.View, p.Projection, p.Reach);
        ClearBackground(GuiDrawing.Rl(camera.Background with { A = 1f }));
        GraphicsQuality quality = host.PlayerSettings.QualityInUse;
        if (Objects == 0)
            return;

        BeginView(view, projection);
        FrameView frame = SetFrameUniforms(host, camera, view, projection, reach);
        Sky? sky = host.Scenes.FindActive<Sky>();
        _vortices.Clear();
        host.Scenes.FindAllActive(_vortices);

        // Solid things first, nearest kinds of surface before the wide ground they stand on; then the sky in what is
        // left; then everything blended, the shadows on the ground before what may hang over them.
        int seeThrough = DrawBatches(host, opaque: true);
        float particles = quality.ParticleDensity();
        foreach (Vortex vortex in _vortices)
            DrawLit(_meshes[MeshShape.Box], Color.Black, null, _storm.Debris(vortex, frame.Time, particles));
        if (sky is not null)
        {
            DrawSkyline(sky, frame, p.Frustum);
            _sky.DrawDome(sky, _vortices.Count > 0 ? _vortices[0] : null, frame);
        }
        if (p.Shadows)
            _shadows.Draw(frame);
        if (seeThrough > 0)
            DrawBatches(host, opaque: false);
        foreach (Vortex vortex in _vortices)
        {
            _storm.DrawDust(vortex, frame, particles);
            _storm.DrawCloud(vortex, frame);
        }
        _breakDust.Draw(host, frame, particles);
        _wind.Draw(host, frame, particles);
        EndMode3D();
    }

    /// <summary>Draw the opaque batches or the see-through ones; returns how many see-through batches wait.</summary>
    private int DrawBatches(Host host, bool opaque)
    {
        int seeThrough = 0;
        foreach (Batch batch in _drawOrder)
        {
            if (batch.Count == 0)
                continue;
            if (batch.Key.Alpha < 1f == opaque)
            {
                seeThrough++;
                continue;
            }
            batch.Sort();
            Texture2D main = batch.Texture ?? _textures.Get(batch.Key.Texture, host.Log);
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = main;
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = GuiDrawing.Rl(Color.White with { A = batch.Key.Alpha });
            _material.Maps[(int)MaterialMapIndex.Emission].Texture = _textures.Get(batch.Key.EmissionTexture, host.Log);
            SetShaderValue(_lit.Shader, _lit.EmissionColor, Rgb(batch.Key.Emission), ShaderUniformDataType.Vec3);
            DrawMeshInstanced(batch.Mesh, _material, batch.Transforms, batch.Count);
            DrawCalls++;
        }
        return seeThrough;
    }

    /// <summary>
    /// Instances of a built-in mesh with the lit shader and no texture, with an optional glow map; each transform is
    /// packed with <see cref="Instance"/>.
    /// </summary>
    private void DrawLit(Mesh mesh, Color emission, Texture2D? glow, ReadOnlySpan<Matrix4x4> transforms)
    {
        if (transforms.IsEmpty)
            return;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = GpuTextures.White;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
        _material.Maps[(int)MaterialMapIndex.Emission].Texture = glow ?? GpuTextures.White;
        SetShaderValue(_lit.Shader, _lit.EmissionColor, Rgb(emission), ShaderUniformDataType.Vec3);
        fixed (Matrix4x4* first = transforms)
            DrawMeshInstanced(mesh, _material, first, transforms.Length);
        DrawCalls++;
    }

    /// <summary>
    /// The land beyond the world, a plane just under ground level out past the skyline, fogged as the scene is; then
    /// the distant towers, dark in a fixed veil of haze, their windows lit at night.
    /// </summary>
    private void DrawSkyline(Sky sky, in FrameView frame, in Frustum view)
    {
        float across = 2f * frame.Far;
        Matrix4x4 land = Matrix4x4.Transpose(Matrix4x4.CreateScale(across, 1f, across) * Matrix4x4.CreateTranslation(0f, -0.05f, 0f));
        DrawLit(_meshes[MeshShape.Plane], Color.Black, null, [Instance(land, sky.Land, new Vector4(0, 0, 1, 1))]);
        ReadOnlySpan<Matrix4x4> towers = _sky.Skyline(sky, frame.Far, frame.Fog, view);
        if (towers.IsEmpty)
            return;
        SetShaderValue(_lit.Shader, _lit.FogRange, SkyDrawing.SkylineFog(sky, frame.Far), ShaderUniformDataType.Vec2);
        DrawLit(_meshes[MeshShape.Box], sky.WindowGlow, _sky.Windows, towers);
        SetShaderValue(_lit.Shader, _lit.FogRange, frame.FogRange, ShaderUniformDataType.Vec2);
    }

    /// <summary>
    /// Sort this frame's visible renderers into batches: opaque ones first, see-through ones after.
    /// <paramref name="pixelsAtOne"/> is how many screen pixels a length of 1 spans at a distance of 1 along the view.
    /// </summary>
    private void Gather(Host host, Frustum frustum, Camera camera, float pixelsAtOne)
    {
        Vector3 eye = _eye = camera.Transform.Position;
        CameraCollision? collision = camera.Object.Get<CameraCollision>();
        IReadOnlyList<SceneObject> lookedThrough = collision is { Enabled: true } ? collision.SeeThrough : [];
        SceneObject? followed = collision?.pivot?.Object;
        NearestBody = float.PositiveInfinity;
        foreach (Batch batch in _drawOrder)
        {
            batch.Count = 0;
            batch.IdleFrames++;
        }
        _renderers.Clear();
        host.Scenes.FindAllActive(_renderers);
        foreach (Visual renderer in _renderers)
        {
            Transform t = renderer.Transform;
            Matrix4x4 world = t.LocalToWorld;
            Vector3 scale = Vector3.Abs(t.WorldScale);
            float size = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
            LoadedModel? model = null;
            if (renderer.Model.Length > 0)
            {
                _models ??= new ContentModels(host.Assets);
                if ((model = _models.Get(renderer.Model, host.Log)) is null)
                    continue;
                if (!frustum.MaySee(Vector3.Transform(model.Center, world), model.Radius * size))
                    continue;
            }
            else if (!frustum.MaySee(world.Translation, Reach(renderer.Mesh) * size))
            {
                continue;
            }

            Material m = renderer.Material;
            float alpha = m.Color.A;
            bool loose = IsLoose(renderer.Object);
            if (lookedThrough.Count > 0 && (Within(renderer.Object, lookedThrough) || (!loose && OnTopOf(world.Translation, lookedThrough) && !Below(renderer.Object, followed))))
                alpha = MathF.Min(alpha, SeeThroughOpacity);
            else if (loose)
            {
                float clearance = model is null
                    ? Vector3.Distance(eye, world.Translation) - Reach(renderer.Mesh) * size
                    : Vector3.Distance(eye, Vector3.Transform(model.Center, world)) - model.Radius * size;
                float fade = MathF.Ceiling(Math.Clamp((clearance - HiddenWithin) / (FadeStart - HiddenWithin), 0f, 1f) * FadeSteps) / FadeSteps;
                if (fade <= 0f)
                    continue;
                alpha *= fade;
                NearestBody = MathF.Min(NearestBody, clearance);
            }
            Vector2 offset = m.TextureShift(Material.MainTexture), tiling = m.TextureTiling(Material.MainTexture);
            world = Instance(Matrix4x4.Transpose(world), m.Color, new Vector4(offset.X, offset.Y, tiling.X, tiling.Y));
            if (model is null)
            {
                // Round things seen small take a coarser mesh, a batch of its own.
                float roundRadius = renderer.Mesh == MeshShape.Sphere ? 0.5f * size : 0.5f * MathF.Max(scale.X, scale.Z);
                bool coarse = _coarseMeshes.TryGetValue(renderer.Mesh, out Mesh coarseMesh)
                    && roundRadius * pixelsAtOne < CoarseBelow(renderer.Mesh) * Vector3.Distance(eye, t.Position);
                Add(new BatchKey(null, coarse ? -1 - (int)renderer.Mesh : (int)renderer.Mesh, m.Texture, m.EmissionTexture, alpha, m.Emission),
                    coarse ? coarseMesh : _meshes[renderer.Mesh], null, world, scale.X * scale.Z);
                continue;
            }
            for (int part = 0; part < model.Parts.Count; part++)
            {
                var (mesh, texture) = model.Parts[part];
                // The model's own texture shows unless the renderer gives one.
                Texture2D? own = m.Texture is null ? texture : null;
                Add(new BatchKey(renderer.Model, part, m.Texture, m.EmissionTexture, alpha, m.Emission), mesh, own, world, model.Radius * model.Radius * scale.X * scale.Z);
            }
        }
        for (int i = _drawOrder.Count - 1; i >= 0; i--)
        {
            if (_drawOrder[i].IdleFrames > IdleFramesKept)
            {
                _batches.Remove(_drawOrder[i].Key);
                _drawOrder.RemoveAt(i);
            }
        }
    }

    /// <summary>Whether <paramref name="o"/> is <paramref name="top"/> or lies below it.</summary>
    private static bool Below(SceneObject o, SceneObject? top)
    {
        for (Transform? t = o.Transform; t is not null && top is not null; t = t.Parent)
        {
            if (t.Object == top)
                return true;
        }
        return false;
    }

    /// <summary>Whether <paramref name="o"/> is one of <paramref name="listed"/> or lies below one.</summary>
    private static bool Within(SceneObject o, IReadOnlyList<SceneObject> listed)
    {
        for (Transform? t = o.Transform; t is not null; t = t.Parent)
        {
            for (int i = 0; i < listed.Count; i++)
            {
                if (listed[i] == t.Object)
                    return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Whether a point lies in or just on the box collider of one of <paramref name="listed"/>: the parts of a building
    /// that are objects of their own (its roof) are looked through with it.
    /// </summary>
    private static bool OnTopOf(Vector3 point, IReadOnlyList<SceneObject> listed)
    {
        const float margin = 0.6f;
        for (int i = 0; i < listed.Count; i++)
        {
            if (listed[i].Get<ColliderBox>() is not { } box)
                continue;
            Vector3 local = box.Transform.PointToLocal(point) - box.Center;
            Vector3 half = box.Size * 0.5f + new Vector3(margin) / Vector3.Max(Vector3.Abs(box.Transform.WorldScale), new Vector3(1e-4f));
            if (MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z)
                return true;
        }
        return false;
    }

    /// <summary>Whether <paramref name="o"/> is (part of) a body that physics moves: it or an object above it has a rigid body that is not kinematic.</summary>
    private static bool IsLoose(SceneObject o)
    {
        for (Transform? t = o.Transform; t is not null; t = t.Parent)
        {
            if (t.Object.Get<RigidBody>() is { Kinematic: false })
                return true;
        }
        return false;
    }

    /// <param name="footprint">How much ground the first renderer of a new batch covers, for the drawing order.</param>
    private void Add(in BatchKey key, Mesh mesh, Texture2D? texture, in Matrix4x4 world, float footprint)
    {
        if (!_batches.TryGetValue(key, out Batch? batch))
        {
            batch = new Batch(key, mesh, texture, footprint);
            _batches[key] = batch;
            // See-through batches go last so what lies behind them is already drawn. Solid ones go from small to
            // wide: the ground and the streets come after what stands on them, and software rendering then skips
            // shading every pixel of theirs that is already covered.
            // (A loop, not a lambda: one capturing the footprint would be allocated on every call.)
            int at = _drawOrder.Count;
            for (int i = 0; key.Alpha >= 1f && i < _drawOrder.Count; i++)
            {
                if (_drawOrder[i].Key.Alpha < 1f || _drawOrder[i].Footprint > footprint)
                {
                    at = i;
                    break;
                }
            }
            _drawOrder.Insert(at, batch);
        }
        // Solid things nearest first, so software rendering skips shading what they hide; see-through ones farthest first,
        // so each blends over what lies behind it.
        float near = Vector3.DistanceSquared(_eye, new Vector3(world.M14, world.M24, world.M34));
        batch.Push(world, key.Alpha < 1f ? -near : near);
        batch.IdleFrames = 0;
        Objects++;
    }

    /// <summary>
    /// A sphere or cylinder whose radius spans fewer screen pixels than this is drawn with its coarse build
    /// (<see cref="PrimitiveMeshes.Coarse"/>), whose batches have the part -1 - the shape.
    /// </summary>
    private static float CoarseBelow(MeshShape shape) => shape == MeshShape.Sphere ? 24f : 12f;

    /// <summary>The radius of the sphere around a built-in mesh's origin that holds all of it, at scale 1.</summary>
    private static float Reach(MeshShape shape) => shape switch
    {
        MeshShape.Box => 0.867f,
        MeshShape.Sphere => 0.5f,
        MeshShape.Capsule => 1f,
        _ => 0.708f,
    };

    /// <summary>
    /// The camera's view and projection, the view as a System.Numerics matrix and the projection in Raylib's layout;
    /// <paramref name="reach"/> scales the far plane (the graphics quality's fog distance).
    /// Our world is left-handed and OpenGL's is right-handed, so the view also flips z: the camera looks down its +z,
    /// which OpenGL wants as -z. The flip keeps x to the right on screen.
    /// </summary>
    internal static (Matrix4x4 View, Matrix4x4 Projection) ViewOf(Camera camera, int width, int height, float reach = 1f)
    {
        Vector3 eye = camera.Transform.Position;
        Quaternion turn = camera.Transform.Rotation;
        Matrix4x4 view = Matrix4x4.CreateTranslation(-eye) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(turn)) * Matrix4x4.CreateScale(1, 1, -1);
        float near = camera.Near > 0 ? camera.Near : 0.1f;
        float far = camera.Far * reach > near ? camera.Far * reach : near + 1000f;
        float fov = Math.Clamp(camera.FieldOfView, 1f, 179f) * Angles.DegToRad;
        return (view, Raymath.MatrixPerspective(fov, width / (float)Math.Max(1, height), near, far));
    }

    private static void BeginView(Matrix4x4 view, Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
    }

    private FrameView SetFrameUniforms(Host host, Camera camera, Matrix4x4 view, Matrix4x4 projection, float reach)
    {
        Light light = host.Scenes.FindActive<Light>() ?? DefaultLight;
        Vector3 sun = light.IsAlive ? -Vectors.NormalizedOrZero(light.Transform.Forward) : DefaultSun;
        Vector3 sunColor = Rgb(light.Color) * Math.Max(0f, light.Intensity);
        Vector3 eye = camera.Transform.Position;
        var fog = camera.FogEnd > camera.FogStart ? new Vector2(camera.FogStart, camera.FogEnd) * reach : Vector2.Zero;
        // Software rendering shades both ways of a branch, so the glow is a build of its own, used while anything glows.
        float glow = host.ShaderGlobals.Get(EmissionParameter);
        _lit = glow > 0f ? _glowing : _plain;
        _material.Shader = _lit.Shader;
        SetShaderValue(_lit.Shader, _lit.SunDirection, sun, ShaderUniformDataType.Vec3);
        SetShaderValue(_lit.Shader, _lit.SunColor, sunColor, ShaderUniformDataType.Vec3);
        SetShaderValue(_lit.Shader, _lit.AmbientColor, Rgb(light.Ambient), ShaderUniformDataType.Vec3);
        SetShaderValue(_lit.Shader, _lit.CameraPosition, eye, ShaderUniformDataType.Vec3);
        SetShaderValue(_lit.Shader, _lit.CameraForward, camera.Transform.Forward, ShaderUniformDataType.Vec3);
        SetShaderValue(_lit.Shader, _lit.FogColor, Rgb(camera.Fog), ShaderUniformDataType.Vec3);
        SetShaderValue(_lit.Shader, _lit.FogRange, fog, ShaderUniformDataType.Vec2);
        SetShaderValue(_lit.Shader, _lit.EmissionStrength, glow, ShaderUniformDataType.Float);
        float near = camera.Near > 0 ? camera.Near : 0.1f;
        float far = camera.Far * reach > near ? camera.Far * reach : near + 1000f;
        return new FrameView(view, projection, eye, camera.Transform.Right, camera.Transform.Up, far,
            Rgb(camera.Fog), fog, Rgb(light.Ambient), sunColor, host.Clock.Time);
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        _storm.Dispose();
        _sky.Dispose();
        _sprites.Dispose();
        _noise.Dispose();
        _models?.Dispose();
        foreach (Mesh mesh in _meshes.Values)
            UnloadMesh(mesh);
        _meshes.Clear();
        foreach (Mesh mesh in _coarseMeshes.Values)
            UnloadMesh(mesh);
        _coarseMeshes.Clear();
        // The material's maps point at textures owned elsewhere; free only its own map array.
        MemFree(_material.Maps);
        UnloadShader(_plain.Shader);
        UnloadShader(_glowing.Shader);
    }

    /// <summary>
    /// A transform in Raylib's layout with one object's own material values packed into its bottom row, which an affine
    /// transform leaves free, as the lit shader reads them: the tint, and the main texture's scale and offset
    /// (<paramref name="uv"/>: offset in x and y, scale in z and w).
    /// </summary>
    internal static Matrix4x4 Instance(Matrix4x4 transform, Color tint, Vector4 uv)
    {
        static float Step(float c, int steps) => MathF.Round(Math.Clamp(c, 0f, 1f) * (steps - 1));
        static float Turn(float offset) => MathF.Round((offset - MathF.Floor(offset)) * 2048f) % 2048f;
        transform.M41 = Step(tint.R, 256) * 65536f + Step(tint.G, 256) * 256f + Step(tint.B, 256);
        transform.M42 = uv.Z;
        transform.M43 = uv.W;
        transform.M44 = Turn(uv.X) * 2048f + Turn(uv.Y);
        return transform;
    }

    /// <summary>The view a frame's batches were sorted for (<see cref="Prepare"/>).</summary>
    private readonly record struct Prepared(Camera Camera, int Width, int Height, Matrix4x4 View, Matrix4x4 Projection, Frustum Frustum, float Reach, bool Shadows);

    /// <summary>
    /// What makes renderers drawable together: the same mesh (primitive or model part), textures, glow and opacity;
    /// tints and texture placements differ per object.
    /// </summary>
    private readonly record struct BatchKey(string? Model, int Part, Texture? Texture, Texture? EmissionTexture, float Alpha, Color Emission);

    private sealed class Batch(BatchKey key, Mesh mesh, Texture2D? texture, float footprint)
    {
        public float Footprint { get; } = footprint;

        public BatchKey Key { get; } = key;
        public Mesh Mesh { get; } = mesh;

        /// <summary>A texture that comes with the mesh (a model's), used when the key has none.</summary>
        public Texture2D? Texture { get; } = texture;

        public Matrix4x4[] Transforms { get; private set; } = new Matrix4x4[16];
        public int Count { get; set; }
        public int IdleFrames { get; set; }

        /// <summary>The instances' drawing order, ascending (see <see cref="Sort"/>).</summary>
        private float[] _order = new float[16];

        public void Push(in Matrix4x4 world, float order)
        {
            if (Count == Transforms.Length)
            {
                Array.Resize(ref _order, Count * 2);
                Matrix4x4[] bigger = Transforms;
                Array.Resize(ref bigger, Count * 2);
                Transforms = bigger;
            }
            _order[Count] = order;
            Transforms[Count++] = world;
        }

        /// <summary>Put the instances in the order given as they were pushed, lowest first.</summary>
        public void Sort() => Array.Sort(_order, Transforms, 0, Count);
    }

    /// <summary>A build of the lit shader and the places of its uniforms.</summary>
    private sealed class LitProgram(Shader s)
    {
        public Shader Shader { get; } = WithSlots(s);

        public int EmissionColor { get; } = GetShaderLocation(s, "emissionColor");
        public int EmissionStrength { get; } = GetShaderLocation(s, "emissionStrength");
        public int SunDirection { get; } = GetShaderLocation(s, "sunDirection");
        public int SunColor { get; } = GetShaderLocation(s, "sunColor");
        public int AmbientColor { get; } = GetShaderLocation(s, "ambientColor");
        public int CameraPosition { get; } = GetShaderLocation(s, "cameraPosition");
        public int CameraForward { get; } = GetShaderLocation(s, "cameraForward");
        public int FogColor { get; } = GetShaderLocation(s, "fogColor");
        public int FogRange { get; } = GetShaderLocation(s, "fogRange");

        /// <summary>Where Raylib puts each instance's matrix and the glow map, which it finds by no name of its own.</summary>
        private static Shader WithSlots(Shader shader)
        {
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(shader, "instanceTransform");
            shader.Locs[(int)ShaderLocationIndex.MapEmission] = GetShaderLocation(shader, "emissionMap");
            return shader;
        }
    }
}
