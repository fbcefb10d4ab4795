using System.IO.Hashing;
using System.Security.Cryptography;

/// <summary>
/// What one read of a local file tells: its length, its CRC-32/MPEG-2 (what bundle.version lists) and its SHA-256
/// (what the signed release index lists, 64 lower-case hexadecimal digits). Both sums are taken from the same blocks
/// as they are read, so a file costs one pass over its bytes however many checks it must pass.
/// </summary>
/// <param name="Size">The number of bytes read.</param>
/// <param name="Crc">The CRC-32/MPEG-2 of those bytes.</param>
/// <param name="Sha256">The SHA-256 of those bytes as the release index writes it.</param>
public readonly record struct FileDigest(long Size, uint Crc, string Sha256)
{
    const int BlockBytes = 65536;

    // One block and one engine of each kind per thread: the comparison's readers allocate nothing after their first file.
    [ThreadStatic]
    static byte[]? block;

    [ThreadStatic]
    static Crc32? crcEngine;

    [ThreadStatic]
    static IncrementalHash? shaEngine;

    /// <summary>Reads the whole file once; a missing or unreadable file throws.</summary>
    public static FileDigest Of(string path)
    {
        var buffer = block ??= new byte[BlockBytes];
        var crc = crcEngine ??= new Crc32(CRC32.Mpeg2);
        var sha = shaEngine ??= IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        crc.Reset();
        // A read that failed half-way left bytes in the engine; the next file must start clean.
        sha.GetHashAndReset();
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        long length = 0;
        int read;
        while ((read = file.Read(buffer, 0, buffer.Length)) > 0)
        {
            var span = buffer.AsSpan(0, read);
            crc.Append(span);
            sha.AppendData(span);
            length += read;
        }
        return new FileDigest(length, crc.GetCurrentHashAsUInt32(), Convert.ToHexStringLower(sha.GetHashAndReset()));
    }

    /// <summary>True when the bytes are the ones the index entry describes: the same size and the same SHA-256.</summary>
    public bool Matches(ReleaseIndexFile listed)
    {
        ArgumentNullException.ThrowIfNull(listed);
        return Size == listed.Size && string.Equals(Sha256, listed.Sha256, StringComparison.Ordinal);
    }
}
