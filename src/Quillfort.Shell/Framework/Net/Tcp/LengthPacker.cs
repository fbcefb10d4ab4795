using System.Buffers.Binary;
using System.Globalization;

namespace Net.Ex;

/// <summary>Frames every message with a 4-byte little-endian payload length and reassembles any split of the stream.</summary>
public class LengthPacker : BasePacker
{
    /// <summary>
    /// Payloads up to this size get their whole array as soon as the header is in. A larger announced length is
    /// only a claim: the array then grows with the bytes that really arrive, so four header bytes cannot make the
    /// client hold megabytes for a peer that never sends them.
    /// </summary>
    public const int UpFrontBytes = 64 * 1024;

    static int? maxFrameBytes;

    int _readHeadLength;
    int _readDataLength;
    byte[]? _buffer;

    /// <summary>
    /// The largest payload a received frame may announce (the MaxTcpFrameBytes setting unless set here); a larger or
    /// negative length ends the connection instead of allocating it.
    /// </summary>
    public static int MaxFrameBytes
    {
        get => maxFrameBytes ?? ShellSettings.Current.MaxTcpFrameBytes;
        set => maxFrameBytes = value;
    }

    /// <summary>Payload length: of the message given to Reset when sending, from the header when receiving.</summary>
    public int Size { get; set; }

    /// <summary>The header bytes being received.</summary>
    public byte[]? HeadData { get; set; }

    public override bool IsReadCompleted => _readHeadLength == 4 && Data is { } data && data.Length == Size && _readDataLength == Size;

    public override void ReadBuffer(byte[] buffer, ref int offset, int endOffset)
    {
        if (ReadHead(buffer, ref offset, endOffset))
            ReadData(buffer, ref offset, endOffset);
    }

    /// <summary>Takes header bytes; true once all four are in and the payload array exists.</summary>
    public bool ReadHead(byte[] buffer, ref int offset, int endOffset)
    {
        HeadData ??= new byte[4];
        if (_readHeadLength == 4)
            return true;
        var n = Math.Min(4 - _readHeadLength, endOffset - offset);
        Buffer.BlockCopy(buffer, offset, HeadData, _readHeadLength, n);
        offset += n;
        _readHeadLength += n;
        if (_readHeadLength < 4)
            return false;
        Size = BinaryPrimitives.ReadInt32LittleEndian(HeadData);
        var max = MaxFrameBytes;
        if (Size < 0 || Size > max)
            throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"TCP frame announces {Size} bytes; accepted are 0 to {max}"));
        Data = Size <= UpFrontBytes ? new byte[Size] : new byte[UpFrontBytes];
        return true;
    }

    /// <summary>Takes payload bytes; true once the payload is whole.</summary>
    public bool ReadData(byte[] buffer, ref int offset, int endOffset)
    {
        if (_readDataLength == Size)
            return true;
        var n = Math.Min(endOffset - offset, Size - _readDataLength);
        var data = Data!;
        if (_readDataLength + n > data.Length)
        {
            // Doubling keeps the copies to about one extra pass over the payload; the last step lands on the
            // announced size exactly, so the delivered array is the message and nothing more.
            var grown = new byte[(int)Math.Min(Size, Math.Max(2L * data.Length, _readDataLength + n))];
            Buffer.BlockCopy(data, 0, grown, 0, _readDataLength);
            Data = data = grown;
        }
        Buffer.BlockCopy(buffer, offset, data, _readDataLength, n);
        offset += n;
        _readDataLength += n;
        return _readDataLength == Size;
    }

    public override void Reset(byte[]? data)
    {
        base.Reset(data);
        Size = data?.Length ?? 0;
        _readHeadLength = 0;
        _readDataLength = 0;
        _buffer = null;
        HeadData = null;
    }

    public override byte[]? GetBuffer()
    {
        if (_buffer is not null)
            return _buffer;
        if (Data is not { } data)
            return null;
        var wire = new byte[4 + data.Length];
        GetHeadData().CopyTo(wire, 0);
        data.CopyTo(wire, 4);
        return _buffer = wire;
    }

    /// <summary>The 4-byte little-endian encoding of Size.</summary>
    public byte[] GetHeadData()
    {
        var head = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(head, Size);
        return head;
    }

    public byte[]? GetData() => Data;
}
