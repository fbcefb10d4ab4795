/*
 * Gathers coloured, flat-shaded shapes on a tree of bones, with keyed clips, and turns them into
 * the bytes of one binary glTF file. Callers add bones first, then shapes and clips that refer to
 * them by number; ToGlb reads it all at the end. Box and Spike break their shapes down for Face
 * and Triangle, which append to shared vertex lists. One number serves as bone index, skin joint
 * and glTF node, so the order of adding bones shapes the output. ToGlb lays out the binary data
 * before the JSON, which quotes its offsets and lengths.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;

namespace MakeModels;

/// <summary>A bone of a rig: its parent (-1 for the root) and its place at rest, relative to the parent.</summary>
sealed record Bone(string Name, int Parent, Vector3 Rest);

/// <summary>Keys of one bone over a clip: rotations and, when given, translations (relative to the rest place).</summary>
sealed class Track(int bone)
{
    public int Bone { get; } = bone;

    /// <summary>
    /// Keyed by time in seconds. The sorting matters: glTF wants rising key times, and Keys and
    /// Values come out in matching order.
    /// </summary>
    public SortedDictionary<float, Quaternion> Rotations { get; } = [];

    /// <summary>
    /// Added to the bone's rest place only when written, so Vector3.Zero leaves the bone where the
    /// rig puts it.
    /// </summary>
    public SortedDictionary<float, Vector3> Offsets { get; } = [];

    public SortedDictionary<float, Vector3> Scales { get; } = [];
}

sealed class Clip(string name)
{
    public string Name { get; } = name;

    public Dictionary<int, Track> Tracks { get; } = [];

    /// <summary>
    /// Makes and stores an empty track on the first call for a bone, so keys can be set without
    /// preparation.
    /// </summary>
    public Track For(int bone) => Tracks.TryGetValue(bone, out var t) ? t : Tracks[bone] = new Track(bone);
}

/// <summary>
/// A low-poly figure: coloured boxes and wedges, each moved rigidly by one bone, with named clips; written as one
/// binary glTF file (mesh, skin, vertex colours, clips). Right-handed, +Y up, the figure facing +Z.
/// </summary>
sealed class Figure
{
    /// <summary>
    /// The four vertex lists run in step: entry i of each describes vertex i, so code that adds a
    /// position must add the other three.
    /// </summary>
    readonly List<Vector3> positions = [];
    readonly List<Vector3> normals = [];
    readonly List<Vector4> colours = [];
    readonly List<int> joints = [];
    /// <summary>
    /// Three entries a triangle. Being 16-bit, they limit a figure to 65,535 vertices; a box takes
    /// 24, a spike 16.
    /// </summary>
    readonly List<ushort> indices = [];

    public List<Bone> Bones { get; } = [];

    public List<Clip> Clips { get; } = [];

    /// <summary>
    /// Returns the number by which children, shapes and tracks refer to the bone. The root has to
    /// come first, since the scene and the skin name node 0 as the skeleton's top.
    /// </summary>
    public int AddBone(string name, int parent, Vector3 rest)
    {
        Bones.Add(new Bone(name, parent, rest));
        return Bones.Count - 1;
    }

    /// <summary>
    /// Adds up the rest places from the bone to its root; a plain sum is enough because bones at
    /// rest have no turn or scale. For a humanoid's head at height 1: 0.42 + 0.18 + 0.62 = 1.22.
    /// </summary>
    public Vector3 WorldRest(int bone)
    {
        var at = Vector3.Zero;
        for (var b = bone; b >= 0; b = Bones[b].Parent)
            at += Bones[b].Rest;
        return at;
    }

    /// <summary>A box by its centre and size in model space, moved by a bone; <paramref name="taper"/> narrows its top.</summary>
    public void Box(int bone, Vector3 centre, Vector3 size, Vector4 colour, float taper = 1f)
    {
        var h = size / 2;
        Vector3 C(float x, float y, float z)
        {
            // Only the upper corners move, and only in x and z: a width of 0.52 with taper 0.9
            // gives 0.26 each side below and 0.234 above. A taper over 1 widens the top.
            var k = y > 0 ? taper : 1f;
            return centre + new Vector3(x * h.X * k, y * h.Y, z * h.Z * k);
        }
        // Each face: four corners counter-clockwise seen from outside, its own normal.
        Face(bone, colour, C(-1, -1, 1), C(1, -1, 1), C(1, 1, 1), C(-1, 1, 1));
        Face(bone, colour, C(1, -1, -1), C(-1, -1, -1), C(-1, 1, -1), C(1, 1, -1));
        Face(bone, colour, C(1, -1, 1), C(1, -1, -1), C(1, 1, -1), C(1, 1, 1));
        Face(bone, colour, C(-1, -1, -1), C(-1, -1, 1), C(-1, 1, 1), C(-1, 1, -1));
        Face(bone, colour, C(-1, 1, 1), C(1, 1, 1), C(1, 1, -1), C(-1, 1, -1));
        Face(bone, colour, C(-1, -1, -1), C(1, -1, -1), C(1, -1, 1), C(-1, -1, 1));
    }

    /// <summary>A four-sided spike (a hat, an ear, a roof) from a square base up to a tip.</summary>
    public void Spike(int bone, Vector3 baseCentre, float half, Vector3 tip, Vector4 colour)
    {
        var a = baseCentre + new Vector3(-half, 0, half);
        var b = baseCentre + new Vector3(half, 0, half);
        var c = baseCentre + new Vector3(half, 0, -half);
        var d = baseCentre + new Vector3(-half, 0, -half);
        Triangle(bone, colour, a, b, tip);
        Triangle(bone, colour, b, c, tip);
        Triangle(bone, colour, c, d, tip);
        Triangle(bone, colour, d, a, tip);
        // The base runs round the other way, so that its normal points down.
        Face(bone, colour, d, c, b, a);
    }

    void Face(int bone, Vector4 colour, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        // Corners counter-clockwise from outside give an outward normal. Only a, b and d are
        // looked at, so the four must lie in one plane; an edge of no length would make the normal
        // NaN.
        var n = Vector3.Normalize(Vector3.Cross(b - a, d - a));
        var first = (ushort)positions.Count;
        foreach (var p in new[] { a, b, c, d })
        {
            positions.Add(p);
            normals.Add(n);
            colours.Add(colour);
            joints.Add(bone);
        }
        // Splits the face along the diagonal from a to c: with first = 4 the triangles are 4, 5, 6
        // and 4, 6, 7.
        indices.AddRange([first, (ushort)(first + 1), (ushort)(first + 2), first, (ushort)(first + 2), (ushort)(first + 3)]);
    }

    void Triangle(int bone, Vector4 colour, Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        var first = (ushort)positions.Count;
        foreach (var p in new[] { a, b, c })
        {
            positions.Add(p);
            normals.Add(n);
            colours.Add(colour);
            joints.Add(bone);
        }
        indices.AddRange([first, (ushort)(first + 1), (ushort)(first + 2)]);
    }

    /// <summary>The figure as a binary glTF file.</summary>
    public byte[] ToGlb(string name)
    {
        var bin = new MemoryStream();
        var views = new JsonArray();
        var accessors = new JsonArray();

        int View(byte[] data, int? target)
        {
            // Each view starts on a multiple of 4, as floats need: at length 6 two zeros are added
            // and the view begins at 8. The offset below must therefore be read after the padding.
            while (bin.Length % 4 != 0)
                bin.WriteByte(0);
            var view = new JsonObject { ["buffer"] = 0, ["byteOffset"] = bin.Length, ["byteLength"] = data.Length };
            if (target is { } t)
                view["target"] = t;
            bin.Write(data);
            views.Add(view);
            return views.Count - 1;
        }

        // Gives the data a view of its own and describes how to read it. The count is in elements,
        // not bytes: a VEC3 of floats counts as 1 and takes 12 bytes.
        int Accessor(byte[] data, int componentType, int count, string type, int? target, JsonArray? min = null, JsonArray? max = null, bool normalized = false)
        {
            var a = new JsonObject { ["bufferView"] = View(data, target), ["componentType"] = componentType, ["count"] = count, ["type"] = type };
            if (normalized)
                a["normalized"] = true;
            if (min is not null)
                a["min"] = min;
            if (max is not null)
                a["max"] = max;
            accessors.Add(a);
            return accessors.Count - 1;
        }

        const int Float = 5126, UnsignedShort = 5123, UnsignedByte = 5121;
        const int ArrayBuffer = 34962, ElementBuffer = 34963;

        var lo = positions.Aggregate(new Vector3(float.MaxValue), Vector3.Min);
        var hi = positions.Aggregate(new Vector3(float.MinValue), Vector3.Max);
        var pos = Accessor(Floats(positions.SelectMany(p => new[] { p.X, p.Y, p.Z })), Float, positions.Count, "VEC3", ArrayBuffer,
            [lo.X, lo.Y, lo.Z], [hi.X, hi.Y, hi.Z]);
        var nor = Accessor(Floats(normals.SelectMany(p => new[] { p.X, p.Y, p.Z })), Float, normals.Count, "VEC3", ArrayBuffer);
        var col = Accessor(Floats(colours.SelectMany(p => new[] { p.X, p.Y, p.Z, p.W })), Float, colours.Count, "VEC4", ArrayBuffer);
        // glTF gives a vertex four joint slots; only the first is used, with the full weight from
        // OneWeight. The number is stored as a byte, so a rig can have at most 256 bones.
        var jnt = Accessor(joints.SelectMany(j => new[] { (byte)j, (byte)0, (byte)0, (byte)0 }).ToArray(), UnsignedByte, joints.Count, "VEC4", ArrayBuffer);
        var wgt = Accessor(Floats(joints.SelectMany(_ => OneWeight)), Float, joints.Count, "VEC4", ArrayBuffer);
        var idx = Accessor(indices.SelectMany(BitConverter.GetBytes).ToArray(), UnsignedShort, indices.Count, "SCALAR", ElementBuffer);

        // Joints at rest carry only translations: their inverse bind matrices move the model back by their world place.
        var ibm = Accessor(Floats(Bones.Select((_, i) => WorldRest(i)).SelectMany(w => new[]
        {
            1f, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, -w.X, -w.Y, -w.Z, 1,
        })), Float, Bones.Count, "MAT4", null);

        // The bones come first and in their own order, the mesh node after them, so joints and
        // channels can use bone numbers unchanged.
        var nodes = new JsonArray();
        for (var i = 0; i < Bones.Count; i++)
        {
            var children = new JsonArray();
            for (var c = 0; c < Bones.Count; c++)
            {
                if (Bones[c].Parent == i)
                    children.Add(c);
            }
            var node = new JsonObject { ["name"] = Bones[i].Name, ["translation"] = new JsonArray(Bones[i].Rest.X, Bones[i].Rest.Y, Bones[i].Rest.Z) };
            if (children.Count > 0)
                node["children"] = children;
            nodes.Add(node);
        }
        var meshNode = Bones.Count;
        nodes.Add(new JsonObject { ["name"] = name, ["mesh"] = 0, ["skin"] = 0 });

        var animations = new JsonArray();
        foreach (var clip in Clips)
        {
            var samplers = new JsonArray();
            var channels = new JsonArray();
            foreach (var track in clip.Tracks.Values)
            {
                // Writes one animated property of the track's bone: a sampler with times and
                // values, and a channel pointing at it. Sampler numbers start again in each clip.
                // Min and Max throw on no keys, hence the Count checks below.
                void Channel(string path, IEnumerable<float> times, byte[] values, int count, string type)
                {
                    var t = times.ToArray();
                    var input = Accessor(Floats(t), Float, t.Length, "SCALAR", null, [t.Min()], [t.Max()]);
                    var output = Accessor(values, Float, count, type, null);
                    samplers.Add(new JsonObject { ["input"] = input, ["output"] = output, ["interpolation"] = "LINEAR" });
                    channels.Add(new JsonObject { ["sampler"] = samplers.Count - 1, ["target"] = new JsonObject { ["node"] = track.Bone, ["path"] = path } });
                }
                if (track.Rotations.Count > 0)
                    Channel("rotation", track.Rotations.Keys, Floats(track.Rotations.Values.SelectMany(q => new[] { q.X, q.Y, q.Z, q.W })), track.Rotations.Count, "VEC4");
                if (track.Offsets.Count > 0)
                {
                    // An animated translation replaces the node's own, so the rest place is added
                    // in: hips resting at 0.62 with an offset of −0.025 are written as 0.595.
                    var rest = Bones[track.Bone].Rest;
                    Channel("translation", track.Offsets.Keys, Floats(track.Offsets.Values.SelectMany(o => new[] { rest.X + o.X, rest.Y + o.Y, rest.Z + o.Z })), track.Offsets.Count, "VEC3");
                }
                if (track.Scales.Count > 0)
                    Channel("scale", track.Scales.Keys, Floats(track.Scales.Values.SelectMany(s => new[] { s.X, s.Y, s.Z })), track.Scales.Count, "VEC3");
            }
            animations.Add(new JsonObject { ["name"] = clip.Name, ["samplers"] = samplers, ["channels"] = channels });
        }

        // The binary chunk must also end on a multiple of 4. This comes before the JSON, so that
        // the buffer's byteLength counts the padding.
        while (bin.Length % 4 != 0)
            bin.WriteByte(0);
        var json = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "samples/make-models" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0, meshNode) }),
            ["nodes"] = nodes,
            ["meshes"] = new JsonArray(new JsonObject
            {
                ["name"] = name,
                ["primitives"] = new JsonArray(new JsonObject
                {
                    ["attributes"] = new JsonObject { ["POSITION"] = pos, ["NORMAL"] = nor, ["COLOR_0"] = col, ["JOINTS_0"] = jnt, ["WEIGHTS_0"] = wgt },
                    ["indices"] = idx,
                    ["material"] = 0,
                }),
            }),
            ["materials"] = new JsonArray(new JsonObject
            {
                ["name"] = name,
                ["pbrMetallicRoughness"] = new JsonObject { ["baseColorFactor"] = new JsonArray(1, 1, 1, 1), ["metallicFactor"] = 0, ["roughnessFactor"] = 1 },
            }),
            ["skins"] = new JsonArray(new JsonObject { ["joints"] = new JsonArray([.. Enumerable.Range(0, Bones.Count).Select(i => (JsonNode)i)]), ["inverseBindMatrices"] = ibm, ["skeleton"] = 0 }),
            ["animations"] = animations,
            ["accessors"] = accessors,
            ["bufferViews"] = views,
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bin.Length }),
        };
        var text = Encoding.UTF8.GetBytes(json.ToJsonString());
        var padded = (text.Length + 3) / 4 * 4;
        var output = new MemoryStream();
        using (var w = new BinaryWriter(output, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(0x46546C67u);
            w.Write(2u);
            // The whole file: a 12-byte header and two chunks, each with 8 bytes of length and
            // type in front. With 1000 bytes of padded JSON and 2000 of binary it is 3028.
            w.Write((uint)(12 + 8 + padded + 8 + bin.Length));
            w.Write((uint)padded);
            w.Write(0x4E4F534Au);
            w.Write(text);
            // JSON is padded with spaces, which a parser skips; zero bytes would not be valid
            // there.
            for (var i = text.Length; i < padded; i++)
                w.Write((byte)' ');
            w.Write((uint)bin.Length);
            w.Write(0x004E4942u);
            w.Write(bin.ToArray());
        }
        return output.ToArray();
    }

    static readonly float[] OneWeight = [1f, 0f, 0f, 0f];

    static byte[] Floats(IEnumerable<float> values) => values.SelectMany(BitConverter.GetBytes).ToArray();
}
