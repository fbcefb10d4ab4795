using System.IO.Hashing;
using System.Runtime.InteropServices;

namespace Quillfort.Benchmarks;

/// <summary>CRC-32/MPEG-2 of a buffer and of a file, against the runtime's CRC-32 and a plain read that computes the same CRC.</summary>
static partial class CrcFigures
{
    static uint sink;

    static readonly Crc32ParameterSet PlainMpeg2 = Crc32ParameterSet.Create(0x04C11DB7, 0xFFFFFFFF, 0, false);

    /// <summary>A 64 MiB buffer: ours against the runtime's own (reflected) CRC-32 of the same buffer.</summary>
    public static string CrcLine()
    {
        var buffer = new byte[64 << 20];
        new Random(1).NextBytes(buffer);
        return ThroughputRounds.Line("crc", buffer.Length, 15,
            () => sink ^= CRC32.GetCRC32(buffer),
            () => sink ^= Crc32.HashToUInt32(buffer));
    }

    /// <summary>A 256 MiB file: GetCRC32FromFile against the same CRC computed over the same file read in 64 KiB blocks.</summary>
    public static string FileCrcLine() => FileLine("file-crc", cold: false);

    /// <summary>The same with the file dropped from the page cache before every run, as after a restart (Linux only).</summary>
    public static string FileCrcColdLine() =>
        OperatingSystem.IsLinux() ? FileLine("file-crc-cold", cold: true) : "file-crc-cold: Linux only";

    static string FileLine(string name, bool cold)
    {
        var path = Path.Combine(Path.GetTempPath(), $"quillfort-bench-{Guid.NewGuid():N}.bin");
        const int size = 256 << 20;
        ThroughputRounds.WriteFile(path, size);
        var buffer = new byte[65536];
        try
        {
            return ThroughputRounds.Line(name, size, cold ? 3 : 9,
                () =>
                {
                    if (cold)
                        Evict(path);
                    sink ^= CRC32.GetCRC32FromFile(path);
                },
                () =>
                {
                    if (cold)
                        Evict(path);
                    // The same work the plain way: the same CRC-32/MPEG-2, from the hashing package's own parameter
                    // set, over the file read in 64 KiB blocks.
                    var crc = new Crc32(PlainMpeg2);
                    using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
                    int read;
                    while ((read = file.Read(buffer, 0, buffer.Length)) > 0)
                        crc.Append(buffer.AsSpan(0, read));
                    sink ^= crc.GetCurrentHashAsUInt32();
                });
        }
        finally
        {
            File.Delete(path);
        }
    }

    // Timed with the run, but costs microseconds against the read of a file no longer cached.
    static void Evict(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read);
        _ = PosixFadvise((int)file.SafeFileHandle.DangerousGetHandle(), 0, 0, 4);
    }

    [LibraryImport("libc", EntryPoint = "posix_fadvise")]
    private static partial int PosixFadvise(int fd, long offset, long length, int advice);
}
