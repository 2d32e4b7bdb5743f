using System.Numerics;
using Raylib_cs;
using Whirlwind.Platform;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Logging;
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
/// those wholly outside the camera's view are skipped.
/// </summary>
internal sealed unsafe class SceneDrawing : IDisposable
{
    public const string EmissionParameter = "EmissionStrenght";

    /// <summary>A batch unused for this many frames is dropped, so materials that changed once do not pile up.</summary>
    private const int IdleFramesKept = 120;

    private static readonly Light DefaultLight = new();
    private static readonly Vector3 DefaultSun = Vector3.Normalize(new Vector3(-0.35f, 0.8f, -0.5f));

    private readonly Shader _shader;
    private readonly Raylib_cs.Material _material;
    private readonly Dictionary<MeshShape, Mesh> _meshes = [];
    private ContentModels? _models;
    private readonly GpuTextures _textures;
    private readonly Dictionary<BatchKey, Batch> _batches = [];
    private readonly List<Batch> _drawOrder = [];
    private readonly List<Visual> _renderers = [];
    private readonly Uniforms _at;

    private SceneDrawing(Shader shader, GpuTextures textures)
    {
        _shader = shader;
        _textures = textures;
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(shader, "instanceTransform");
        shader.Locs[(int)ShaderLocationIndex.MapEmission] = GetShaderLocation(shader, "emissionMap");
        _at = new Uniforms(shader);
        _material = LoadMaterialDefault();
        _material.Shader = shader;
        foreach (MeshShape shape in Enum.GetValues<MeshShape>())
            _meshes[shape] = PrimitiveMeshes.Build(shape);
    }

    /// <summary>Draw calls in the last frame, for the frame-time overlay.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Objects drawn in the last frame.</summary>
    public int Objects { get; private set; }

    /// <summary>Compile the lit shader from content; a missing or broken shader is a <see cref="WindowException"/>.</summary>
    public static SceneDrawing Load(string contentRoot, GpuTextures textures)
    {
        string vertexFile = Path.Combine(contentRoot, "shaders", "lit.vert");
        string fragmentFile = Path.Combine(contentRoot, "shaders", "lit.frag");
        string vertex, fragment;
        try
        {
            vertex = File.ReadAllText(vertexFile);
            fragment = File.ReadAllText(fragmentFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new WindowException($"the lit shader cannot be read: {e.Message}");
        }
        Shader shader = LoadShaderFromMemory(vertex, fragment);
        // Raylib hands back its own default shader when ours does not compile.
        if (!IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new WindowException($"the lit shader in {Path.GetDirectoryName(vertexFile)} does not compile on this graphics driver (it needs OpenGL 3.3).");
        return new SceneDrawing(shader, textures);
    }

    /// <summary>Draw the 3D scene into a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Draw(Host host, int width, int height)
    {
        Camera? camera = host.Scenes.MainCamera;
        DrawCalls = 0;
        Objects = 0;
        if (camera is null)
        {
            ClearBackground(Raylib_cs.Color.Black);
            return;
        }
        ClearBackground(GuiDrawing.Rl(camera.Background with { A = 1f }));
        float reach = host.PlayerSettings.QualityInUse.FogDistance();
        var (view, projection) = ViewOf(camera, width, height, reach);
        Gather(host, new Frustum(view, projection));
        if (Objects == 0)
            return;

        BeginView(view, projection);
        SetFrameUniforms(host, camera, reach);
        foreach (Batch batch in _drawOrder)
        {
            if (batch.Count == 0)
                continue;
            Texture2D main = batch.Texture ?? _textures.Get(batch.Key.Texture, host.Log);
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = main;
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = GuiDrawing.Rl(batch.Key.Color);
            _material.Maps[(int)MaterialMapIndex.Emission].Texture = _textures.Get(batch.Key.EmissionTexture, host.Log);
            SetShaderValue(_shader, _at.UvTransform, batch.Key.UvTransform, ShaderUniformDataType.Vec4);
            SetShaderValue(_shader, _at.EmissionColor, Rgb(batch.Key.Emission), ShaderUniformDataType.Vec3);
            DrawMeshInstanced(batch.Mesh, _material, batch.Transforms, batch.Count);
            DrawCalls++;
        }
        EndMode3D();
    }

    /// <summary>Sort this frame's visible renderers into batches: opaque ones first, see-through ones after.</summary>
    private void Gather(Host host, Frustum frustum)
    {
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
            Vector2 offset = m.TextureShift(Material.MainTexture), tiling = m.TextureTiling(Material.MainTexture);
            var uv = new Vector4(offset.X, offset.Y, tiling.X, tiling.Y);
            world = Matrix4x4.Transpose(world);
            if (model is null)
            {
                Add(new BatchKey(null, (int)renderer.Mesh, m.Texture, m.EmissionTexture, m.Color, m.Emission, uv), _meshes[renderer.Mesh], null, world);
                continue;
            }
            for (int part = 0; part < model.Parts.Count; part++)
            {
                var (mesh, texture) = model.Parts[part];
                // The model's own texture shows unless the renderer gives one.
                Texture2D? own = m.Texture is null ? texture : null;
                Add(new BatchKey(renderer.Model, part, m.Texture, m.EmissionTexture, m.Color, m.Emission, uv), mesh, own, world);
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

    private void Add(in BatchKey key, Mesh mesh, Texture2D? texture, in Matrix4x4 world)
    {
        if (!_batches.TryGetValue(key, out Batch? batch))
        {
            batch = new Batch(key, mesh, texture);
            _batches[key] = batch;
            // See-through batches go last so what lies behind them is already drawn.
            int at = key.Color.A < 1f ? _drawOrder.Count : _drawOrder.FindIndex(b => b.Key.Color.A < 1f);
            _drawOrder.Insert(at < 0 ? _drawOrder.Count : at, batch);
        }
        batch.Push(world);
        batch.IdleFrames = 0;
        Objects++;
    }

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

    private void SetFrameUniforms(Host host, Camera camera, float reach)
    {
        Light light = host.Scenes.FindActive<Light>() ?? DefaultLight;
        Vector3 sun = light.IsAlive ? -Vectors.NormalizedOrZero(light.Transform.Forward) : DefaultSun;
        SetShaderValue(_shader, _at.SunDirection, sun, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _at.SunColor, Rgb(light.Color) * Math.Max(0f, light.Intensity), ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _at.AmbientColor, Rgb(light.Ambient), ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _at.CameraPosition, camera.Transform.Position, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _at.FogColor, Rgb(camera.Fog), ShaderUniformDataType.Vec3);
        var fog = camera.FogEnd > camera.FogStart ? new Vector2(camera.FogStart, camera.FogEnd) * reach : Vector2.Zero;
        SetShaderValue(_shader, _at.FogRange, fog, ShaderUniformDataType.Vec2);
        SetShaderValue(_shader, _at.EmissionStrength, host.ShaderGlobals.Get(EmissionParameter), ShaderUniformDataType.Float);
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        _models?.Dispose();
        foreach (Mesh mesh in _meshes.Values)
            UnloadMesh(mesh);
        _meshes.Clear();
        // The material's maps point at textures owned elsewhere; free only its own map array.
        MemFree(_material.Maps);
        UnloadShader(_shader);
    }

    /// <summary>What makes renderers drawable together: the same mesh (primitive or model part) and the same material values.</summary>
    private readonly record struct BatchKey(string? Model, int Part, Texture? Texture, Texture? EmissionTexture, Color Color, Color Emission, Vector4 UvTransform);

    private sealed class Batch(BatchKey key, Mesh mesh, Texture2D? texture)
    {
        public BatchKey Key { get; } = key;
        public Mesh Mesh { get; } = mesh;

        /// <summary>A texture that comes with the mesh (a model's), used when the key has none.</summary>
        public Texture2D? Texture { get; } = texture;

        public Matrix4x4[] Transforms { get; private set; } = new Matrix4x4[16];
        public int Count { get; set; }
        public int IdleFrames { get; set; }

        public void Push(in Matrix4x4 world)
        {
            if (Count == Transforms.Length)
            {
                Matrix4x4[] bigger = new Matrix4x4[Count * 2];
                Array.Copy(Transforms, bigger, Count);
                Transforms = bigger;
            }
            Transforms[Count++] = world;
        }
    }

    private sealed class Uniforms(Shader s)
    {
        public int UvTransform { get; } = GetShaderLocation(s, "uvTransform");
        public int EmissionColor { get; } = GetShaderLocation(s, "emissionColor");
        public int EmissionStrength { get; } = GetShaderLocation(s, "emissionStrength");
        public int SunDirection { get; } = GetShaderLocation(s, "sunDirection");
        public int SunColor { get; } = GetShaderLocation(s, "sunColor");
        public int AmbientColor { get; } = GetShaderLocation(s, "ambientColor");
        public int CameraPosition { get; } = GetShaderLocation(s, "cameraPosition");
        public int FogColor { get; } = GetShaderLocation(s, "fogColor");
        public int FogRange { get; } = GetShaderLocation(s, "fogRange");
    }
}
