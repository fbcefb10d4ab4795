/*
 * Holds a sound in its encoded form together with the facts needed to time it. Decode picks a
 * reader by the given format, not by looking at the bytes: Ogg files go through NVorbis, WAV files
 * through a chunk walk written here. Both readers only gather channels, frequency and frame count,
 * and pass the encoded array on unchanged as the clip's data. Input that cannot be read ends in an
 * InvalidDataException, whichever reader met it.
 */
using System.Buffers.Binary;
using NVorbis;

namespace Hearth.Content;

/// <summary>How a sound clip's bytes are encoded.</summary>
public enum SoundFormat
{
    Ogg,
    Wav,
}

/// <summary>A sound: its length, channels and frequency, and the encoded bytes the audio device plays.</summary>
public sealed class SoundClip : Asset
{
    byte[] bytes;

    public SoundClip(string name, string assetPath, SoundFormat format, byte[] bytes, int channels, int frequency, long samples)
        : base(name, assetPath)
    {
        Format = format;
        this.bytes = bytes ?? [];
        Channels = channels;
        Frequency = frequency;
        Samples = samples;
    }

    public SoundFormat Format { get; }

    /// <summary>The encoded file, as the audio device reads it (empty once unloaded).</summary>
    public byte[] Bytes => bytes;

    /// <summary>Number of channels (1 mono, 2 stereo).</summary>
    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Sample frames in the whole clip.</summary>
    public long Samples { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Frequency > 0 ? (float)((double)Samples / Frequency) : 0f;

    /// <summary>
    /// Drops only the encoded bytes; channels, frequency, samples and length stay readable after
    /// unloading.
    /// </summary>
    protected override void ReleaseData() => bytes = [];

    /// <summary>Reads an Ogg Vorbis or WAV file's facts; throws <see cref="InvalidDataException"/> when it is neither.</summary>
    public static SoundClip Decode(string name, string assetPath, SoundFormat format, byte[] encoded)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        return format == SoundFormat.Wav ? DecodeWav(name, assetPath, encoded) : DecodeOgg(name, assetPath, encoded);
    }

    static SoundClip DecodeOgg(string name, string assetPath, byte[] encoded)
    {
        try
        {
            // The reader is needed only for the stream's facts and is disposed on leaving the
            // block, while the clip keeps the encoded array itself.
            using var reader = new VorbisReader(new MemoryStream(encoded, writable: false), closeOnDispose: true);
            if (reader.Channels <= 0 || reader.SampleRate <= 0)
                throw new InvalidDataException("not an Ogg Vorbis stream");
            return new SoundClip(name, assetPath, SoundFormat.Ogg, encoded, reader.Channels, reader.SampleRate, reader.TotalSamples);
        }
        catch (InvalidDataException)
        {
            // Rethrown as it is, so the check above keeps its own message instead of being wrapped
            // by the next handler.
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"not a readable Ogg Vorbis file ({e.Message})", e);
        }
    }

    static SoundClip DecodeWav(string name, string assetPath, byte[] encoded)
    {
        var data = encoded.AsSpan();
        // The header is 12 bytes: "RIFF", a four-byte size that is not read here, then "WAVE".
        // Chunks start right after it, at offset 12.
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF WAVE file");
        int channels = 0, frequency = 0, blockAlign = 0;
        // Minus one means no data chunk was seen, which keeps a missing chunk (an error) apart
        // from an empty one (a clip of 0 samples).
        long dataBytes = -1;
        var at = 12;
        while (at + 8 <= data.Length)
        {
            var id = data.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(at + 4, 4));
            var body = at + 8;
            // Compared unsigned before any cast. Once past this check the size is no larger than
            // the array, so the int casts that move to the next chunk keep its value.
            if (size > (uint)(data.Length - body))
                throw new InvalidDataException($"the \"{System.Text.Encoding.ASCII.GetString(id)}\" chunk runs past the end of the file");
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16)
                    throw new InvalidDataException("the format chunk is too short");
                var format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body, 2));
                if (format is not (1 or 3 or 0xFFFE))
                    throw new InvalidDataException($"sample format {format} is not PCM or float");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                // Capped because a rate above int.MaxValue would turn negative in the cast.
                frequency = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(body + 4, 4)), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 12, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataBytes = size;
            }
            // Chunks are padded to an even length.
            at = body + (int)size + (int)(size & 1);
        }
        if (channels <= 0 || frequency <= 0 || blockAlign <= 0)
            throw new InvalidDataException("the format chunk is missing or empty");
        if (dataBytes < 0)
            throw new InvalidDataException("the data chunk is missing");
        // The block size is the bytes of one sample frame over all channels: 176400 data bytes at
        // 4 bytes a frame give 44100 samples, one second at 44100 Hz. Integer division drops an
        // incomplete last frame.
        return new SoundClip(name, assetPath, SoundFormat.Wav, encoded, channels, frequency, dataBytes / blockAlign);
    }
}
