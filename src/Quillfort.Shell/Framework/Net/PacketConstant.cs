namespace WebTest;

/// <summary>Widths, in bytes, of the fields of the game channel's packet header.</summary>
public static class PacketConstant
{
    /// <summary>Bytes of the message id.</summary>
    public static short MessageIdLength;

    /// <summary>Bytes of the route-name length.</summary>
    public static short RoutePlaceHolderLength;

    /// <summary>Bytes of the status code (server packets).</summary>
    public static short CodePlaceHolderLength;

    /// <summary>Bytes of the payload length (server packets).</summary>
    public static short SCDataPlaceHolderLength;

    /// <summary>Bytes of the compression flag (server packets).</summary>
    public static short CompressPlaceHolderLength;

    static PacketConstant()
    {
        MessageIdLength = 2;
        RoutePlaceHolderLength = 1;
        CodePlaceHolderLength = 2;
        SCDataPlaceHolderLength = 4;
        CompressPlaceHolderLength = 1;
    }
}
