/*
 * Turns the bytes of a sound file into an AudioClip of float samples, and writes 16-bit WAV bytes
 * from such samples. Decode looks at the first four bytes and hands the data to the Vorbis reader
 * or to WavReader.Read. Read walks the chunks, remembers what the format chunk said and, at the
 * first data chunk, has Samples convert the raw bytes. The format chunk must therefore come before
 * the data. No state outlives a call.
 */
using NVorbis;
using Zorbe.Engine.Scene3D;

namespace Zorbe.Content.Sound;

/// <summary>Decodes WAV (PCM 8, 16, 24, 32 bit and 32-bit float) and Ogg Vorbis into engine audio clips.</summary>
public static class SoundDecoder
{
    /// <exception cref="InvalidDataException">The data is neither a readable WAV nor an Ogg Vorbis file.</exception>
    public static AudioClip Decode(byte[] data, string name)
    {
        // The length test comes first, so an empty or very short array reaches the throw below
        // instead of failing on an index.
        if (data.Length >= 4 && data[0] == 'O' && data[1] == 'g' && data[2] == 'g' && data[3] == 'S') return DecodeOgg(data, name);
        // Only "RIFF" is checked here; Read checks the "WAVE" tag at offset 8, so other RIFF files
        // are refused there.
        if (data.Length >= 12 && data[0] == 'R' && data[1] == 'I' && data[2] == 'F' && data[3] == 'F') return WavReader.Read(data, name);
        throw new InvalidDataException("not a WAV or Ogg Vorbis sound");
    }

    private static AudioClip DecodeOgg(byte[] data, string name)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            var channels = reader.Channels;
            // TotalSamples counts per channel, so 44100 stereo samples reserve 88200 floats. An
            // overflow throws here and leaves as InvalidDataException through the catch below.
            var samples = new List<float>(checked((int)Math.Max(0, reader.TotalSamples * channels)));
            // A multiple of the channel count, so a full buffer ends on a whole set of channels.
            var buffer = new float[4096 * channels];
            int n;
            while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0) samples.AddRange(buffer.AsSpan(0, n));
            return new AudioClip(samples.ToArray(), channels, reader.SampleRate, name);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException("the Ogg Vorbis stream cannot be decoded: " + e.Message, e);
        }
    }
}

/// <summary>RIFF WAVE files: the "fmt " and "data" chunks, any others skipped.</summary>
public static class WavReader
{
    private const int PcmFormat = 1;
    private const int FloatFormat = 3;
    private const int ExtensibleFormat = 0xFFFE;

    public static AudioClip Read(byte[] data, string name)
    {
        if (data.Length < 12 || !Tag(data, 0, "RIFF") || !Tag(data, 8, "WAVE")) throw new InvalidDataException("not a RIFF WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        var pos = 12;
        // A chunk header takes 8 bytes (tag and size); fewer left over end the walk.
        while (pos + 8 <= data.Length)
        {
            var size = BitConverter.ToInt32(data, pos + 4);
            var body = pos + 8;
            if (size < 0 || body + size > data.Length)
            {
                // A data chunk that claims more than is there is common in streamed files: take what there is.
                if (size >= 0 && Tag(data, pos, "data")) size = data.Length - body;
                else throw new InvalidDataException("a WAV chunk runs past the end of the file");
            }
            if (Tag(data, pos, "fmt "))
            {
                // The bit depth, the last field needed, sits at bytes 14 and 15.
                if (size < 16) throw new InvalidDataException("the WAV format chunk is too short");
                format = BitConverter.ToUInt16(data, body);
                channels = BitConverter.ToUInt16(data, body + 2);
                rate = BitConverter.ToInt32(data, body + 4);
                bits = BitConverter.ToUInt16(data, body + 14);
                // An extensible header keeps the real format code in the first two bytes of its
                // sub-format, at offset 24, hence the 26 bytes.
                if (format == ExtensibleFormat && size >= 26) format = BitConverter.ToUInt16(data, body + 24);
            }
            else if (Tag(data, pos, "data"))
            {
                // Zero channels doubles as the sign that no format chunk was read.
                if (channels == 0) throw new InvalidDataException("the WAV data comes before its format");
                return new AudioClip(Samples(data.AsSpan(body, size), format, bits), channels, rate, name);
            }
            // RIFF pads odd chunks to an even length: a size of 5 moves on by 6.
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException("the WAV file has no data");
    }

    private static float[] Samples(ReadOnlySpan<byte> raw, int format, int bits)
    {
        var bytes = bits / 8;
        if (bytes == 0 || !(format == PcmFormat && bits is 8 or 16 or 24 or 32 || format == FloatFormat && bits == 32))
        {
            throw new InvalidDataException($"WAV format {format} with {bits} bits is not supported");
        }
        // Whole division drops a cut-off last sample: 7 bytes of 16-bit sound give 3 samples.
        var result = new float[raw.Length / bytes];
        for (var i = 0; i < result.Length; i++)
        {
            var s = raw.Slice(i * bytes, bytes);
            // Integers are divided by half their range, so 16-bit -32768 becomes -1. 8-bit samples
            // are unsigned with silence at 128. In 24 bits the sbyte cast carries the sign: FF FF
            // FF becomes -1 / 8388608.
            result[i] = (format, bits) switch
            {
                (FloatFormat, _) => BitConverter.ToSingle(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BitConverter.ToInt16(s) / 32768f,
                (_, 24) => ((s[0] | s[1] << 8 | (sbyte)s[2] << 16)) / 8388608f,
                _ => BitConverter.ToInt32(s) / 2147483648f,
            };
        }
        return result;
    }

    private static bool Tag(byte[] data, int at, string tag) =>
        data[at] == tag[0] && data[at + 1] == tag[1] && data[at + 2] == tag[2] && data[at + 3] == tag[3];

    /// <summary>16-bit PCM WAV bytes of interleaved samples (used to write sample content).</summary>
    public static byte[] Write16(float[] samples, int channels, int rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        var dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        // The size of all that follows this field: 4 for "WAVE", 24 for the format chunk and 8 for
        // the data header, plus the samples.
        w.Write(36 + dataBytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)PcmFormat);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        // The clamp keeps loud samples from wrapping round: 1.5 is written as 32767.
        foreach (var s in samples) w.Write((short)Math.Clamp(MathF.Round(s * 32767f), -32768, 32767));
        w.Flush();
        return ms.ToArray();
    }
}
