/*
 * Builds a complete binary glTF file in memory with every value fixed by hand, so a reader's
 * results can be checked against known numbers. SkinnedTriangle appends the vertex, skin and
 * animation data to one binary stream through its local Add, which records a buffer view and an
 * accessor for each array and returns the accessor's index. Those indices are wired into the JSON,
 * and then the header, the JSON chunk and the binary chunk are written. The JSON states the
 * stream's final length, so nothing may be appended to the stream once it is built.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Hearth.Tests.Support;

/// <summary>
/// A small binary glTF file written by hand (not by the reader's own library): one triangle skinned to two joints,
/// vertex colours, a base colour factor and an embedded PNG texture, and one clip "wave" that turns the second joint
/// a quarter turn about z over one second.
/// </summary>
static class GlbFixture
{
    /// <summary>
    /// With stepped the second joint stays unturned until the key at one second; otherwise it has
    /// turned 45 degrees half way. Without png the JSON leaves out the images, the textures and the
    /// material's reference to them.
    /// </summary>
    public static byte[] SkinnedTriangle(bool stepped = false, byte[]? png = null)
    {
        var bin = new MemoryStream();
        var views = new JsonArray();
        var accessors = new JsonArray();
        int Add(float[] values, string type, int count, JsonArray? min = null, JsonArray? max = null, int component = 5126)
        {
            // Accessor data must start at a multiple of its component's size: the three indices
            // take 6 bytes, which would leave the float matrices after them misaligned.
            Pad(bin);
            var bytes = component == 5126 ? values.SelectMany(BitConverter.GetBytes).ToArray()
                : component == 5123 ? values.SelectMany(v => BitConverter.GetBytes((ushort)v)).ToArray()
                : values.Select(v => (byte)v).ToArray();
            // Recorded before the write, while the stream's length is still the offset at which
            // this array starts.
            views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = bin.Length, ["byteLength"] = bytes.Length });
            bin.Write(bytes);
            var a = new JsonObject { ["bufferView"] = views.Count - 1, ["componentType"] = component, ["count"] = count, ["type"] = type };
            if (min is not null)
                (a["min"], a["max"]) = (min, max);
            accessors.Add(a);
            return accessors.Count - 1;
        }
        // Corners: (0,0,1) on the root joint; (1,0,1) and (1,1,1) on the second joint, which stands at (1,0,0).
        var pos = Add([0, 0, 1, 1, 0, 1, 1, 1, 1], "VEC3", 3, [0, 0, 1], [1, 1, 1]);
        var nor = Add([0, 0, 1, 0, 0, 1, 0, 0, 1], "VEC3", 3);
        var uv = Add([0, 0, 1, 0, 1, 1], "VEC2", 3);
        var col = Add([1, 0, 0, 1, 0, 1, 0, 1, 0, 0, 1, 1], "VEC4", 3);
        var jnt = Add([0, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0], "VEC4", 3, component: 5121);
        var wgt = Add([1, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0], "VEC4", 3);
        var idx = Add([0, 1, 2], "SCALAR", 3, component: 5123);
        // Matrices are stored column by column, so the translation sits in the last four numbers.
        // The first is the identity; the second moves by -1 in x, which undoes the second joint's
        // rest position.
        var ibm = Add([1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, -1, 0, 0, 1], "MAT4", 2);
        var s = float.Sqrt(0.5f);
        var times = Add([0, 1], "SCALAR", 2, [0], [1]);
        // Quaternions in x, y, z, w order: s is both sine and cosine of 45 degrees, half the
        // quarter turn. At one second the corner (1,1,1), which is (0,1,1) from its joint, lands
        // on (0,0,1).
        var turns = Add([0, 0, 0, 1, 0, 0, s, s], "VEC4", 2);
        var image = new JsonArray();
        if (png is not null)
        {
            Pad(bin);
            views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = bin.Length, ["byteLength"] = png.Length });
            bin.Write(png);
            image.Add(new JsonObject { ["bufferView"] = views.Count - 1, ["mimeType"] = "image/png" });
        }
        Pad(bin);
        var pbr = new JsonObject { ["baseColorFactor"] = new JsonArray(0.5f, 1, 1, 1) };
        if (png is not null)
            pbr["baseColorTexture"] = new JsonObject { ["index"] = 0 };
        var json = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0, 2) }),
            ["nodes"] = new JsonArray(
                new JsonObject { ["name"] = "Base", ["children"] = new JsonArray(1) },
                new JsonObject { ["name"] = "Tip", ["translation"] = new JsonArray(1, 0, 0) },
                new JsonObject { ["name"] = "Body", ["mesh"] = 0, ["skin"] = 0 }),
            ["meshes"] = new JsonArray(new JsonObject
            {
                ["primitives"] = new JsonArray(new JsonObject
                {
                    ["attributes"] = new JsonObject { ["POSITION"] = pos, ["NORMAL"] = nor, ["TEXCOORD_0"] = uv, ["COLOR_0"] = col, ["JOINTS_0"] = jnt, ["WEIGHTS_0"] = wgt },
                    ["indices"] = idx,
                    ["material"] = 0,
                }),
            }),
            ["materials"] = new JsonArray(new JsonObject { ["pbrMetallicRoughness"] = pbr }),
            ["skins"] = new JsonArray(new JsonObject { ["joints"] = new JsonArray(0, 1), ["inverseBindMatrices"] = ibm }),
            ["animations"] = new JsonArray(new JsonObject
            {
                ["name"] = "wave",
                ["samplers"] = new JsonArray(new JsonObject { ["input"] = times, ["output"] = turns, ["interpolation"] = stepped ? "STEP" : "LINEAR" }),
                ["channels"] = new JsonArray(new JsonObject { ["sampler"] = 0, ["target"] = new JsonObject { ["node"] = 1, ["path"] = "rotation" } }),
            }),
            ["accessors"] = accessors,
            ["bufferViews"] = views,
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bin.Length }),
        };
        if (png is not null)
        {
            json["images"] = image;
            json["textures"] = new JsonArray(new JsonObject { ["source"] = 0 });
        }
        var text = Encoding.UTF8.GetBytes(json.ToJsonString());
        // Rounds up to a multiple of four, so 1001 bytes become 1004. The gap is filled with
        // spaces, which JSON allows after its last brace, where zero bytes would not parse.
        var padded = (text.Length + 3) / 4 * 4;
        using var output = new MemoryStream();
        using (var w = new BinaryWriter(output, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(0x46546C67u);
            w.Write(2u);
            // The whole file's length: 12 bytes of header, two chunk headers of 8 bytes each, and
            // both chunks with their padding.
            w.Write((uint)(28 + padded + bin.Length));
            w.Write((uint)padded);
            w.Write(0x4E4F534Au);
            w.Write(text);
            for (var i = text.Length; i < padded; i++)
                w.Write((byte)' ');
            w.Write((uint)bin.Length);
            w.Write(0x004E4942u);
            w.Write(bin.ToArray());
        }
        return output.ToArray();
    }

    static void Pad(MemoryStream s)
    {
        while (s.Length % 4 != 0)
            s.WriteByte(0);
    }
}
