/*
 * Gives the fuzzer its starting inputs, laid out as one folder per target name. Write builds each
 * input and hands it to Put, which creates the folder and writes the file, replacing one of the
 * same name. The bytes have to follow what the matching method in FuzzTargets reads, including the
 * selector bytes it strips first, so a change there needs the same change here.
 */
using System.Buffers.Binary;
using System.Text;
using Hearth.Content;

namespace Quillfort.Fuzz;

/// <summary>Small, well-formed inputs for each target, made by the same writers a release uses.</summary>
public static class Seeds
{
    public static void Write(string root)
    {
        void Put(string target, string name, byte[] bytes)
        {
            Directory.CreateDirectory(Path.Combine(root, target));
            File.WriteAllBytes(Path.Combine(root, target, name), bytes);
        }

        // The bundle writer takes a path, so the archive goes through a temporary file; the
        // process id keeps parallel runs apart.
        var bundle = Path.Combine(Path.GetTempPath(), "quillfort-seed-" + Environment.ProcessId + ".ab");
        new BundleArchiveWriter()
            .Add("Assets/Bundle/Tabs/a.bytes", "table text"u8.ToArray())
            .Add("Assets/Bundle/Datas/b.asset", """{ "speed": 2 }"""u8.ToArray())
            .Add("Assets/Bundle/UIPrefabs/c.prefab", Template)
            .Write(bundle);
        Put("bundle", "three-entries", File.ReadAllBytes(bundle));
        File.Delete(bundle);

        Put("template", "tip", Template);
        Put("scene", "two-nodes", """
            { "nodes": [ { "name": "Canvas", "rect": {}, "components": [ { "type": "UiCanvas" } ] },
                         { "name": "Cam", "placement": { "position": [0, 0, -10] }, "components": [ { "type": "Camera" } ] } ] }
            """u8.ToArray());

        // FuzzTargets.Table takes the first byte modulo 4 to choose the row class: 0 is
        // static_mission_data, and the compiled table follows it.
        Put("table", "missions", [0, .. TableCsv.Compile(typeof(Template.static_mission_data),
            "OrderId,Alum,PlayerLevel,TaskLevel,TaskText,Discrib,Type,TargetType,TargetId,Target,Reward,CharacterId,Quanity\n" +
            "1,0,1,1,建造,在基地中,1,1,1001,1,coin|200,,1\n2,0,2,1,赢得,胜利,2,2,,3,gem|20,,3\n", "static_mission_data.csv")]);
        // Selector 3 reaches EveryKindRow. The values need their field's width: 200 is past a
        // signed byte, 9000000000 past an int.
        Put("table", "every-kind", [3, .. TableCsv.Compile(typeof(FuzzTargets.EveryKindRow),
            "Id,Small,Tiny,Large,Single,Double,Text,Lang,When\n7,-2,200,9000000000,1.5,2.25,word,LANG_KEY,2024-01-02 03:04:05\n",
            "every_kind.csv")]);

        Put("version", "two-bundles", "bundle.version:12\ntabs:123456:0\nuiprefabs : 4000000000 : 7\n"u8.ToArray());
        Put("manifest", "one-release", """
            { "serverPath": "http://127.0.0.1:8471", "abPath": "http://127.0.0.1:8470/",
              "appUpdateInfos": [ { "versionNumber": "1.2.0", "versionInfo": "新版本", "forceUpdate": false } ] }
            """u8.ToArray());

        // The length counts the payload alone, without its own four bytes.
        static byte[] Frame(byte[] payload)
        {
            var frame = new byte[4 + payload.Length];
            BinaryPrimitives.WriteInt32LittleEndian(frame, payload.Length);
            payload.CopyTo(frame, 4);
            return frame;
        }
        // The leading 3 cuts the stream into receives of 3 % 17 + 1 = 4 bytes. The first frame is
        // 7 bytes long, so it ends inside the second receive, which also brings the first byte of
        // the next header.
        Put("tcp", "three-frames", [3, .. Frame("one"u8.ToArray()), .. Frame([]), .. Frame(new byte[40])]);

        // Ten fixed bytes surround the route, with numbers big-endian. For "ab" the status sits at
        // 5, the flag at 7, the length at 8 and the payload at 12.
        static byte[] Packet(short id, string route, short status, byte flag, byte[] payload, int? declared = null)
        {
            var r = Encoding.UTF8.GetBytes(route);
            var packet = new byte[10 + r.Length + payload.Length];
            BinaryPrimitives.WriteInt16BigEndian(packet, id);
            packet[2] = (byte)r.Length;
            r.CopyTo(packet, 3);
            BinaryPrimitives.WriteInt16BigEndian(packet.AsSpan(3 + r.Length), status);
            packet[5 + r.Length] = flag;
            BinaryPrimitives.WriteInt32BigEndian(packet.AsSpan(6 + r.Length), declared ?? payload.Length);
            payload.CopyTo(packet, 10 + r.Length);
            return packet;
        }
        Put("packet", "push", Packet(0, "ab", 0, 0, FuzzTargets.SeedPayload()));
        Put("packet", "gzip-push", Packet(0, "s", 0, 1, GZipUtils.GZip("""{}"""u8.ToArray())));
        // Announces 6 bytes but carries 2, to reach the padding path; status 3 has its own error
        // handler in FuzzTargets.Packet.
        Put("packet", "error", Packet(1, "ab", 3, 0, [1, 2], declared: 6));

        Put("gzip", "text", GZipUtils.GZip(Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("quillfort ", 20)))));
        Put("gzip", "empty", GZipUtils.GZip([]));
    }

    static byte[] Template => """
        { "name": "Tip", "rect": {}, "components": [ { "type": "UiCanvas", "sortOrder": 3 } ],
          "children": [ { "name": "Text", "rect": {}, "components": [ { "type": "TextLabel", "text": "hi" } ] } ] }
        """u8.ToArray();
}
