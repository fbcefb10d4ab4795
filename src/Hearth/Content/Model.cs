using System.Numerics;
using SharpGLTF.Schema2;

namespace Hearth.Content;

/// <summary>
/// A 3D model read from a binary glTF file (.glb): its mesh parts (positions, normals, texture coordinates, vertex
/// colours, joint weights), each part's base colour and texture, the node tree with its rest placements, one skin,
/// and named clips. Everything is held in the engine's left-handed space (+Z ahead): the file's right-handed
/// coordinates are mirrored in z as they are read, and the triangles keep the file's order of corners.
/// </summary>
public sealed class Model : Asset
{
    readonly Dictionary<string, ModelClip> clipsByName;

    Model(string name, string assetPath, ModelPart[] parts, ModelNode[] nodes, int[] joints, Matrix4x4[] inverseBind, ModelClip[] clips)
        : base(name, assetPath)
    {
        Parts = parts;
        Nodes = nodes;
        Joints = joints;
        InverseBindMatrices = inverseBind;
        Clips = clips;
        clipsByName = new Dictionary<string, ModelClip>(StringComparer.Ordinal);
        foreach (var c in clips)
            clipsByName.TryAdd(c.Name, c);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in parts)
        {
            foreach (var v in p.Positions)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
        }
        (BoundsMin, BoundsMax) = parts.Sum(p => p.Positions.Length) > 0 ? (min, max) : (Vector3.Zero, Vector3.Zero);
    }

    /// <summary>The mesh parts, each drawn with its own base colour and texture.</summary>
    public IReadOnlyList<ModelPart> Parts { get; }

    /// <summary>Every node of the file, parents before their children.</summary>
    public IReadOnlyList<ModelNode> Nodes { get; }

    /// <summary>The skin's joints as node indices (empty for a model without a skin).</summary>
    public IReadOnlyList<int> Joints { get; }

    /// <summary>Per joint: from the model's space at rest into the joint's own space.</summary>
    public IReadOnlyList<Matrix4x4> InverseBindMatrices { get; }

    /// <summary>The named clips, in file order.</summary>
    public IReadOnlyList<ModelClip> Clips { get; }

    /// <summary>The corners of the box round the parts at rest, in model space.</summary>
    public Vector3 BoundsMin { get; }

    public Vector3 BoundsMax { get; }

    /// <summary>How many vertices all parts have together.</summary>
    public int VertexCount => Parts.Sum(p => p.Positions.Length);

    /// <summary>A clip by its name, or none.</summary>
    public ModelClip? FindClip(string? name) => name is not null && clipsByName.TryGetValue(name, out var c) ? c : null;

    // The file's space is right-handed; the engine's is left-handed: mirror z.
    static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    static Quaternion Mirror(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    static Matrix4x4 Mirror(Matrix4x4 m) => MirrorZ * m * MirrorZ;

    /// <summary>
    /// Reads a binary glTF file from its bytes. Throws <see cref="InvalidDataException"/> for a file that is not one,
    /// refers to data outside itself, or draws anything but triangles.
    /// </summary>
    public static Model Decode(string name, string assetPath, byte[] glb)
    {
        ArgumentNullException.ThrowIfNull(glb);
        ModelRoot root;
        try
        {
            root = ModelRoot.ParseGLB(new ArraySegment<byte>(glb), new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"not a readable binary glTF model ({e.Message})", e);
        }
        try
        {
            return Read(name, assetPath, root);
        }
        catch (Exception e) when (e is not (OutOfMemoryException or InvalidDataException))
        {
            throw new InvalidDataException($"the model's data cannot be used ({e.Message})", e);
        }
    }

    static Model Read(string name, string assetPath, ModelRoot root)
    {
        var logical = root.LogicalNodes;
        // Parents first, so a pose is one pass down the list.
        var order = new List<Node>();
        foreach (var n in logical)
        {
            if (n.VisualParent is null)
                AddTree(n, order);
        }
        var index = new Dictionary<Node, int>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < order.Count; i++)
            index[order[i]] = i;
        var nodes = new ModelNode[order.Count];
        for (var i = 0; i < order.Count; i++)
        {
            var n = order[i];
            if (!Matrix4x4.Decompose(n.LocalMatrix, out var scale, out var rotation, out var translation))
                (scale, rotation, translation) = (Vector3.One, Quaternion.Identity, Vector3.Zero);
            nodes[i] = new ModelNode(n.Name ?? $"node{i}", n.VisualParent is { } parent ? index[parent] : -1,
                Mirror(translation), Mirror(Quaternion.Normalize(rotation)), scale);
        }

        var skin = root.LogicalSkins.Count > 0 ? root.LogicalSkins[0] : null;
        var joints = new int[skin?.JointsCount ?? 0];
        var inverseBind = new Matrix4x4[joints.Length];
        for (var j = 0; j < joints.Length; j++)
        {
            var (joint, ibm) = skin!.GetJoint(j);
            joints[j] = index[joint];
            inverseBind[j] = Mirror(ibm);
        }

        var parts = new List<ModelPart>();
        var textures = new Dictionary<Image, Texture>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < order.Count; i++)
        {
            var n = order[i];
            if (n.Mesh is not { } mesh)
                continue;
            var skinned = n.Skin is not null && ReferenceEquals(n.Skin, skin);
            foreach (var prim in mesh.Primitives)
                parts.Add(ReadPart(name, assetPath, prim, i, skinned, textures));
        }
        if (parts.Count == 0)
            throw new InvalidDataException("the file holds no mesh");

        var clips = new List<ModelClip>();
        foreach (var a in root.LogicalAnimations)
        {
            var channels = new List<ModelChannel>();
            foreach (var ch in a.Channels)
            {
                if (ch.TargetNode is not { } target || !index.TryGetValue(target, out var at))
                    continue;
                switch (ch.TargetNodePath)
                {
                    case PropertyPath.translation when ch.GetTranslationSampler() is { } s:
                        channels.Add(Channel(at, ModelChannelPath.Translation, s.InterpolationMode, s.GetLinearKeys().Select(k => (k.Key, V(Mirror(k.Value))))));
                        break;
                    case PropertyPath.rotation when ch.GetRotationSampler() is { } s:
                        channels.Add(Channel(at, ModelChannelPath.Rotation, s.InterpolationMode, s.GetLinearKeys().Select(k => (k.Key, Q(Mirror(k.Value))))));
                        break;
                    case PropertyPath.scale when ch.GetScaleSampler() is { } s:
                        channels.Add(Channel(at, ModelChannelPath.Scale, s.InterpolationMode, s.GetLinearKeys().Select(k => (k.Key, V(k.Value)))));
                        break;
                }
            }
            clips.Add(new ModelClip(a.Name ?? $"clip{clips.Count}", channels));
        }
        return new Model(name, assetPath, [.. parts], nodes, joints, inverseBind, [.. clips]);
    }

    static float[] V(Vector3 v) => [v.X, v.Y, v.Z];

    static float[] Q(Quaternion q) => [q.X, q.Y, q.Z, q.W];

    static ModelChannel Channel(int node, ModelChannelPath path, AnimationInterpolationMode mode, IEnumerable<(float Time, float[] Value)> keys)
    {
        var list = keys.ToList();
        var width = path == ModelChannelPath.Rotation ? 4 : 3;
        var times = new float[list.Count];
        var values = new float[list.Count * width];
        for (var i = 0; i < list.Count; i++)
        {
            times[i] = list[i].Time;
            list[i].Value.CopyTo(values, i * width);
        }
        return new ModelChannel(node, path, mode == AnimationInterpolationMode.STEP, times, values);
    }

    static void AddTree(Node n, List<Node> order)
    {
        order.Add(n);
        foreach (var c in n.VisualChildren)
            AddTree(c, order);
    }

    static ModelPart ReadPart(string name, string assetPath, MeshPrimitive prim, int node, bool skinned, Dictionary<Image, Texture> textures)
    {
        if (prim.DrawPrimitiveType != PrimitiveType.TRIANGLES)
            throw new InvalidDataException($"a mesh part draws {prim.DrawPrimitiveType}; only triangles are drawn");
        var positionAccessor = prim.GetVertexAccessor("POSITION") ?? throw new InvalidDataException("a mesh part has no positions");
        var positions = positionAccessor.AsVector3Array().Select(Mirror).ToArray();
        var count = positions.Length;
        var normals = prim.GetVertexAccessor("NORMAL") is { } na ? na.AsVector3Array().Select(Mirror).ToArray() : new Vector3[count];
        var uvs = prim.GetVertexAccessor("TEXCOORD_0") is { } ua ? ua.AsVector2Array().ToArray() : new Vector2[count];
        var colours = prim.GetVertexAccessor("COLOR_0") is { } ca ? ca.AsColorArray().ToArray() : null;
        int[] joints = [];
        float[] weights = [];
        if (skinned && prim.GetVertexAccessor("JOINTS_0") is { } ja && prim.GetVertexAccessor("WEIGHTS_0") is { } wa)
        {
            var j = ja.AsVector4Array();
            var w = wa.AsVector4Array();
            joints = new int[count * 4];
            weights = new float[count * 4];
            for (var i = 0; i < count; i++)
            {
                var jv = j[i];
                var wv = w[i];
                var sum = wv.X + wv.Y + wv.Z + wv.W;
                if (!(sum > 1e-6f))
                    (wv, sum) = (new Vector4(1, 0, 0, 0), 1f);
                joints[i * 4] = (int)jv.X;
                joints[i * 4 + 1] = (int)jv.Y;
                joints[i * 4 + 2] = (int)jv.Z;
                joints[i * 4 + 3] = (int)jv.W;
                weights[i * 4] = wv.X / sum;
                weights[i * 4 + 1] = wv.Y / sum;
                weights[i * 4 + 2] = wv.Z / sum;
                weights[i * 4 + 3] = wv.W / sum;
            }
        }
        if (normals.Length != count || uvs.Length != count || (colours is not null && colours.Length != count))
            throw new InvalidDataException("a mesh part's attributes differ in length");
        var indices = prim.GetIndices()?.Select(i => (int)i).ToArray() ?? [.. Enumerable.Range(0, count)];
        if (indices.Length % 3 != 0 || indices.Any(i => i < 0 || i >= count))
            throw new InvalidDataException("a mesh part's triangles name vertices it does not have");
        var baseColour = Vector4.One;
        Texture? texture = null;
        if (prim.Material?.FindChannel("BaseColor") is { } channel)
        {
            baseColour = channel.Color;
            if (channel.Texture?.PrimaryImage is { } image)
            {
                if (!textures.TryGetValue(image, out texture))
                {
                    var bytes = image.Content.Content.ToArray();
                    texture = Texture.Decode($"{name}.{image.LogicalIndex}", assetPath, bytes);
                    textures[image] = texture;
                }
            }
        }
        return new ModelPart(positions, normals, uvs, colours, joints, weights, indices, node, skinned && joints.Length > 0,
            new Colour(baseColour.X, baseColour.Y, baseColour.Z, baseColour.W), texture);
    }

    protected override void ReleaseData()
    {
        foreach (var p in Parts)
            p.Texture?.MarkUnloaded();
    }
}

/// <summary>One node of a model's tree: its name, its parent (-1 for a root) and its placement at rest.</summary>
public sealed record ModelNode(string Name, int Parent, Vector3 Translation, Quaternion Rotation, Vector3 Scale);

/// <summary>A part of a model's mesh: its vertices, triangles and look.</summary>
public sealed class ModelPart(Vector3[] positions, Vector3[] normals, Vector2[] uvs, Vector4[]? colours, int[] joints, float[] weights,
    int[] indices, int node, bool skinned, Colour baseColour, Texture? texture)
{
    /// <summary>Vertex positions at rest, in model space (skinned) or in the space of <see cref="Node"/>.</summary>
    public Vector3[] Positions { get; } = positions;

    public Vector3[] Normals { get; } = normals;

    public Vector2[] TextureCoordinates { get; } = uvs;

    /// <summary>Vertex colours (RGBA from 0 to 1), or none.</summary>
    public Vector4[]? Colours { get; } = colours;

    /// <summary>Four joint slots per vertex (indices into the model's joints), with their weights summing to 1.</summary>
    public int[] JointSlots { get; } = joints;

    public float[] Weights { get; } = weights;

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Indices { get; } = indices;

    /// <summary>The node the part hangs from (used when it is not skinned).</summary>
    public int Node { get; } = node;

    /// <summary>True when the joints move its vertices.</summary>
    public bool Skinned { get; } = skinned;

    /// <summary>The base colour factor of its material.</summary>
    public Colour BaseColour { get; } = baseColour;

    /// <summary>The base colour texture of its material, or none.</summary>
    public Texture? Texture { get; } = texture;
}

/// <summary>What a clip channel moves.</summary>
public enum ModelChannelPath
{
    Translation,
    Rotation,
    Scale,
}

/// <summary>Keys of one node's translation, rotation or scale over a clip.</summary>
public sealed class ModelChannel(int node, ModelChannelPath path, bool step, float[] times, float[] values)
{
    public int Node { get; } = node;

    public ModelChannelPath Path { get; } = path;

    /// <summary>True when each key holds until the next instead of blending towards it.</summary>
    public bool Step { get; } = step;

    public float[] Times { get; } = times;

    /// <summary>Three numbers per key (four for a rotation, x y z w).</summary>
    public float[] Values { get; } = values;
}

/// <summary>A named clip of a model: channels of node keys; its length is its last key's time.</summary>
public sealed class ModelClip
{
    public ModelClip(string name, IReadOnlyList<ModelChannel> channels)
    {
        Name = name;
        Channels = channels;
        Length = channels.Count == 0 ? 0f : channels.Max(c => c.Times.Length == 0 ? 0f : c.Times[^1]);
    }

    public string Name { get; }

    public IReadOnlyList<ModelChannel> Channels { get; }

    /// <summary>Seconds from the first key to the last.</summary>
    public float Length { get; }
}
