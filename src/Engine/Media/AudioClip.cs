/*
 * Decodes sound data into float arrays and writes clips back out as 16-bit WAV. AudioClip.Decode
 * reads the whole stream into memory and looks at the first four bytes: OggS goes to OggDecoder,
 * anything else to WavCodec.Decode, which rejects what is not RIFF/WAVE. All routes end in the
 * private constructor, which keeps the given array without copying or checking it, so its callers
 * must pass at least one channel and an array that is not changed afterwards.
 */
using System.Buffers.Binary;

namespace Engine.Media;

/// <summary>
/// A sound held in memory as interleaved float samples in −1..1. Made from samples in code or decoded from a
/// WAV or OGG file; the desktop output uploads it from these samples.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _samples;

    private AudioClip(string name, float[] samples, int channels, int frequency)
    {
        Name = name;
        _samples = samples;
        Channels = channels;
        Frequency = frequency;
        FrameCount = samples.Length / channels;
    }

    public string Name { get; }

    /// <summary>Interleaved channels per frame (1 mono, 2 stereo).</summary>
    public int Channels { get; }

    /// <summary>Frames per second.</summary>
    public int Frequency { get; }

    public int FrameCount { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)FrameCount / Frequency;

    /// <summary>Interleaved samples in −1..1.</summary>
    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>A clip over interleaved samples (copied).</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency));
        // A trailing partial frame is dropped: 7 stereo values give 3 frames and 6 kept samples.
        int frames = interleaved.Length / channels;
        return new AudioClip(name, interleaved[..(frames * channels)].ToArray(), channels, frequency);
    }

    /// <summary>A clip decoded from a file: WAV (PCM 8/16/24/32-bit or 32-bit float) or OGG Vorbis.</summary>
    public static AudioClip Load(string path)
    {
        var name = System.IO.Path.GetFileNameWithoutExtension(path);
        using var stream = File.OpenRead(path);
        return Decode(name, stream);
    }

    /// <summary>Decodes WAV or OGG Vorbis data, told apart by their leading bytes.</summary>
    public static AudioClip Decode(string name, Stream stream)
    {
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        // GetBuffer returns the backing array, which can be longer than the data, so it is cut to
        // the written length.
        var bytes = buffer.GetBuffer().AsSpan(0, (int)buffer.Length);
        if (bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8))
        {
            // CopyTo left the position at the end; without the rewind the reader would find
            // nothing to decode.
            buffer.Position = 0;
            return OggDecoder.Decode(name, buffer);
        }
        var (samples, channels, rate) = WavCodec.Decode(bytes);
        return new AudioClip(name, samples, channels, rate);
    }

    internal static AudioClip Wrap(string name, float[] samples, int channels, int frequency) =>
        new(name, samples, channels, frequency);

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {Frequency} Hz)";
}

/// <summary>Reads and writes RIFF/WAVE data.</summary>
public static class WavCodec
{
    private const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    /// <summary>Interleaved samples in −1..1, channel count and rate; throws <see cref="InvalidDataException"/> on bad data.</summary>
    public static (float[] Samples, int Channels, int Frequency) Decode(ReadOnlySpan<byte> data)
    {
        // Bytes 4 to 7 hold the RIFF size, which is not checked; the chunks begin at byte 12.
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("Not a RIFF/WAVE file.");
        int pos = 12;
        int channels = 0, rate = 0, bits = 0;
        ushort format = 0;
        bool haveFormat = false;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            // A declared size past the end is cut to the bytes present, so a truncated data chunk
            // still yields the samples it has.
            int available = (int)Math.Min(size, (uint)(data.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16) throw new InvalidDataException("Truncated format chunk.");
                var f = data.Slice(body, available);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(f[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // The extensible format carries the real format code in the first two bytes of its
                // sub-format, at offset 24, hence the minimum of 26 bytes.
                if (format == FormatExtensible && available >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Conversion needs the format fields, so the chunk order matters; the first data
                // chunk ends the search.
                if (!haveFormat) throw new InvalidDataException("Data chunk before the format chunk.");
                if (channels < 1 || rate < 1) throw new InvalidDataException("Bad channel count or rate.");
                return (ConvertSamples(data.Slice(body, available), format, bits, channels), channels, rate);
            }
            // Chunks are padded to an even size.
            long next = (long)body + size + (size & 1);
            // next is a long, so a huge size cannot wrap around, and this check makes the cast
            // below fit. A body at 20 with size 5 leads to 26, counting the pad byte.
            if (next > data.Length) break;
            pos = (int)next;
        }
        throw new InvalidDataException("No data chunk.");
    }

    private static float[] ConvertSamples(ReadOnlySpan<byte> d, ushort format, int bits, int channels)
    {
        int bytesPer = bits / 8;
        // Rejects 0 bits, which would make the division below fail, and sizes such as 12 that are
        // not whole bytes.
        if (bytesPer < 1 || bits % 8 != 0) throw new InvalidDataException($"Unsupported sample size {bits}.");
        // Only whole frames count: 10 bytes of 16-bit stereo, at 4 bytes a frame, give 2 frames.
        int frames = d.Length / (bytesPer * channels);
        var result = new float[frames * channels];
        for (int i = 0; i < result.Length; i++)
        {
            var s = d.Slice(i * bytesPer, bytesPer);
            // Integers are divided by half their range, so the lowest value maps to −1. 8-bit data
            // is unsigned around 128: 0 gives −1 and 255 about 0.992. The 24-bit shifts by 8 left
            // and right copy the sign bit into the top byte, so FF FF FF becomes −1 before the
            // division. Floats pass through unclamped.
            result[i] = (format, bits) switch
            {
                (FormatPcm, 8) => (s[0] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (FormatPcm, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                (FormatPcm, 32) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                (FormatFloat, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (FormatFloat, 64) => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
                _ => throw new InvalidDataException($"Unsupported WAV format {format} with {bits}-bit samples."),
            };
        }
        return result;
    }

    /// <summary>16-bit PCM WAV bytes of a clip (clipped to −1..1).</summary>
    public static byte[] Encode16(AudioClip clip)
    {
        var samples = clip.Samples;
        int dataBytes = samples.Length * 2;
        // The 44 header bytes are 12 for RIFF and WAVE, 24 for the format chunk with its head and
        // 8 for the head of the data chunk.
        var bytes = new byte[44 + dataBytes];
        var b = bytes.AsSpan();
        "RIFF"u8.CopyTo(b);
        // Counts what follows this field: the full length less 8.
        BinaryPrimitives.WriteUInt32LittleEndian(b[4..], (uint)(36 + dataBytes));
        "WAVE"u8.CopyTo(b[8..]);
        "fmt "u8.CopyTo(b[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(b[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(b[24..], (uint)clip.Frequency);
        BinaryPrimitives.WriteUInt32LittleEndian(b[28..], (uint)(clip.Frequency * clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(b[32..], (ushort)(clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(b[40..], (uint)dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            float v = Math.Clamp(samples[i], -1f, 1f);
            // The clamp keeps the product within short. Scaling by 32767 while Decode divides by
            // 32768 means 1 comes back as about 0.99997.
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + i * 2)..], (short)MathF.Round(v * 32767f));
        }
        return bytes;
    }
}

/// <summary>OGG Vorbis through the managed decoder package.</summary>
internal static class OggDecoder
{
    public static AudioClip Decode(string name, Stream stream)
    {
        try
        {
            // The stream is left open because the caller owns and disposes it.
            using var reader = new NVorbis.VorbisReader(stream, closeOnDispose: false);
            int channels = reader.Channels;
            // Only an initial capacity: the list grows if needed. TotalSamples counts per channel,
            // hence the factor, and the cap keeps the cast within int.
            var all = new List<float>(reader.TotalSamples > 0 ? (int)Math.Min(reader.TotalSamples * channels, int.MaxValue / 2) : 4096);
            var chunk = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(chunk, 0, chunk.Length)) > 0)
                for (int i = 0; i < read; i++) all.Add(chunk[i]);
            return AudioClip.Wrap(name, all.ToArray(), channels, reader.SampleRate);
        }
        catch (Exception e) when (e is not InvalidDataException and not IOException)
        {
            // Turns decoder exceptions into the type WavCodec throws, so callers handle bad data
            // one way; InvalidDataException and IOException pass through unchanged.
            throw new InvalidDataException("Bad OGG Vorbis data: " + e.Message, e);
        }
    }
}
