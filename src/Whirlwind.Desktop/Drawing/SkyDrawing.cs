using System.Numerics;
using Raylib_cs;
using Whirlwind.Game.effects;
using Whirlwind.Platform.Rendering;
using static Raylib_cs.Raylib;
using Color = Whirlwind.Platform.Rendering.Color;

namespace Whirlwind.Desktop;

/// <summary>
/// The <see cref="Sky"/>: a dome round the camera just inside its far distance, drawn after the solid world so it
/// costs only the pixels left over, and the distant skyline, a ring of plain towers standing in the haze round the
/// world's centre whose windows light up at night. A storm's cloud deck is painted into the dome's top.
/// </summary>
internal sealed unsafe class SkyDrawing : IDisposable
{
    private readonly Shader _shader;
    private readonly Raylib_cs.Material _material;
    private readonly Mesh _dome;
    private readonly int _eye, _radius, _horizon, _zenith, _cloudiness, _time, _deck, _deckColor, _deckSwirl;
    private Matrix4x4[] _skyline = [];
    private Vector4[] _towerBounds = [];
    private Matrix4x4[] _inView = [];
    private (int Count, float Distance, Vector3 Haze) _skylineFor;

    private readonly NoiseTexture _noise;

    public SkyDrawing(string contentRoot, NoiseTexture noise)
    {
        _noise = noise;
        _shader = ContentShaders.Load(contentRoot, "sky");
        _eye = GetShaderLocation(_shader, "cameraPosition");
        _radius = GetShaderLocation(_shader, "radius");
        _horizon = GetShaderLocation(_shader, "horizon");
        _zenith = GetShaderLocation(_shader, "zenith");
        _cloudiness = GetShaderLocation(_shader, "cloudiness");
        _time = GetShaderLocation(_shader, "time");
        _deck = GetShaderLocation(_shader, "deck");
        _deckColor = GetShaderLocation(_shader, "deckColor");
        _deckSwirl = GetShaderLocation(_shader, "deckSwirl");
        _material = LoadMaterialDefault();
        _material.Shader = _shader;
        _dome = GenMeshSphere(1f, 12, 16);
        Windows = WindowTexture();
    }

    /// <summary>Lit windows on a dark wall, for the skyline's glow at night.</summary>
    public Texture2D Windows { get; }

    /// <summary>The dome, with the storm cloud of <paramref name="storm"/> (if any) over its top.</summary>
    public void DrawDome(Sky sky, Vortex? storm, in FrameView frame)
    {
        var deck = Vector4.Zero;
        if (storm is not null && storm.DeckRadius > 0f)
        {
            Vector3 top = storm.Transform.PointToWorld(new Vector3(0f, storm.Height, 0f));
            deck = new Vector4(top, storm.DeckRadius * MathF.Abs(storm.Transform.WorldScale.X));
            Color c = storm.DeckColor;
            SetShaderValue(_shader, _deckColor, new Vector3(c.R, c.G, c.B) * frame.ScatteredLight, ShaderUniformDataType.Vec3);
            SetShaderValue(_shader, _deckSwirl, storm.Churn, ShaderUniformDataType.Float);
        }
        SetShaderValue(_shader, _deck, deck, ShaderUniformDataType.Vec4);
        SetShaderValue(_shader, _eye, frame.Eye, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _radius, frame.Far * 0.95f, ShaderUniformDataType.Float);
        SetShaderValue(_shader, _horizon, frame.Fog, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _zenith, new Vector3(sky.Zenith.R, sky.Zenith.G, sky.Zenith.B), ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _cloudiness, Math.Clamp(sky.Cloudiness, 0f, 1f), ShaderUniformDataType.Float);
        SetShaderValue(_shader, _time, frame.Time, ShaderUniformDataType.Float);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _noise.Texture;
        Rlgl.DrawRenderBatchActive();
        // Seen from inside, so its back faces are the ones that show; it writes no depth, so nothing hides behind it.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        DrawMesh(_dome, _material, Matrix4x4.Identity);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// The skyline's towers in <paramref name="view"/>, as unit boxes for the lit shader, a shade darker than the haze
    /// they stand in, laid out once per sky, far distance and haze colour. Most of the ring lies behind or beside the
    /// camera, and software rendering would shade every corner of every tower only to clip it away.
    /// </summary>
    public ReadOnlySpan<Matrix4x4> Skyline(Sky sky, float far, Vector3 haze, in Frustum view)
    {
        int count = Math.Max(0, sky.SkylineBuildings);
        float distance = far * Math.Clamp(sky.SkylineDistance, 0.1f, 0.9f);
        if (_skylineFor != (count, distance, haze))
        {
            _skylineFor = (count, distance, haze);
            var dark = new Color(haze.X * 0.55f, haze.Y * 0.58f, haze.Z * 0.62f);
            _skyline = new Matrix4x4[count];
            _towerBounds = new Vector4[count];
            _inView = new Matrix4x4[count];
            var random = new Random(count);
            for (int i = 0; i < count; i++)
            {
                float angle = MathF.Tau * (i + (float)random.NextDouble() * 0.6f) / count;
                float r = distance * (0.92f + 0.08f * (float)random.NextDouble());
                float width = distance * (0.04f + 0.05f * (float)random.NextDouble());
                float height = distance * (0.04f + 0.16f * MathF.Pow((float)random.NextDouble(), 2f));
                var at = new Vector3(MathF.Cos(angle) * r, height / 2f - 1f, MathF.Sin(angle) * r);
                Matrix4x4 box = Matrix4x4.CreateScale(width, height, width * 0.8f) * Matrix4x4.CreateRotationY(-angle) * Matrix4x4.CreateTranslation(at);
                // The window texture repeats every 25 m or so up and across a tower.
                var tiling = new Vector4(0, 0, MathF.Max(1f, MathF.Round(width / 25f)), MathF.Max(1f, MathF.Round(height / 25f)));
                _skyline[i] = SceneDrawing.Instance(Matrix4x4.Transpose(box), dark, tiling);
                _towerBounds[i] = new Vector4(at, 0.5f * new Vector3(width, height, width * 0.8f).Length());
            }
        }
        int seen = 0;
        for (int i = 0; i < _skyline.Length; i++)
        {
            Vector4 b = _towerBounds[i];
            if (view.MaySee(new Vector3(b.X, b.Y, b.Z), b.W))
                _inView[seen++] = _skyline[i];
        }
        return _inView.AsSpan(0, seen);
    }

    /// <summary>Fog for the skyline: a fixed veil of haze over it, whatever the scene's own fog says.</summary>
    public static Vector2 SkylineFog(Sky sky, float far) => new(0f, far * Math.Clamp(sky.SkylineDistance, 0.1f, 0.9f) * 1.75f);

    private static Texture2D WindowTexture()
    {
        const int w = 64, h = 128;
        Image image = GenImageColor(w, h, Raylib_cs.Color.Black);
        var random = new Random(5);
        for (int y = 4; y + 4 < h; y += 8)
        {
            for (int x = 3; x + 3 < w; x += 6)
            {
                if (random.NextDouble() < 0.35)
                    ImageDrawRectangle(ref image, x, y, 3, 4, new Raylib_cs.Color(255, 255, 255, 255));
            }
        }
        return GpuTextures.Upload(image);
    }

    public void Dispose()
    {
        UnloadTexture(Windows);
        UnloadMesh(_dome);
        MemFree(_material.Maps);
        UnloadShader(_shader);
    }
}
