/*
 * Runs WavDecoder on files that TestMedia.Wav builds in memory, so no test here needs a file on
 * disk. Accepted files are compared sample by sample with hand-computed floats; refused ones must
 * throw InvalidDataException with a message naming the cause. Truncated input is made by slicing
 * bytes off the end, which works because the data chunk is written last.
 */
using Engine.Audio;
using Xunit;

namespace Engine.Tests.Storage;

public class WavDecoderTests
{
    /// <summary>
    /// Expected values follow from the sample width: 16-bit values are divided by 32768, so 32767
    /// stays just below 1, and 8-bit values are unsigned around 128, so 64 becomes (64 - 128) / 128
    /// = -0.5. Floats pass unchanged. The 3-byte LIST chunk forces a padding byte that the decoder
    /// must skip to find "data".
    /// </summary>
    public static TheoryData<string, byte[], int, float[]> Decodable => new()
    {
        { "16-bit mono", TestMedia.Wav(1, 1, 22050, 16, TestMedia.Int16Samples(0, 16384, -32768, 32767)), 1, [0f, 0.5f, -1f, 32767f / 32768f] },
        { "8-bit stereo", TestMedia.Wav(1, 2, 8000, 8, [128, 255, 0, 64]), 2, [0f, 127f / 128f, -1f, -0.5f] },
        { "float stereo", TestMedia.Wav(3, 2, 44100, 32, TestMedia.FloatSamples(0.25f, -0.75f, 1f, 0f)), 2, [0.25f, -0.75f, 1f, 0f] },
        { "extensible 16-bit", TestMedia.Wav(1, 2, 48000, 16, TestMedia.Int16Samples(-16384, 8192), extensible: true), 2, [-0.5f, 0.25f] },
        { "odd chunk before data", TestMedia.Wav(1, 1, 11025, 16, TestMedia.Int16Samples(-32768, 0, 16384), false, ("LIST", new byte[] { 1, 2, 3 })), 1, [-1f, 0f, 0.5f] },
    };

    [Theory]
    [MemberData(nameof(Decodable))]
    public void Supported_encodings_decode_to_interleaved_floats(string what, byte[] file, int channels, float[] expected)
    {
        var clip = WavDecoder.Decode(file, "clip", "Sounds/clip.wav");
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(expected, clip.Samples);
        Assert.Equal(expected.Length / channels, clip.FrameCount);
        Assert.Equal((float)clip.FrameCount / clip.SampleRate, clip.LengthSeconds);
        Assert.Equal("Sounds/clip.wav", clip.SourcePath);
        Assert.NotEmpty(what);
    }

    [Fact]
    public void A_data_chunk_longer_than_the_file_is_cut_to_the_whole_frames_present()
    {
        var file = TestMedia.Wav(1, 2, 8000, 16, TestMedia.Int16Samples(1, 2, 3, 4, 5));
        // Declared length stays 10 bytes; 3 are missing, leaving one whole stereo frame and a half.
        var clip = WavDecoder.Decode(file.AsSpan(0, file.Length - 3), "cut");
        Assert.Equal(1, clip.FrameCount);
        Assert.Equal(8000, clip.SampleRate);
    }

    [Theory]
    [InlineData(1, 1, 24, "24-bit PCM")]
    [InlineData(1, 1, 32, "32-bit PCM")]
    [InlineData(3, 1, 64, "64-bit float")]
    [InlineData(2, 1, 4, "format code 2")]
    [InlineData(1, 3, 16, "channel count 3")]
    public void Unsupported_formats_are_refused_saying_what_they_are(int format, int channels, int bits, string named)
    {
        // For the rows with 24, 32 and 64 bits and with three channels, 24 bytes is a whole number
        // of frames, so leftover bytes cannot be the reason for refusal.
        var file = TestMedia.Wav((ushort)format, (ushort)channels, 8000, (ushort)bits, new byte[24]);
        var e = Assert.Throws<InvalidDataException>(() => WavDecoder.Decode(file, "bad"));
        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void Files_that_are_not_wav_or_lack_chunks_are_refused()
    {
        Assert.Contains("RIFF", Assert.Throws<InvalidDataException>(() => WavDecoder.Decode("OggS not a wave file"u8, "x")).Message);
        var noData = TestMedia.Wav(1, 1, 8000, 16, []);
        // The last 8 bytes are the id and length of the empty data chunk; without them only the
        // format chunk remains.
        Assert.Contains("no data chunk", Assert.Throws<InvalidDataException>(() => WavDecoder.Decode(noData.AsSpan(0, noData.Length - 8), "x")).Message);
        Assert.Contains("no format chunk", Assert.Throws<InvalidDataException>(() => WavDecoder.Decode("RIFF\0\0\0\0WAVE"u8, "x")).Message);
    }
}
