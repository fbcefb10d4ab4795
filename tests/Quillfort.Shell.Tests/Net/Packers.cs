using Net;
using Net.Ex;

namespace Quillfort.Shell.Tests.Net;

/// <summary>A length packer that counts the received bytes it has consumed, so a test knows a chunk has landed.</summary>
sealed class CountingPacker : LengthPacker
{
    long consumed;

    public long Consumed => Interlocked.Read(ref consumed);

    public override void ReadBuffer(byte[] buffer, ref int offset, int endOffset)
    {
        var start = offset;
        try
        {
            base.ReadBuffer(buffer, ref offset, endOffset);
        }
        finally
        {
            Interlocked.Add(ref consumed, offset - start);
        }
    }
}

/// <summary>A plain packer that records how many bytes each send was given.</summary>
sealed class RecordingPacker : BasePacker
{
    public readonly List<int> Writes = [];

    public override void WriteBuffer(byte[] buffer, int offset, int endOffset, out int count)
    {
        base.WriteBuffer(buffer, offset, endOffset, out count);
        lock (Writes)
            Writes.Add(count);
    }
}
