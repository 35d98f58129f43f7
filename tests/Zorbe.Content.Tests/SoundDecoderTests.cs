/*
 * Tests the sound decoder on bytes made on the spot. WAV files are put together by hand for each
 * sample format, or written by the project's own writer and read back. For Ogg Vorbis a tone is
 * encoded by an outside program, so oggenc must be installed for that test, and the result is
 * compared by likeness because the format is lossy. The remaining tests feed data that cannot be
 * decoded and check that the exception says why.
 */
using Zorbe.Content.Sound;

namespace Zorbe.Content.Tests;

public class SoundDecoderTests
{
    // A WAV of the given format holding the samples 0, 0.5, -0.5, -1 (encoded by hand, per format).
    private static byte[] Wav(int format, int bits, int channels, byte[] data)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size counts everything after its own field: 4 for "WAVE", 10 for the LIST
        // chunk, 24 for the format chunk, 8 for the data header, then the data. Without the data
        // that is 46. It must change along with the chunks written below.
        w.Write(36 + 8 + 2 + data.Length);
        w.Write("WAVE"u8);
        // An unknown chunk before the format, as some tools write.
        w.Write("LIST"u8);
        // The length of the unknown chunk, which a reader needs to step over its two bytes and
        // land on the format chunk.
        w.Write(2);
        w.Write((short)0);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(8000);
        // Bytes per second, followed by bytes per frame. Both follow from the arguments: 16 bits
        // in 2 channels give 32000 and 4.
        w.Write(8000 * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// The same four samples in each encoding, low byte first. Eight-bit samples are unsigned
    /// around 128, so 192 is (192 - 128) / 128 = 0.5. The wider integers are signed: 0x4000 is
    /// 16384 / 32768 = 0.5 and 0x8000 is -1. Format 3 holds floats as they are.
    /// </summary>
    public static TheoryData<int, int, byte[]> Formats => new()
    {
        { 1, 8, [128, 192, 64, 0] },
        { 1, 16, [0, 0, 0, 0x40, 0, 0xC0, 0, 0x80] },
        { 1, 24, [0, 0, 0, 0, 0, 0x40, 0, 0, 0xC0, 0, 0, 0x80] },
        { 1, 32, [0, 0, 0, 0, 0, 0, 0, 0x40, 0, 0, 0, 0xC0, 0, 0, 0, 0x80] },
        { 3, 32, [.. BitConverter.GetBytes(0f), .. BitConverter.GetBytes(0.5f), .. BitConverter.GetBytes(-0.5f), .. BitConverter.GetBytes(-1f)] },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Wav_samples_of_every_width_decode_to_the_same_values(int format, int bits, byte[] data)
    {
        var clip = SoundDecoder.Decode(Wav(format, bits, 2, data), "beep");
        // Four samples in two channels make two frames.
        Assert.Equal((2, 8000, 2), (clip.Channels, clip.SampleRate, clip.FrameCount));
        Assert.Equal([0f, 0.5f, -0.5f, -1f], clip.Samples);
    }

    [Fact]
    public void Written_wav_reads_back()
    {
        float[] samples = [0f, 0.25f, -0.75f, 1f, -1f];
        var clip = SoundDecoder.Decode(WavReader.Write16(samples, 1, 22050), "x");
        Assert.Equal(22050, clip.SampleRate);
        // Sixteen bits give steps of about 0.00003, so the values come back close but not always
        // equal; three decimals allow for that.
        for (var i = 0; i < samples.Length; i++) Assert.Equal(samples[i], clip.Samples[i], 3);
    }

    /// <summary>An Ogg Vorbis file made by the reference encoder (oggenc, installed by the test command) from a known tone.</summary>
    [Fact]
    public void Ogg_vorbis_decodes_to_the_tone_it_was_made_from()
    {
        using var dir = new TempDir();
        const int rate = 22050;
        // Half a second of 440 Hz at half volume, 11025 samples.
        var tone = Enumerable.Range(0, rate / 2).Select(i => 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / rate)).ToArray();
        var wav = Path.Combine(dir.Path, "tone.wav");
        var ogg = Path.Combine(dir.Path, "tone.ogg");
        File.WriteAllBytes(wav, WavReader.Write16(tone, 1, rate));
        var start = new System.Diagnostics.ProcessStartInfo("oggenc") { RedirectStandardError = true, RedirectStandardOutput = true };
        // Passed as separate arguments, so a temporary path with spaces needs no quoting.
        foreach (var a in new[] { "-Q", "-q", "6", "-o", ogg, wav }) start.ArgumentList.Add(a);
        using (var encoder = System.Diagnostics.Process.Start(start)!)
        {
            encoder.WaitForExit();
            Assert.True(encoder.ExitCode == 0, encoder.StandardError.ReadToEnd());
        }

        var clip = SoundDecoder.Decode(File.ReadAllBytes(ogg), "tone");
        Assert.Equal((1, rate), (clip.Channels, clip.SampleRate));
        // The decoded length may differ a little from the input, so the loop below compares only
        // the frames both have.
        Assert.InRange(clip.FrameCount, tone.Length - 64, tone.Length + 64);
        // The same tone: its correlation with the original is close to 1 (lossy, so not equal).
        var n = Math.Min(clip.FrameCount, tone.Length);
        double dot = 0, a2 = 0, b2 = 0;
        for (var i = 0; i < n; i++)
        {
            dot += clip.Samples[i] * tone[i];
            a2 += clip.Samples[i] * clip.Samples[i];
            b2 += tone[i] * tone[i];
        }
        // Dividing by both energies makes the measure independent of volume. It does depend on
        // timing: one period is about 50 samples, so a delay of 3 samples would already give about
        // 0.93 and fail. A silent clip gives 0 / 0, which is not a number and fails as well.
        Assert.True(dot / Math.Sqrt(a2 * b2) > 0.95, $"correlation {dot / Math.Sqrt(a2 * b2):0.000}");
    }

    /// <summary>
    /// Three kinds of bad input: an Ogg page header with no Vorbis stream after it, a RIFF header
    /// with no chunks, and bytes with no known signature. Each must end in the same exception type
    /// with its own reason.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, "Ogg Vorbis")]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 4, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' }, "no data")]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 }, "not a WAV or Ogg Vorbis")]
    public void Data_that_is_no_sound_fails_with_a_reason(byte[] data, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => SoundDecoder.Decode(data, "x"));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_wav_with_a_format_it_cannot_read_is_refused()
    {
        // The container around the data is well formed, so the refusal has to come from the format
        // fields, and the message must repeat both of them.
        var e = Assert.Throws<InvalidDataException>(() => SoundDecoder.Decode(Wav(2, 4, 1, [1, 2]), "adpcm"));
        Assert.Contains("format 2 with 4 bits", e.Message);
    }
}
