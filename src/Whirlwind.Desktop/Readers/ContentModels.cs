using System.Numerics;
using Raylib_cs;
using Whirlwind.Platform.Content;
using Whirlwind.Platform.Logging;
using static Raylib_cs.Raylib;

namespace Whirlwind.Desktop;

/// <summary>
/// Model files from content (<c>NAME.glb</c>, <c>.gltf</c> or <c>.obj</c>), loaded on first draw.
/// These formats are right-handed and our world is left-handed, so x is mirrored on loading, as a model
/// authored facing +z in its file faces +z in the game.
/// Texture coordinates are turned to count from the image's bottom, as the lit shader expects. A missing or broken model gives one warning and is not drawn.
/// OBJ files are read by <see cref="ObjFile"/>, not by Raylib, whose reader crashes on files it does not expect;
/// <see cref="Prefetch"/> reads one on the thread pool ahead of its first draw. Everything else runs on the window's thread.
/// </summary>
internal sealed unsafe class ContentModels(Assets resources) : IDisposable
{
    private static readonly string[] Extensions = [".glb", ".gltf", ".obj"];

    private readonly Dictionary<string, LoadedModel?> _models = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<(ObjMesh? Mesh, string? Problem)>> _reading = new(StringComparer.Ordinal);

    /// <summary>Start reading model <paramref name="name"/> on the thread pool if it is an OBJ file not read yet: its first <see cref="Get"/> then only uploads it.</summary>
    public void Prefetch(string name)
    {
        if (name.Length == 0 || _models.ContainsKey(name) || _reading.ContainsKey(name))
            return;
        if (Find(name) is { } file && file.EndsWith(".obj", StringComparison.Ordinal))
            _reading[name] = Task.Run(() => Read(file));
    }

    public LoadedModel? Get(string name, Log log)
    {
        if (_models.TryGetValue(name, out LoadedModel? cached))
            return cached;
        LoadedModel? loaded = null;
        string? file = Find(name);
        if (file is null)
        {
            log.Warning($"Model '{name}' not found in {resources.Root} (looked for {string.Join(", ", Extensions)}).");
        }
        else if (file.EndsWith(".obj", StringComparison.Ordinal))
        {
            (ObjMesh? mesh, string? problem) = _reading.Remove(name, out var reading) ? reading.Result : Read(file);
            if (mesh is not null)
                loaded = Prepare(LoadModelFromMesh(Upload(mesh)));
            else
                log.Warning($"Model '{name}' could not be loaded from {file}: {problem}.");
        }
        else
        {
            Model model = LoadModel(file);
            if (!IsModelValid(model) || model.MeshCount == 0)
                log.Warning($"Model '{name}' could not be loaded from {file}.");
            else
                loaded = Prepare(model);
        }
        _models[name] = loaded;
        return loaded;
    }

    private string? Find(string name) => Extensions.Select(e => resources.Resolve(name, e)).FirstOrDefault(f => f is not null);

    private static (ObjMesh? Mesh, string? Problem) Read(string file) => (ObjFile.Read(file, out string? problem), problem);

    private static LoadedModel Prepare(Model model)
    {
        var parts = new List<(Mesh, Texture2D?)>();
        for (int i = 0; i < model.MeshCount; i++)
        {
            Mesh mesh = model.Meshes[i];
            Mirror(mesh.Vertices, mesh.VertexCount);
            UpdateMeshBuffer(mesh, 0, mesh.Vertices, mesh.VertexCount * 3 * sizeof(float), 0);
            // Raylib hands texture coordinates over counted from the image's top; ours count from its bottom.
            if (mesh.TexCoords != null)
            {
                for (int v = 0; v < mesh.VertexCount; v++)
                    mesh.TexCoords[v * 2 + 1] = 1f - mesh.TexCoords[v * 2 + 1];
                UpdateMeshBuffer(mesh, 1, mesh.TexCoords, mesh.VertexCount * 2 * sizeof(float), 0);
            }
            if (mesh.Normals != null)
            {
                Mirror(mesh.Normals, mesh.VertexCount);
                UpdateMeshBuffer(mesh, 2, mesh.Normals, mesh.VertexCount * 3 * sizeof(float), 0);
            }
            Texture2D texture = model.Materials[model.MeshMaterial[i]].Maps[(int)MaterialMapIndex.Albedo].Texture;
            parts.Add((mesh, texture.Id != 0 && texture.Id != Rlgl.GetTextureIdDefault() ? texture : null));
        }
        // One sphere around every part, for skipping the model when it is out of view.
        BoundingBox box = GetModelBoundingBox(model);
        Vector3 center = (box.Min + box.Max) / 2f;
        return new LoadedModel(model, parts, center, Vector3.Distance(center, box.Max));
    }

    /// <summary>A mesh in Raylib's memory (freed with the model) and on the GPU.</summary>
    private static Mesh Upload(ObjMesh obj)
    {
        var mesh = new Mesh(obj.VertexCount, obj.VertexCount / 3)
        {
            Vertices = Copy(obj.Positions),
            TexCoords = Copy(obj.TexCoords),
            Normals = Copy(obj.Normals),
        };
        UploadMesh(ref mesh, false);
        return mesh;
    }

    private static float* Copy(float[] values)
    {
        float* copy = (float*)MemAlloc((uint)(values.Length * sizeof(float)));
        values.CopyTo(new Span<float>(copy, values.Length));
        return copy;
    }

    private static void Mirror(float* xyz, int count)
    {
        for (int v = 0; v < count; v++)
            xyz[v * 3] = -xyz[v * 3];
    }

    public void Dispose()
    {
        foreach (LoadedModel? model in _models.Values)
        {
            if (model is not null)
                UnloadModel(model.Model);
        }
        _models.Clear();
        _reading.Clear();
    }
}

/// <summary>A model and its parts (each mesh with the texture its file gave it, null for none), and a sphere that holds them all.</summary>
internal sealed record LoadedModel(Model Model, IReadOnlyList<(Mesh Mesh, Texture2D? Texture)> Parts, Vector3 Center, float Radius);

/// <summary>The window cannot run on this machine; the message says why.</summary>
internal sealed class WindowException(string message) : Exception(message);
