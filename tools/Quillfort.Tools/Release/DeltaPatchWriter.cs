using System.Numerics;
using System.IO.MemoryMappedFiles;
using ZstdSharp.Unsafe;

namespace Quillfort.Tools.Release;

/// <summary>
/// Writes a patch from an earlier file to a new one: one zstd frame of the new file, compressed with the earlier file
/// as its reference prefix and long-distance matching, its window wide enough to reach back over the whole earlier
/// file, with the result's length and checksum in the frame. Any zstd decoder given the earlier file as its prefix
/// (the command line's --patch-from) restores the new file from it, and so does the client's patch applier.
/// </summary>
public static unsafe class DeltaPatchWriter
{
    /// <summary>The compression level: at this level the patch is as small as higher ones for changed bundles, at a fraction of their time.</summary>
    public const int Level = 9;

    const int ChunkBytes = 1 << 20;

    /// <summary>The window log for a patch between files of these lengths: the larger one fits in the window, so every offset into the earlier file can be reached.</summary>
    public static int WindowLog(long baseSize, long targetSize)
    {
        var largest = (ulong)Math.Max(1, Math.Max(baseSize, targetSize));
        // One more than the largest length's highest bit, as the zstd command line picks it for --patch-from.
        var log = 64 - BitOperations.LeadingZeroCount(largest);
        return Math.Clamp(log, 10, 31);
    }

    /// <summary>Writes the patch from <paramref name="basePath"/> to <paramref name="targetPath"/> into <paramref name="patchPath"/>; its length.</summary>
    public static long Write(string basePath, string targetPath, string patchPath, int level = Level)
    {
        var baseSize = new FileInfo(basePath).Length;
        var targetSize = new FileInfo(targetPath).Length;
        using var baseMapping = Mapping.Open(basePath, baseSize);
        using var targetMapping = Mapping.Open(targetPath, targetSize);
        using var output = new FileStream(patchPath, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        var context = Methods.ZSTD_createCCtx();
        if (context == null)
            throw new InsufficientMemoryException("no encoder context");
        var buffer = new byte[ChunkBytes];
        try
        {
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_compressionLevel, level));
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_enableLongDistanceMatching, 1));
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_windowLog, WindowLog(baseSize, targetSize)));
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_checksumFlag, 1));
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_contentSizeFlag, 1));
            Check(Methods.ZSTD_CCtx_setPledgedSrcSize(context, (ulong)targetSize));
            if (baseSize > 0)
                Check(Methods.ZSTD_CCtx_refPrefix(context, baseMapping.Pointer, (nuint)baseSize));
            var input = new ZSTD_inBuffer_s { src = targetMapping.Pointer, size = (nuint)targetSize, pos = 0 };
            fixed (byte* chunk = buffer)
            {
                nuint left;
                do
                {
                    var outBuffer = new ZSTD_outBuffer_s { dst = chunk, size = ChunkBytes, pos = 0 };
                    left = Methods.ZSTD_compressStream2(context, &outBuffer, &input, ZSTD_EndDirective.ZSTD_e_end);
                    Check(left);
                    output.Write(buffer, 0, (int)outBuffer.pos);
                }
                while (left != 0);
            }
        }
        finally
        {
            Methods.ZSTD_freeCCtx(context);
        }
        output.Flush(flushToDisk: true);
        return output.Length;
    }

    static void Check(nuint code)
    {
        if (Methods.ZSTD_isError(code))
            throw new ReleaseException("a patch cannot be written: " + Methods.ZSTD_getErrorName(code));
    }

    /// <summary>A file mapped read-only; an empty file has no mapping and a null pointer.</summary>
    sealed class Mapping : IDisposable
    {
        MemoryMappedFile? map;
        MemoryMappedViewAccessor? view;

        public byte* Pointer { get; private set; }

        public static Mapping Open(string path, long size)
        {
            var mapping = new Mapping();
            if (size == 0)
                return mapping;
            try
            {
                mapping.map = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
                mapping.view = mapping.map.CreateViewAccessor(0, size, MemoryMappedFileAccess.Read);
                byte* pointer = null;
                mapping.view.SafeMemoryMappedViewHandle.AcquirePointer(ref pointer);
                mapping.Pointer = pointer + mapping.view.PointerOffset;
                return mapping;
            }
            catch
            {
                mapping.Dispose();
                throw;
            }
        }

        public void Dispose()
        {
            if (Pointer != null)
                view?.SafeMemoryMappedViewHandle.ReleasePointer();
            Pointer = null;
            view?.Dispose();
            map?.Dispose();
        }
    }
}
