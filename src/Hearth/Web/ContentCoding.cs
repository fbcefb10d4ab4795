using System.IO.Compression;
using Hearth.Logging;

namespace Hearth.Web;

/// <summary>
/// The Content-Encoding of response bodies. Requests ask for the bytes as they are stored ("Accept-Encoding:
/// identity"); a body that arrives gzip- or deflate-encoded all the same is decoded, and any other encoding is
/// refused with a line that names it, since its bytes would be taken for the file's.
/// </summary>
public static class ContentCoding
{
    /// <summary>The Accept-Encoding every request sends.</summary>
    public const string AcceptIdentity = "identity";

    /// <summary>
    /// The encoding a response applied ("gzip" or "deflate"), or none for a body sent as it is. Any other encoding,
    /// or more than one, throws <see cref="InvalidDataException"/> naming it.
    /// </summary>
    public static string? Of(IReadOnlyDictionary<string, string> headers, string url)
    {
        ArgumentNullException.ThrowIfNull(headers);
        if (!headers.TryGetValue("Content-Encoding", out var value))
            return null;
        var codings = value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Where(c => !c.Equals("identity", StringComparison.OrdinalIgnoreCase))
            .ToArray();
        switch (codings)
        {
            case []:
                return null;
            case [var one] when one.Equals("gzip", StringComparison.OrdinalIgnoreCase) || one.Equals("x-gzip", StringComparison.OrdinalIgnoreCase):
                return "gzip";
            case [var one] when one.Equals("deflate", StringComparison.OrdinalIgnoreCase):
                return "deflate";
            default:
                var text = $"{url}: the server sent the body with Content-Encoding \"{value}\", which this client does not decode (it asks for identity; gzip and deflate are decoded)";
                Log.Warning(text);
                throw new InvalidDataException(text);
        }
    }

    /// <summary>
    /// A body decoded as it is read. <see cref="DecodingBody.ReceivedBytes"/> counts the bytes as they came over
    /// the wire (what Content-Length announces); the stream gives the decoded bytes.
    /// </summary>
    public static DecodingBody Open(string? encoding, Stream raw)
    {
        ArgumentNullException.ThrowIfNull(raw);
        var counted = new CountingStream(raw);
        Stream decoded = encoding switch
        {
            null => counted,
            "gzip" => new GZipStream(counted, CompressionMode.Decompress),
            "deflate" => new DeflateBody(counted),
            _ => throw new ArgumentException($"Not an encoding this client decodes: {encoding}", nameof(encoding)),
        };
        return new DecodingBody(decoded, counted, encoding);
    }

    /// <summary>A body being read: the decoded bytes, and how many bytes arrived for them.</summary>
    public sealed class DecodingBody : ReadOnlyBodyStream
    {
        readonly Stream decoded;
        readonly CountingStream counted;

        internal DecodingBody(Stream decoded, CountingStream counted, string? encoding)
        {
            this.decoded = decoded;
            this.counted = counted;
            Encoding = encoding;
        }

        /// <summary>The encoding being undone, or none.</summary>
        public string? Encoding { get; }

        /// <summary>Bytes received so far, before decoding.</summary>
        public long ReceivedBytes => counted.Count;

        /// <summary>Bytes handed out so far, after decoding.</summary>
        public long DecodedBytes { get; private set; }

        public override int Read(Span<byte> buffer)
        {
            try
            {
                var n = decoded.Read(buffer);
                DecodedBytes += n;
                return n;
            }
            catch (InvalidDataException e)
            {
                throw Undecodable(e);
            }
        }

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            try
            {
                var n = await decoded.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
                DecodedBytes += n;
                return n;
            }
            catch (InvalidDataException e)
            {
                throw Undecodable(e);
            }
        }

        InvalidDataException Undecodable(InvalidDataException e) =>
            new($"The {Encoding} body does not decode after {ReceivedBytes} bytes: {e.Message}", e);

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                decoded.Dispose();
                counted.Dispose();
            }
            base.Dispose(disposing);
        }
    }

    /// <summary>Counts what is read through it.</summary>
    internal sealed class CountingStream(Stream inner) : ReadOnlyBodyStream
    {
        long count;

        public long Count => Interlocked.Read(ref count);

        public override int Read(Span<byte> buffer)
        {
            var n = inner.Read(buffer);
            Interlocked.Add(ref count, n);
            return n;
        }

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            var n = await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
            Interlocked.Add(ref count, n);
            return n;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
                inner.Dispose();
            base.Dispose(disposing);
        }
    }

    /// <summary>
    /// "deflate" is zlib data by the standard, but some servers send the bare deflate stream: the first two bytes
    /// tell which, and are handed to the decoder in front of the rest.
    /// </summary>
    sealed class DeflateBody(Stream inner) : ReadOnlyBodyStream
    {
        Stream? decoder;

        public override int Read(Span<byte> buffer) => (decoder ??= Start()).Read(buffer);

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            // The two header bytes are read at once; the body's own reads follow asynchronously.
            decoder ??= Start();
            return await decoder.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        }

        Stream Start()
        {
            var head = new byte[2];
            var got = 0;
            while (got < 2)
            {
                var n = inner.Read(head, got, 2 - got);
                if (n == 0)
                    break;
                got += n;
            }
            var prefixed = new PrefixedStream(head[..got], inner);
            var zlib = got == 2 && (head[0] & 0x0F) == 8 && ((head[0] << 8) | head[1]) % 31 == 0;
            return zlib ? new ZLibStream(prefixed, CompressionMode.Decompress) : new DeflateStream(prefixed, CompressionMode.Decompress);
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                decoder?.Dispose();
                inner.Dispose();
            }
            base.Dispose(disposing);
        }
    }

    sealed class PrefixedStream(byte[] prefix, Stream rest) : ReadOnlyBodyStream
    {
        int at;

        public override int Read(Span<byte> buffer)
        {
            if (at < prefix.Length)
            {
                var n = Math.Min(buffer.Length, prefix.Length - at);
                prefix.AsSpan(at, n).CopyTo(buffer);
                at += n;
                return n;
            }
            return rest.Read(buffer);
        }

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            if (at < prefix.Length)
                return Read(buffer.Span);
            return await rest.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
                rest.Dispose();
            base.Dispose(disposing);
        }
    }
}
