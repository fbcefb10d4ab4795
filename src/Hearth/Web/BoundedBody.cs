namespace Hearth.Web;

/// <summary>Reads a response body up to a limit, never allocating more than arrives or than the limit allows.</summary>
internal static class BoundedBody
{
    const int FirstChunk = 16 * 1024;

    /// <summary>The body's first bytes, at most max of them, and whether there was more.</summary>
    public static async Task<(byte[] Bytes, bool CutOff)> ReadAsync(Stream body, long? announced, long max, CancellationToken token)
    {
        // No array holds more, whatever limit is asked for.
        max = Math.Min(max, Array.MaxLength);
        await using (body.ConfigureAwait(false))
        {
            // An announced length over the limit is believed at once: nothing of it is read.
            if (announced > max)
                return ([], true);
            var bytes = new byte[(int)Math.Min(max, Math.Min(announced ?? FirstChunk, FirstChunk))];
            var filled = 0;
            while (true)
            {
                if (filled == bytes.Length)
                {
                    if (filled >= max)
                    {
                        // One byte more tells a body of exactly the limit from a longer one.
                        var probe = new byte[1];
                        return (bytes, await body.ReadAsync(probe, token).ConfigureAwait(false) > 0);
                    }
                    Array.Resize(ref bytes, (int)Math.Min(max, 2L * Math.Max(1, bytes.Length)));
                }
                var read = await body.ReadAsync(bytes.AsMemory(filled), token).ConfigureAwait(false);
                if (read == 0)
                    return (filled == bytes.Length ? bytes : bytes[..filled], false);
                filled += read;
            }
        }
    }
}
