using System.IO.MemoryMappedFiles;
using System.Runtime.InteropServices;
using ZstdSharp.Unsafe;

/// <summary>
/// Applies one patch while its bytes arrive: the patch is a zstd frame made with the earlier file as its reference
/// prefix, the earlier file is mapped read-only as that prefix, and the result is decoded straight into the output
/// file (mapped, at its final length, its blocks reserved first so a full disk fails here rather than mid-write).
/// The decoder keeps no window of its own, since the output it must look back into is the mapped file itself: what
/// the process holds beyond the base's mapping is a fixed few hundred kilobytes, whatever the window the patch asks for.
/// On Linux the made output's pages older than <see cref="ResidentOutputBytes"/> also leave the process's resident
/// set as it goes (they stay in the page cache, written back as usual), so base + that tail bounds its memory.
/// Every failure (a damaged frame, a result of another length, bytes after the frame, a base of another length)
/// raises <see cref="InvalidDataException"/>; an output that cannot be made raises <see cref="IOException"/>.
/// </summary>
public sealed unsafe partial class DeltaPatchApplier : IDisposable
{
    /// <summary>How much of the latest output stays mapped in the process while the rest is let go.</summary>
    public const long ResidentOutputBytes = 32L << 20;

    // Letting go is done in steps of this much, so it costs one call per step rather than one per block.
    const long ReleaseStep = 8L << 20;

    // Bytes of patch handed to the decoder per call.
    const int SliceBytes = 1024;
    const int DontNeed = 4;

    // Offsets into the base reach back at most this far; 2 GiB windows are the format's limit on 64-bit hosts.
    const int WindowLogMax = 31;

    readonly long outputSize;
    readonly MemoryMappedFile? baseMap;
    readonly MemoryMappedViewAccessor? baseView;
    readonly FileStream? output;
    readonly MemoryMappedFile? outputMap;
    readonly MemoryMappedViewAccessor? outputView;
    readonly byte* basePointer;
    readonly byte* outputPointer;
    ZSTD_DCtx_s* context;
    ZSTD_outBuffer_s target;
    bool frameEnded;
    long released;

    DeltaPatchApplier(string basePath, long baseSize, string outputPath, long outputSize)
    {
        if (outputSize <= 0)
            throw new InvalidDataException("a patch must make at least one byte");
        this.outputSize = outputSize;
        try
        {
            var actualBase = new FileInfo(basePath).Length;
            if (actualBase != baseSize)
                throw new InvalidDataException($"the base holds {actualBase} bytes, the patch is made from {baseSize}");
            if (baseSize > 0)
            {
                baseMap = MemoryMappedFile.CreateFromFile(basePath, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
                baseView = baseMap.CreateViewAccessor(0, baseSize, MemoryMappedFileAccess.Read);
                byte* pointer = null;
                baseView.SafeMemoryMappedViewHandle.AcquirePointer(ref pointer);
                basePointer = pointer + baseView.PointerOffset;
            }
            // The blocks are reserved before anything is mapped: a write into a mapping the disk cannot hold would
            // end the process instead of failing one call.
            output = new FileStream(outputPath, new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.ReadWrite,
                Share = FileShare.None,
                BufferSize = 0,
                PreallocationSize = outputSize,
            });
            outputMap = MemoryMappedFile.CreateFromFile(output, null, outputSize, MemoryMappedFileAccess.ReadWrite, HandleInheritability.None, leaveOpen: true);
            outputView = outputMap.CreateViewAccessor(0, outputSize, MemoryMappedFileAccess.ReadWrite);
            byte* outPointer = null;
            outputView.SafeMemoryMappedViewHandle.AcquirePointer(ref outPointer);
            outputPointer = outPointer + outputView.PointerOffset;
            context = Methods.ZSTD_createDCtx();
            if (context == null)
                throw new InsufficientMemoryException("no decoder context");
            Check(Methods.ZSTD_DCtx_setParameter(context, ZSTD_dParameter.ZSTD_d_windowLogMax, WindowLogMax));
            // The stable output buffer: the decoder writes into the mapped file and reads its history from there.
            Check(Methods.ZSTD_DCtx_setParameter(context, ZSTD_dParameter.ZSTD_d_experimentalParam2, 1));
            if (baseSize > 0)
                Check(Methods.ZSTD_DCtx_refPrefix(context, basePointer, (nuint)baseSize));
            target = new ZSTD_outBuffer_s { dst = outputPointer, size = (nuint)outputSize, pos = 0 };
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>
    /// Starts applying a patch from the file at <paramref name="basePath"/> (which must hold
    /// <paramref name="baseSize"/> bytes) into a new file at <paramref name="outputPath"/> of
    /// <paramref name="outputSize"/> bytes.
    /// </summary>
    public static DeltaPatchApplier Start(string basePath, long baseSize, string outputPath, long outputSize) =>
        new(basePath, baseSize, outputPath, outputSize);

    /// <summary>Bytes of the result made so far.</summary>
    public long Produced => (long)target.pos;

    /// <summary>
    /// Decodes the next bytes of the patch; <paramref name="made"/> sees each piece of the result as it is made,
    /// in order, before the next call.
    /// </summary>
    public void Write(ReadOnlySpan<byte> patchBytes, Action<ReadOnlySpan<byte>> made)
    {
        ArgumentNullException.ThrowIfNull(made);
        ObjectDisposedException.ThrowIf(context == null, this);
        if (patchBytes.IsEmpty)
            return;
        if (frameEnded)
            throw new InvalidDataException("the patch goes on after its end");
        fixed (byte* source = patchBytes)
        {
            // A little patch at a time: a few bytes of matches can make many megabytes, and the output behind the
            // newest is let go between calls.
            for (var at = 0; at < patchBytes.Length; at += SliceBytes)
            {
                var input = new ZSTD_inBuffer_s { src = source + at, size = (nuint)Math.Min(SliceBytes, patchBytes.Length - at), pos = 0 };
                while (input.pos < input.size)
                {
                    var before = target.pos;
                    nuint left;
                    fixed (ZSTD_outBuffer_s* output = &target)
                        left = Methods.ZSTD_decompressStream(context, output, &input);
                    Check(left);
                    if (target.pos > before)
                    {
                        made(new ReadOnlySpan<byte>(outputPointer + before, (int)(target.pos - before)));
                        LetGoOfOldOutput();
                    }
                    if (left == 0)
                    {
                        frameEnded = true;
                        if (input.pos < input.size || at + SliceBytes < patchBytes.Length)
                            throw new InvalidDataException("the patch goes on after its end");
                        return;
                    }
                    // No progress with input left means the result would outgrow the length it must have.
                    if (input.pos < input.size && target.pos == before && target.pos == target.size)
                        throw new InvalidDataException($"the patch makes more than {outputSize} bytes");
                }
            }
        }
    }

    /// <summary>Drops the mapping's pages well behind the newest output from the resident set; a later look back faults them in again from the page cache.</summary>
    void LetGoOfOldOutput()
    {
        if (!OperatingSystem.IsLinux())
            return;
        var keepFrom = (long)target.pos - ResidentOutputBytes;
        if (keepFrom - released < ReleaseStep)
            return;
        var page = Environment.SystemPageSize;
        var start = released / page * page;
        var end = keepFrom / page * page;
        if (end > start && Advise(outputPointer + start, (nuint)(end - start), DontNeed) == 0)
            released = end;
    }

    [LibraryImport("libc", EntryPoint = "madvise", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial int Advise(void* address, nuint length, int advice);

    /// <summary>Refuses a patch that ended early or made a result of another length.</summary>
    public void Finish()
    {
        if (!frameEnded)
            throw new InvalidDataException("the patch ends before its last block");
        if ((long)target.pos != outputSize)
            throw new InvalidDataException($"the patch makes {(long)target.pos} bytes, not {outputSize}");
    }

    public void Dispose()
    {
        if (context != null)
        {
            Methods.ZSTD_freeDCtx(context);
            context = null;
        }
        if (outputPointer != null)
            outputView?.SafeMemoryMappedViewHandle.ReleasePointer();
        outputView?.Dispose();
        outputMap?.Dispose();
        output?.Dispose();
        if (basePointer != null)
            baseView?.SafeMemoryMappedViewHandle.ReleasePointer();
        baseView?.Dispose();
        baseMap?.Dispose();
    }

    static void Check(nuint code)
    {
        if (Methods.ZSTD_isError(code))
            throw new InvalidDataException("the patch cannot be decoded: " + Methods.ZSTD_getErrorName(code));
    }
}
