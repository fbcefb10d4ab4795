/*
 * Passes bytes through unframed, so a received message ends wherever its chunk ends. When sending,
 * WriteBuffer copies from the first unconfirmed byte and ConfirmWriteLength then advances that
 * position, so a partial send resumes where it stopped.
 */
namespace Net;

/// <summary>The plain packer: every received chunk is one message and every queued message goes out unchanged.</summary>
public class BasePacker : IPacker
{
    /// <summary>Bytes of the wire form confirmed as sent.</summary>
    protected int _writeBufferLength;

    public virtual byte[]? Data { get; set; }

    public virtual bool IsReadCompleted => Data is not null;

    public virtual bool IsWriteCompleted => GetBuffer() is not { } wire || _writeBufferLength == wire.Length;

    public virtual void ReadBuffer(byte[] buffer, ref int offset, int endOffset)
    {
        // Copied out because the session's receive buffer is a slice of a shared block that is
        // reused.
        Data = buffer.AsSpan(offset, endOffset - offset).ToArray();
        offset = endOffset;
    }

    public virtual void Reset(byte[]? data)
    {
        Data = data;
        _writeBufferLength = 0;
    }

    public virtual void WriteBuffer(byte[] buffer, int offset, int endOffset, out int count)
    {
        var wire = GetBuffer();
        count = wire is null ? 0 : Math.Min(endOffset - offset, wire.Length - _writeBufferLength);
        if (count > 0)
            Buffer.BlockCopy(wire!, _writeBufferLength, buffer, offset, count);
    }

    public virtual void ConfirmWriteLength(ref int writeLength)
    {
        var length = GetBuffer()?.Length ?? 0;
        var remaining = length - _writeBufferLength;
        // With 10 wire bytes and 4 confirmed, a writeLength of 3 moves the position to 7 and
        // leaves 0; 8 completes the message and leaves 2.
        if (writeLength < remaining)
        {
            _writeBufferLength += writeLength;
            writeLength = 0;
        }
        else
        {
            _writeBufferLength = length;
            writeLength -= remaining;
        }
    }

    public virtual byte[]? GetBuffer() => Data;
}
