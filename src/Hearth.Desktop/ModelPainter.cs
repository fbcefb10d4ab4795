using System.Numerics;
using Hearth.Content;
using Hearth.Logging;
using Hearth.Presentation;
using Raylib_cs;
using Material = Raylib_cs.Material;

namespace Hearth.Desktop;

/// <summary>
/// Draws models posed by their renderer's clip: skinned on the CPU, lit per vertex by the scene's key light and
/// ambient light and tinted by their material (the emission of a hit flash added), and written into a few large
/// batches, one per texture, that are each sent and drawn once a frame. Skinning on the CPU keeps the window
/// library's default shader, which every driver runs (a vertex shader doing it was 3.4 times slower under the
/// software rasteriser of a virtual display), and one draw per batch instead of one per model keeps the driver's
/// cost per model small.
/// </summary>
internal sealed unsafe class ModelPainter(TextureCache textures) : IDisposable
{
    // 16-bit indices: a batch holds at most this many vertices.
    const int BatchVertices = 65536;
    const int BatchIndices = BatchVertices * 3;

    sealed class Batch
    {
        public Mesh Mesh;
        public Texture2D Texture;
        public int Vertices;
        public int Indices;
    }

    readonly List<Batch> batches = [];
    int used;
    Vector3[] positions = new Vector3[256];
    Vector3[] normals = new Vector3[256];
    Material material;
    bool materialReady;
    bool warnedLarge;

    /// <summary>Starts a frame: every batch is empty again.</summary>
    public void BeginFrame()
    {
        for (var i = 0; i < used; i++)
        {
            batches[i].Vertices = 0;
            batches[i].Indices = 0;
        }
        used = 0;
    }

    /// <summary>Poses, skins and lights a renderer's model into this frame's batches; false when it has none that can be drawn.</summary>
    public bool Prepare(SkinnedRenderer renderer, LightingService lighting, Colour tint, Colour emission)
    {
        if (renderer.Model is not { IsUnloaded: false } model || renderer.Pose is not { } pose)
            return false;
        renderer.UpdatePose();
        var toWorld = renderer.ModelToWorld;
        var towardsLight = -lighting.LightDirection;
        var light = lighting.LightColour;
        var ambient = lighting.Ambient;
        var parts = model.Parts;
        for (var p = 0; p < parts.Count; p++)
        {
            var part = parts[p];
            var count = part.Positions.Length;
            if (count > BatchVertices)
            {
                if (!warnedLarge)
                    Log.Warning($"Model \"{model.Name}\": a part of {count} vertices is more than one draw takes ({BatchVertices}); it is left out");
                warnedLarge = true;
                continue;
            }
            if (positions.Length < count)
            {
                positions = new Vector3[count];
                normals = new Vector3[count];
            }
            pose.Deform(part, toWorld, positions, normals);
            var texture = part.Texture is { } t && textures.Get(t) is { } uploaded ? uploaded : textures.White;
            var batch = Open(texture, count, part.Indices.Length);
            var mesh = batch.Mesh;
            var first = batch.Vertices;
            var vertices = mesh.Vertices + first * 3;
            var colours = mesh.Colors + first * 4;
            var uvs = mesh.TexCoords + first * 2;
            var vertexColours = part.Colours;
            var coordinates = part.TextureCoordinates;
            var b = part.BaseColour;
            for (var v = 0; v < count; v++)
            {
                // Into the window library's right-handed space.
                var at = positions[v];
                vertices[v * 3] = at.X;
                vertices[v * 3 + 1] = at.Y;
                vertices[v * 3 + 2] = -at.Z;
                var k = Math.Max(0f, Vector3.Dot(normals[v], towardsLight));
                var c = vertexColours is null ? Vector4.One : vertexColours[v];
                colours[v * 4] = Byte(c.X * b.R * tint.R * (ambient.R + light.R * k) + emission.R);
                colours[v * 4 + 1] = Byte(c.Y * b.G * tint.G * (ambient.G + light.G * k) + emission.G);
                colours[v * 4 + 2] = Byte(c.Z * b.B * tint.B * (ambient.B + light.B * k) + emission.B);
                colours[v * 4 + 3] = Byte(c.W * b.A * tint.A);
                uvs[v * 2] = coordinates[v].X;
                uvs[v * 2 + 1] = coordinates[v].Y;
            }
            var indices = mesh.Indices + batch.Indices;
            var source = part.Indices;
            for (var i = 0; i < source.Length; i++)
                indices[i] = (ushort)(source[i] + first);
            batch.Vertices += count;
            batch.Indices += source.Length;
        }
        return true;
    }

    /// <summary>Sends this frame's batches and draws each once (each batch's buffers are written once a frame, so no draw waits).</summary>
    public void Draw()
    {
        if (used == 0)
            return;
        if (!materialReady)
        {
            material = Raylib.LoadMaterialDefault();
            materialReady = true;
        }
        for (var i = 0; i < used; i++)
        {
            var batch = batches[i];
            var mesh = batch.Mesh;
            Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, batch.Vertices * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(mesh, 1, mesh.TexCoords, batch.Vertices * 2 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, batch.Vertices * 4, 0);
            Raylib.UpdateMeshBuffer(mesh, 6, mesh.Indices, batch.Indices * sizeof(ushort), 0);
            Raylib.SetMaterialTexture(ref material, MaterialMapIndex.Albedo, batch.Texture);
            var drawn = mesh;
            drawn.VertexCount = batch.Vertices;
            drawn.TriangleCount = batch.Indices / 3;
            Raylib.DrawMesh(drawn, material, Matrix4x4.Identity);
        }
    }

    // This frame's batch for the texture with room for the part, or the next one of the pool.
    Batch Open(Texture2D texture, int vertices, int indices)
    {
        for (var i = 0; i < used; i++)
        {
            var b = batches[i];
            if (b.Texture.Id == texture.Id && b.Vertices + vertices <= BatchVertices && b.Indices + indices <= BatchIndices)
                return b;
        }
        if (used == batches.Count)
            batches.Add(new Batch { Mesh = NewMesh() });
        var batch = batches[used++];
        batch.Texture = texture;
        return batch;
    }

    static Mesh NewMesh()
    {
        var mesh = new Mesh(BatchVertices, BatchIndices / 3)
        {
            Vertices = (float*)Raylib.MemAlloc((uint)(BatchVertices * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(BatchVertices * 2 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(BatchVertices * 4)),
            Indices = (ushort*)Raylib.MemAlloc((uint)(BatchIndices * sizeof(ushort))),
        };
        Raylib.UploadMesh(ref mesh, true);
        return mesh;
    }

    static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    public void Dispose()
    {
        foreach (var b in batches)
            Raylib.UnloadMesh(b.Mesh);
        batches.Clear();
        used = 0;
        if (materialReady)
        {
            // The default material's texture is the window library's own; only the map array is ours.
            Raylib.MemFree(material.Maps);
            materialReady = false;
        }
    }
}
