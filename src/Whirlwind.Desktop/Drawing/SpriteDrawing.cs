using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Whirlwind.Platform.Rendering.Color;

namespace Whirlwind.Desktop;

/// <summary>
/// Soft round sprites in one instanced call per set (<c>content/shaders/particle.*</c>): dust puffs that face the
/// camera, or blob shadows lying on the ground. Each sprite is packed with <see cref="FrameView.Sprite"/>.
/// </summary>
internal sealed unsafe class SpriteDrawing : IDisposable
{
    private readonly SpriteProgram _smooth;
    private readonly SpriteProgram _ragged;
    private Raylib_cs.Material _material;
    private readonly Mesh _quad;

    private readonly NoiseTexture _noise;

    public SpriteDrawing(string contentRoot, NoiseTexture noise)
    {
        _noise = noise;
        // Software rendering reads the noise on every pixel behind a branch too, so the smooth blobs (the shadows, the
        // most pixels) are a build without it.
        _smooth = new SpriteProgram(ContentShaders.Load(contentRoot, "particle"));
        _ragged = new SpriteProgram(ContentShaders.Load(contentRoot, "particle", "RAGGED"));
        _material = LoadMaterialDefault();
        _material.Shader = _smooth.Shader;
        _quad = Quad();
    }

    /// <summary>
    /// Draw <paramref name="sprites"/> blended over what is drawn, depth-tested but leaving the depth alone:
    /// <paramref name="ragged"/> puffs broken up by the cloud noise, or smooth round blobs.
    /// </summary>
    public void Draw(ReadOnlySpan<Matrix4x4> sprites, Color color, bool ragged, bool flatOnGround, in FrameView frame)
    {
        if (sprites.IsEmpty)
            return;
        SpriteProgram p = ragged ? _ragged : _smooth;
        SetShaderValue(p.Shader, p.Flat, flatOnGround ? 1 : 0, ShaderUniformDataType.Int);
        SetShaderValue(p.Shader, p.Right, frame.Right, ShaderUniformDataType.Vec3);
        SetShaderValue(p.Shader, p.Up, frame.Up, ShaderUniformDataType.Vec3);
        SetShaderValue(p.Shader, p.Eye, frame.Eye, ShaderUniformDataType.Vec3);
        SetShaderValue(p.Shader, p.FogColor, frame.Fog, ShaderUniformDataType.Vec3);
        SetShaderValue(p.Shader, p.FogRange, frame.FogRange, ShaderUniformDataType.Vec2);
        _material.Shader = p.Shader;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = ragged ? _noise.Texture : GpuTextures.White;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = GuiDrawing.Rl(color);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        fixed (Matrix4x4* first = sprites)
            DrawMeshInstanced(_quad, _material, first, sprites.Length);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static Mesh Quad()
    {
        var mesh = new Mesh(4, 2);
        mesh.AllocVertices();
        mesh.AllocIndices();
        Span<Vector3> p = mesh.VerticesAs<Vector3>();
        p[0] = new(-1, -1, 0);
        p[1] = new(1, -1, 0);
        p[2] = new(1, 1, 0);
        p[3] = new(-1, 1, 0);
        Span<ushort> i = mesh.IndicesAs<ushort>();
        ReadOnlySpan<ushort> order = [0, 1, 2, 0, 2, 3];
        order.CopyTo(i);
        UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        UnloadMesh(_quad);
        MemFree(_material.Maps);
        UnloadShader(_smooth.Shader);
        UnloadShader(_ragged.Shader);
    }

    private sealed class SpriteProgram(Shader s)
    {
        public Shader Shader { get; } = WithInstances(s);
        public int Flat { get; } = GetShaderLocation(s, "flatOnGround");
        public int Right { get; } = GetShaderLocation(s, "cameraRight");
        public int Up { get; } = GetShaderLocation(s, "cameraUp");
        public int Eye { get; } = GetShaderLocation(s, "cameraPosition");
        public int FogColor { get; } = GetShaderLocation(s, "fogColor");
        public int FogRange { get; } = GetShaderLocation(s, "fogRange");

        private static Shader WithInstances(Shader shader)
        {
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(shader, "instanceTransform");
            return shader;
        }
    }
}
