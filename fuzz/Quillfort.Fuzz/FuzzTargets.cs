using System.Buffers.Binary;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using Hearth.Content;
using Hearth.Frame;
using Hearth.Scene;
using Net.Ex;
using WebTest;

namespace Quillfort.Fuzz;

/// <summary>
/// The parsers that read what a server or a release hands the client, each driven by one input. A target returns
/// quietly for input it refuses cleanly; anything else it throws is a finding: a crash, a broken round trip, or an
/// allocation past the goal (64 bytes per input byte plus 1 MiB, or what the format itself asks for, whichever is
/// larger). The fuzzer and the regression tests run the same code.
/// </summary>
public static class FuzzTargets
{
    /// <summary>Every target, by the name the fuzz script takes.</summary>
    public static IReadOnlyList<string> Names { get; } =
        ["bundle", "template", "scene", "table", "version", "manifest", "tcp", "packet", "gzip"];

    // Limits the harness holds the parsers to: small enough that an execution stays quick, so the goal is met
    // against configured caps rather than against what a machine happens to have.
    const int PayloadCap = 1024 * 1024;
    const int FrameCap = 1024 * 1024;
    // Made on first use: under the fuzzer no engine code may run before its coverage map exists.
    static BundleLimits? bundleCaps;
    static BundleLimits BundleCaps => bundleCaps ??= new() { MaxEntryBytes = 4 * 1024 * 1024, MaxEntryRatio = 200 };

    static string? scratch;

    /// <summary>Runs the named target on one input; throws on a finding.</summary>
    public static void Run(string target, byte[] input)
    {
        Prepare();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var allowance = target switch
        {
            "bundle" => Bundle(input),
            "template" => TemplateFile(input),
            "scene" => SceneFile(input),
            "table" => Table(input),
            "version" => Version(input),
            "manifest" => Manifest(input),
            "tcp" => Tcp(input),
            "packet" => Packet(input),
            "gzip" => GZip(input),
            _ => throw new ArgumentException($"no fuzz target \"{target}\"; known: {string.Join(", ", Names)}", nameof(target)),
        };
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var goal = Math.Max(64L * input.Length + 1024 * 1024, allowance);
        if (allocated > goal)
            throw new AllocationGoalException($"{target}: {allocated} bytes allocated for {input.Length} input bytes; the goal is {goal}");
    }

    /// <summary>A parser allocated more than the goal allows for its input.</summary>
    public sealed class AllocationGoalException(string message) : Exception(message);

    /// <summary>A parser's output does not read back as what it came from.</summary>
    public sealed class RoundTripException(string message) : Exception(message);

    static void Prepare()
    {
        if (scratch is not null)
            return;
        scratch = Path.Combine(Path.GetTempPath(), "quillfort-fuzz-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(scratch, "builtin", "Scenes"));
        if (Stage.CurrentOrNull is null)
            _ = new Stage();
        // Warm the paths every target takes, so one-time set-up is not counted against the first input.
        foreach (var name in Names)
        {
            try
            {
                Run(name, []);
            }
            catch (Exception)
            {
                // Empty input is a case of its own; here it only warms.
            }
        }
    }

    static string Scratch(string name) => Path.Combine(scratch!, name);

    // ---- content ---------------------------------------------------------------------------------------------

    static long Bundle(byte[] input)
    {
        var path = Scratch("fuzz.ab");
        File.WriteAllBytes(path, input);
        var bundle = BundleArchive.Open(path, BundleCaps);
        if (bundle is null)
            return 0;
        long inflated = 0;
        foreach (var name in bundle.AssetNames)
        {
            var asset = bundle.Load<Asset>(name);
            inflated += asset is TextResource text ? text.Text.Length * 4L : 0;
        }
        bundle.Unload(withAssets: true);
        // Each entry may inflate to the cap, so the whole file may cost what it holds; decoding a text or an image
        // keeps a few copies of it.
        return Math.Min(inflated + 8L * BundleCaps.MaxEntryBytes, 16L * BundleCaps.MaxEntryBytes);
    }

    static long TemplateFile(byte[] input)
    {
        Hearth.Content.Template parsed;
        try
        {
            parsed = Hearth.Content.Template.Parse(Encoding.UTF8.GetString(input), "fuzz.prefab");
        }
        catch (ContentFormatException)
        {
            return 0;
        }
        var root = parsed.Instantiate();
        HearthObject.DestroyNow(root);
        return 0;
    }

    static long SceneFile(byte[] input)
    {
        File.WriteAllBytes(Path.Combine(scratch!, "builtin", "Scenes", "fuzz.json"), input);
        BuiltIn.Root = Path.Combine(scratch!, "builtin");
        BuiltIn.ClearCache();
        // The real way in: the scene is found, parsed and built by the frame that loads it, replacing the last one.
        if (Scenes.Load("fuzz"))
            Stage.Current.Step(0.016f);
        return 0;
    }

    /// <summary>A row class holding every kind of field a table can store.</summary>
    public sealed class EveryKindRow
    {
        public int Id;
        public short Small;
        public byte Tiny;
        public long Large;
        public float Single;
        public double Double;
        public string Text = "";
        public LanguageString? Lang;
        public DateTime When;
    }

    static long Table(byte[] input)
    {
        if (input.Length == 0)
            return 0;
        var body = input[1..];
        try
        {
            _ = (input[0] % 4) switch
            {
                0 => StaticDataManager.LoadBytes<string, Template.static_mission_data>(body).Count,
                1 => StaticDataManager.LoadBytes<string, Template.static_character_attribute>(body).Count,
                2 => StaticDataManager.LoadBytes<string, Template.static_store_data>(body).Count,
                _ => StaticDataManager.LoadBytes<int, EveryKindRow>(body).Count,
            };
        }
        catch (InvalidDataException)
        {
        }
        return 0;
    }

    static long Version(byte[] input)
    {
        var path = Scratch("bundle.version");
        File.WriteAllBytes(path, input);
        var parsed = BundleCRCFile.ParseFile(path);
        if (parsed is null)
            return 0;
        // What the writer makes of a parsed file must read back as the same model.
        var written = parsed.ToString();
        File.WriteAllText(path, written);
        var again = BundleCRCFile.ParseFile(path)
            ?? throw new RoundTripException("a parsed version file, written again, no longer parses");
        if (again.ToString() != written)
            throw new RoundTripException("a parsed version file, written and read again, changed");
        return 0;
    }

    static long Manifest(byte[] input)
    {
        try
        {
            _ = CloudManifestText.Parse(Encoding.UTF8.GetString(input));
        }
        catch (System.Text.Json.JsonException)
        {
        }
        return 0;
    }

    // ---- network ---------------------------------------------------------------------------------------------

    static long Tcp(byte[] input)
    {
        // The first byte picks the size of the receives the stream is cut into.
        if (input.Length == 0)
            return 0;
        var piece = input[0] % 17 + 1;
        var stream = input[1..];
        var packer = new LengthPacker();
        var limit = LengthPacker.MaxFrameBytes;
        LengthPacker.MaxFrameBytes = FrameCap;
        var delivered = new List<byte[]>();
        var consumed = 0;
        try
        {
            for (var at = 0; at < stream.Length; at += piece)
            {
                var end = Math.Min(stream.Length, at + piece);
                var cursor = at;
                while (cursor < end)
                {
                    packer.ReadBuffer(stream, ref cursor, end);
                    if (!packer.IsReadCompleted)
                        break;
                    delivered.Add(packer.Data!);
                    packer.Reset(null);
                    consumed = cursor;
                }
            }
        }
        catch (InvalidDataException)
        {
            // A bad length ends the connection; what was delivered before it still has to be right.
        }
        finally
        {
            LengthPacker.MaxFrameBytes = limit;
        }
        // The delivered messages, framed again, are exactly the stream up to the end of the last whole frame.
        var framed = new List<byte>();
        foreach (var message in delivered)
        {
            var head = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(head, message.Length);
            framed.AddRange(head);
            framed.AddRange(message);
        }
        if (!framed.ToArray().AsSpan().SequenceEqual(stream.AsSpan(0, consumed)))
            throw new RoundTripException("the delivered frames are not the stream they came from");
        // A frame still being received may hold up to three times the bytes that arrived for it.
        return 4L * stream.Length + 1024 * 1024;
    }

    static ProtobufPacketHelper? helper;

    static long Packet(byte[] input)
    {
        if (helper is null)
        {
            helper = new ProtobufPacketHelper();
            helper.RegisterEventHandler("ab", StringValue.Parser, _ => { });
            helper.RegisterEventHandler("s", Struct.Parser, m => _ = m.ToString());
            helper.RegisterEventHandler("boom", Int32Value.Parser, _ => throw new InvalidOperationException("a handler that fails"));
            helper.RegisterErrorHandler(3, (_, _) => { });
            helper.RegisterDefaultErrorHandler(_ => { });
            _ = helper.CreatePacketMessage("ab", new StringValue(), StringValue.Parser, _ => { });
        }
        // Padding asks for the announced length, even when what follows turns out bad; a compressed payload for its
        // content, grown in steps. Both the decoder and the dispatch below pay it.
        long allowance = input.Length >= 3 && input.Length >= 10 + input[2]
            && BinaryPrimitives.ReadInt32BigEndian(input.AsSpan(6 + input[2])) is var declared and >= 0 and <= PayloadCap
            ? declared + PayloadCap
            : 0;
        try
        {
            QuincePacketExtension.ParseSCPacketHeader(input, PayloadCap, out _, out _, out _, out var bytes);
            allowance += 4L * bytes.Length;
        }
        catch (InvalidDataException)
        {
        }
        var settings = ShellSettings.Current;
        ShellSettings.Current = settings with { MaxDecompressedPayloadBytes = PayloadCap };
        try
        {
            helper.HandlerPacketMessage(input);
        }
        finally
        {
            ShellSettings.Current = settings;
        }
        return 2 * allowance;
    }

    static long GZip(byte[] input)
    {
        byte[] content;
        try
        {
            content = GZipUtils.UnGZip(input, PayloadCap);
        }
        catch (InvalidDataException)
        {
            return 0;
        }
        // Compressing what came out and expanding it again gives the same bytes.
        if (!GZipUtils.UnGZip(GZipUtils.GZip(content), PayloadCap).AsSpan().SequenceEqual(content))
            throw new RoundTripException("gzip content did not survive compressing and expanding again");
        _ = GZipUtils.Base64DecodeWithUnGZip(Convert.ToBase64String(input));
        // Expanding grows its buffer in steps and copies the result out; the round trip does it again.
        return 12L * content.Length + 2 * PayloadCap;
    }

    /// <summary>Bytes that exercise a protocol-buffer message, for seeds.</summary>
    public static byte[] SeedPayload() => new StringValue { Value = "seed" }.ToByteArray();
}
