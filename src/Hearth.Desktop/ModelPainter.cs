using System.Numerics;
using Hearth.Content;
using Hearth.Presentation;
using Raylib_cs;
using Material = Raylib_cs.Material;
using Model = Hearth.Content.Model;

namespace Hearth.Desktop;

/// <summary>
/// Draws models: each renderer's mesh is posed and skinned on the CPU into its own dynamic GPU buffers, lit per
/// vertex by the scene's key light and ambient light and tinted by its material (the emission of a hit flash added),
/// then drawn with its part's texture. Buffers of renderers not drawn for a while are released.
/// </summary>
internal sealed unsafe class ModelPainter(TextureCache textures) : IDisposable
{
    const int IdleFramesBeforeRelease = 120;

    sealed class Drawn
    {
        public required Model Model;
        public required Mesh[] Meshes;
        public required Vector3[] Positions;
        public required Vector3[] Normals;
        public long LastFrame;
    }

    readonly Dictionary<SkinnedRenderer, Drawn> drawn = new(ReferenceEqualityComparer.Instance);
    readonly List<SkinnedRenderer> stale = [];
    Material material;
    bool materialReady;
    long frame;

    /// <summary>Starts a frame of drawing; once in a while releases the buffers of models no longer drawn.</summary>
    public void BeginFrame()
    {
        frame++;
        if (frame % IdleFramesBeforeRelease != 0)
            return;
        foreach (var (renderer, d) in drawn)
        {
            if (frame - d.LastFrame > IdleFramesBeforeRelease || !ReferenceEquals(renderer.Model, d.Model))
                stale.Add(renderer);
        }
        foreach (var renderer in stale)
        {
            Release(drawn[renderer]);
            drawn.Remove(renderer);
        }
        stale.Clear();
    }

    /// <summary>Draws a renderer's model; false when it has none that can be drawn.</summary>
    public bool Draw(SkinnedRenderer renderer, LightingService lighting, Colour tint, Colour emission)
    {
        if (renderer.Model is not { IsUnloaded: false } model || renderer.Pose is not { } pose)
            return false;
        if (!drawn.TryGetValue(renderer, out var d) || !ReferenceEquals(d.Model, model))
        {
            if (d is not null)
                Release(d);
            d = Upload(model);
            drawn[renderer] = d;
        }
        d.LastFrame = frame;
        if (!materialReady)
        {
            material = Raylib.LoadMaterialDefault();
            materialReady = true;
        }
        renderer.UpdatePose();
        var toWorld = renderer.ModelToWorld;
        var towardsLight = -lighting.LightDirection;
        var light = lighting.LightColour;
        var ambient = lighting.Ambient;
        var parts = model.Parts;
        for (var p = 0; p < parts.Count; p++)
        {
            var part = parts[p];
            var mesh = d.Meshes[p];
            pose.Deform(part, toWorld, d.Positions, d.Normals);
            var vertices = mesh.Vertices;
            var colours = mesh.Colors;
            var indices = part.Indices;
            var vertexColours = part.Colours;
            var b = part.BaseColour;
            for (var i = 0; i < indices.Length; i++)
            {
                var v = indices[i];
                var at = d.Positions[v];
                // Into the window library's right-handed space.
                vertices[i * 3] = at.X;
                vertices[i * 3 + 1] = at.Y;
                vertices[i * 3 + 2] = -at.Z;
                var lit = Math.Max(0f, Vector3.Dot(d.Normals[v], towardsLight));
                var c = vertexColours is null ? Vector4.One : vertexColours[v];
                var r = c.X * b.R * tint.R * (ambient.R + light.R * lit) + emission.R;
                var g = c.Y * b.G * tint.G * (ambient.G + light.G * lit) + emission.G;
                var bl = c.Z * b.B * tint.B * (ambient.B + light.B * lit) + emission.B;
                var a = c.W * b.A * tint.A;
                colours[i * 4] = Byte(r);
                colours[i * 4 + 1] = Byte(g);
                colours[i * 4 + 2] = Byte(bl);
                colours[i * 4 + 3] = Byte(a);
            }
            Raylib.UpdateMeshBuffer(mesh, 0, vertices, indices.Length * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(mesh, 3, colours, indices.Length * 4, 0);
            var texture = part.Texture is { } t && textures.Get(t) is { } uploaded ? uploaded : textures.White;
            Raylib.SetMaterialTexture(ref material, MaterialMapIndex.Albedo, texture);
            Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
        }
        return true;
    }

    static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    static Drawn Upload(Model model)
    {
        var parts = model.Parts;
        var meshes = new Mesh[parts.Count];
        var most = 0;
        for (var p = 0; p < parts.Count; p++)
        {
            var part = parts[p];
            most = Math.Max(most, part.Positions.Length);
            // One vertex per triangle corner: the corners are written from the posed vertices each frame.
            var corners = part.Indices.Length;
            var mesh = new Mesh(corners, corners / 3)
            {
                Vertices = (float*)Raylib.MemAlloc((uint)(corners * 3 * sizeof(float))),
                TexCoords = (float*)Raylib.MemAlloc((uint)(corners * 2 * sizeof(float))),
                Colors = (byte*)Raylib.MemAlloc((uint)(corners * 4)),
            };
            for (var i = 0; i < corners; i++)
            {
                var uv = part.TextureCoordinates[part.Indices[i]];
                mesh.TexCoords[i * 2] = uv.X;
                mesh.TexCoords[i * 2 + 1] = uv.Y;
            }
            Raylib.UploadMesh(ref mesh, true);
            meshes[p] = mesh;
        }
        return new Drawn { Model = model, Meshes = meshes, Positions = new Vector3[most], Normals = new Vector3[most] };
    }

    static void Release(Drawn d)
    {
        foreach (var mesh in d.Meshes)
            Raylib.UnloadMesh(mesh);
    }

    public void Dispose()
    {
        foreach (var d in drawn.Values)
            Release(d);
        drawn.Clear();
        if (materialReady)
        {
            // The default material's texture is the window library's own; only the map array is ours.
            Raylib.MemFree(material.Maps);
            materialReady = false;
        }
    }
}
