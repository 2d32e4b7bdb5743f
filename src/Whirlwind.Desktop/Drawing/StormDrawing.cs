using System.Numerics;
using Raylib_cs;
using Whirlwind.Game.effects;
using Whirlwind.Platform.Rendering;
using static Raylib_cs.Raylib;
using Color = Whirlwind.Platform.Rendering.Color;

namespace Whirlwind.Desktop;

/// <summary>
/// Draws each <see cref="Vortex"/>: the funnel as two shells of churning cloud (a dense core and a wider, thinner
/// sheath), debris bits whirled up round the column and dust puffs rolling at its foot.
/// The debris and dust move by the game clock alone, the same way on every run. The storm cloud overhead is the
/// sky's work (<see cref="SkyDrawing"/>): it costs nothing there beyond the pixels the sky fills anyway.
/// </summary>
internal sealed unsafe class StormDrawing : IDisposable
{
    private const int TubeSlices = 24;
    private const int TubeRings = 16;

    private readonly Shader _cloud;
    private readonly CloudUniforms _at;
    private readonly Raylib_cs.Material _cloudMaterial;
    private readonly Mesh _tube;
    private readonly SpriteDrawing _sprites;
    private Matrix4x4[] _debris = new Matrix4x4[64];
    private Matrix4x4[] _dust = new Matrix4x4[64];

    private readonly NoiseTexture _noise;

    public StormDrawing(string contentRoot, NoiseTexture noise, SpriteDrawing sprites)
    {
        _noise = noise;
        _sprites = sprites;
        _cloud = ContentShaders.Load(contentRoot, "vortex");
        _at = new CloudUniforms(_cloud);
        _cloudMaterial = LoadMaterialDefault();
        _cloudMaterial.Shader = _cloud;
        _tube = Ring(TubeSlices, TubeRings);
    }

    /// <summary>The translucent parts, after everything solid and see-through of the scene.</summary>
    public void DrawCloud(Vortex vortex, in FrameView frame)
    {
        Matrix4x4 world = Matrix4x4.Transpose(Placement(vortex));
        var profile = new Vector3(vortex.GroundRadius, vortex.TopRadius, vortex.Height);
        SetShaderValue(_cloud, _at.Time, frame.Time, ShaderUniformDataType.Float);
        SetShaderValue(_cloud, _at.Light, frame.ScatteredLight, ShaderUniformDataType.Vec3);
        SetShaderValue(_cloud, _at.CameraPosition, frame.Eye, ShaderUniformDataType.Vec3);
        SetShaderValue(_cloud, _at.FogColor, frame.Fog, ShaderUniformDataType.Vec3);
        SetShaderValue(_cloud, _at.FogRange, frame.FogRange, ShaderUniformDataType.Vec2);
        SetShaderValue(_cloud, _at.Churn, new Vector2(vortex.Churn, vortex.Churn * 0.35f), ShaderUniformDataType.Vec2);
        _cloudMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = _noise.Texture;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);

        // The core, dense and dark, then the wider sheath round it: the near side of each only, as the far side
        // would cost as much again and hardly shows through.
        Color core = vortex.Color;
        Cloud(profile * new Vector3(0.55f, 0.6f, 1f), core with { R = core.R * 0.8f, G = core.G * 0.8f, B = core.B * 0.8f }, 0.95f, world);
        Cloud(profile, vortex.Color, 0.9f, world);

        Rlgl.EnableDepthMask();
    }

    private void Cloud(Vector3 profile, Color color, float thickness, Matrix4x4 world)
    {
        SetShaderValue(_cloud, _at.Profile, profile, ShaderUniformDataType.Vec3);
        _cloudMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = GuiDrawing.Rl(color with { A = thickness });
        DrawMesh(_tube, _cloudMaterial, world);
    }

    /// <summary>
    /// Debris bits for the lit shader: each rises and falls on a slow cycle of its own while it circles the column a
    /// little outside it, faster low down, tumbling as it goes. Writes into a buffer that grows once and is reused.
    /// </summary>
    /// <param name="density">The share of the bits drawn (the graphics quality's particle density).</param>
    public ReadOnlySpan<Matrix4x4> Debris(Vortex vortex, float time, float density)
    {
        int count = (int)(Math.Max(0, vortex.DebrisBits) * Math.Clamp(density, 0f, 1f));
        if (_debris.Length < count)
            _debris = new Matrix4x4[count];
        Vector3 foot = vortex.Transform.Position;
        float scale = Scale(vortex);
        for (int i = 0; i < count; i++)
        {
            float seed = Hash(i);
            float cycle = 0.5f - 0.5f * MathF.Cos(MathF.Tau * (time * (0.03f + 0.04f * Hash(i + 101)) + seed));
            float t = 0.04f + 0.7f * cycle * (0.4f + 0.6f * Hash(i + 202));
            float radius = Profile(vortex, t) * (1.15f + 0.9f * Hash(i + 303)) + 1.5f;
            float angle = MathF.Tau * seed + time * (2.2f - 1.6f * t) * (0.8f + 0.4f * Hash(i + 404));
            var at = new Vector3(MathF.Cos(angle) * radius, t * vortex.Height, MathF.Sin(angle) * radius);
            float size = 0.25f + 0.6f * Hash(i + 505) * Hash(i + 606);
            var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(Hash(i + 7) - 0.5f, 0.3f, Hash(i + 8) - 0.5f)), time * (3f + 4f * Hash(i + 9)));
            Matrix4x4 local = Matrix4x4.CreateScale(size, size * 0.35f, size * 0.8f) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(at);
            // The bits take the object's place and size but not its spin: the clock spins them.
            Matrix4x4 world = local * Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(foot);
            _debris[i] = SceneDrawing.Instance(Matrix4x4.Transpose(world), vortex.DebrisColor, new Vector4(0, 0, 1, 1));
        }
        return _debris.AsSpan(0, count);
    }

    /// <summary>Dust puffs rolling round the foot, each growing as it rises and fading before it starts again.</summary>
    public void DrawDust(Vortex vortex, in FrameView frame, float density)
    {
        int count = (int)(Math.Max(0, vortex.DustPuffs) * Math.Clamp(density, 0f, 1f));
        if (_dust.Length < count)
            _dust = new Matrix4x4[count];
        Vector3 foot = vortex.Transform.Position;
        float scale = Scale(vortex);
        for (int i = 0; i < count; i++)
        {
            float seed = Hash(i + 1000);
            float life = Fraction(frame.Time * (0.12f + 0.1f * Hash(i + 1100)) + seed);
            float radius = vortex.GroundRadius + vortex.DustRadius * (0.25f + 0.75f * Hash(i + 1200)) * (0.6f + 0.4f * life);
            float angle = MathF.Tau * Hash(i + 1300) + frame.Time * (1.4f - 0.08f * radius);
            var at = foot + scale * new Vector3(MathF.Cos(angle) * radius, 0.6f + life * (2f + 5f * Hash(i + 1400)), MathF.Sin(angle) * radius);
            float size = scale * vortex.DustRadius * (0.1f + 0.15f * Hash(i + 1500) + 0.13f * life);
            float opacity = 0.55f * MathF.Sin(MathF.PI * life);
            _dust[i] = FrameView.Sprite(at, size, size * 0.8f, opacity, Hash(i + 1600) * 6f + frame.Time * 0.3f);
        }
        Color c = vortex.DustColor;
        Vector3 lit = new Vector3(c.R, c.G, c.B) * frame.ScatteredLight;
        _sprites.Draw(_dust.AsSpan(0, count), new Color(lit.X, lit.Y, lit.Z), ragged: true, flatOnGround: false, frame);
    }

    /// <summary>The column's radius at height fraction <paramref name="t"/>, as the shader shapes it.</summary>
    private static float Profile(Vortex v, float t) => v.GroundRadius + (v.TopRadius - v.GroundRadius) * MathF.Pow(t, 2.4f);

    private static Matrix4x4 Placement(Vortex v) => v.Transform.LocalToWorld;

    /// <summary>The object's scale, taken as uniform.</summary>
    private static float Scale(Vortex v) => MathF.Abs(v.Transform.WorldScale.X);

    private static float Fraction(float x) => x - MathF.Floor(x);

    /// <summary>A fixed pseudo-random number in [0, 1) for <paramref name="i"/>.</summary>
    private static float Hash(int i)
    {
        uint h = (uint)i * 2654435761u;
        h ^= h >> 15;
        h *= 2246822519u;
        h ^= h >> 13;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    /// <summary>
    /// A grid of (cos a, 0, sin a) points, <paramref name="rings"/> + 1 rows of them, with u round and v from 0 to 1
    /// up the rows; the vortex shader shapes it into the funnel. Faces outward.
    /// </summary>
    private static Mesh Ring(int slices, int rings)
    {
        int row = slices + 1;
        var mesh = new Mesh(row * (rings + 1), slices * rings * 2);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        Span<Vector3> positions = mesh.VerticesAs<Vector3>();
        Span<Vector2> uvs = mesh.TexCoordsAs<Vector2>();
        Span<ushort> indices = mesh.IndicesAs<ushort>();
        for (int r = 0; r <= rings; r++)
        {
            for (int s = 0; s <= slices; s++)
            {
                float u = s / (float)slices;
                float a = MathF.Tau * u;
                positions[r * row + s] = new Vector3(-MathF.Sin(a), 0f, MathF.Cos(a));
                uvs[r * row + s] = new Vector2(u, r / (float)rings);
            }
        }
        int k = 0;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < slices; s++)
            {
                int bl = r * row + s;
                int br = bl + 1, tl = bl + row, tr = tl + 1;
                indices[k++] = (ushort)bl; indices[k++] = (ushort)br; indices[k++] = (ushort)tr;
                indices[k++] = (ushort)bl; indices[k++] = (ushort)tr; indices[k++] = (ushort)tl;
            }
        }
        UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        UnloadMesh(_tube);
        MemFree(_cloudMaterial.Maps);
        UnloadShader(_cloud);
    }

    private sealed class CloudUniforms(Shader s)
    {
        public int Profile { get; } = GetShaderLocation(s, "profile");
        public int Time { get; } = GetShaderLocation(s, "time");
        public int Churn { get; } = GetShaderLocation(s, "churn");
        public int Light { get; } = GetShaderLocation(s, "light");
        public int CameraPosition { get; } = GetShaderLocation(s, "cameraPosition");
        public int FogColor { get; } = GetShaderLocation(s, "fogColor");
        public int FogRange { get; } = GetShaderLocation(s, "fogRange");
    }
}
