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
    private readonly Shader _shader;
    private readonly Raylib_cs.Material _material;
    private readonly Mesh _quad;
    private readonly int _flat, _right, _up, _ragged, _eye, _fogColor, _fogRange;

    public SpriteDrawing(string contentRoot, Texture2D noise)
    {
        _shader = ContentShaders.Load(contentRoot, "particle");
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(_shader, "instanceTransform");
        _flat = GetShaderLocation(_shader, "flatOnGround");
        _right = GetShaderLocation(_shader, "cameraRight");
        _up = GetShaderLocation(_shader, "cameraUp");
        _ragged = GetShaderLocation(_shader, "raggedness");
        _eye = GetShaderLocation(_shader, "cameraPosition");
        _fogColor = GetShaderLocation(_shader, "fogColor");
        _fogRange = GetShaderLocation(_shader, "fogRange");
        _material = LoadMaterialDefault();
        _material.Shader = _shader;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = noise;
        _quad = Quad();
    }

    /// <summary>Draw <paramref name="sprites"/> blended over what is drawn, depth-tested but leaving the depth alone.</summary>
    public void Draw(ReadOnlySpan<Matrix4x4> sprites, Color color, float raggedness, bool flatOnGround, in FrameView frame)
    {
        if (sprites.IsEmpty)
            return;
        SetShaderValue(_shader, _flat, flatOnGround ? 1 : 0, ShaderUniformDataType.Int);
        SetShaderValue(_shader, _right, frame.Right, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _up, frame.Up, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _ragged, raggedness, ShaderUniformDataType.Float);
        SetShaderValue(_shader, _eye, frame.Eye, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _fogColor, frame.Fog, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _fogRange, frame.FogRange, ShaderUniformDataType.Vec2);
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
        UnloadShader(_shader);
    }
}
