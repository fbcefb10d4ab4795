namespace Net;

/// <summary>Decides what one message looks like on the wire, for one direction of one connection.</summary>
public interface IPacker
{
    /// <summary>The message being sent, or the message being received.</summary>
    byte[]? Data { get; }

    /// <summary>Consumes received bytes from buffer[offset..endOffset) and moves offset past them.</summary>
    void ReadBuffer(byte[] buffer, ref int offset, int endOffset);

    /// <summary>Whether Data holds a whole received message.</summary>
    bool IsReadCompleted { get; }

    /// <summary>Copies the next unsent wire bytes into buffer[offset..endOffset); copying is not sending.</summary>
    void WriteBuffer(byte[] buffer, int offset, int endOffset, out int count);

    /// <summary>Records that writeLength bytes went out; leaves in it what lay beyond the current message.</summary>
    void ConfirmWriteLength(ref int writeLength);

    /// <summary>Whether the whole outgoing wire form has gone out (also when there is none).</summary>
    bool IsWriteCompleted { get; }

    /// <summary>The outgoing wire form of Data, or none.</summary>
    byte[]? GetBuffer();

    /// <summary>Starts over with data as the outgoing message, or with none.</summary>
    void Reset(byte[]? data);
}
