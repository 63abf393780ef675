/*
 * Turns the bytes of a WAV file into an AudioClip of float samples. Decode walks the chunks in
 * file order, takes the encoding from the format chunk, has Validate check it, and returns at the
 * first data chunk with the samples Convert makes. Chunks of other kinds are skipped. No state is
 * kept between calls.
 */
using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>
/// Reads RIFF WAV files: PCM 8-bit (unsigned) and 16-bit, and 32-bit IEEE float, mono or stereo. Anything else
/// is refused with an <see cref="InvalidDataException"/> that says what the file holds.
/// </summary>
public static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static AudioClip Decode(ReadOnlySpan<byte> data, string name, string? sourcePath = null)
    {
        // The length test comes first because the slices after it need 12 bytes. The size field
        // between the two tags is not checked.
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("Not a WAV file (no RIFF/WAVE header).");

        ushort format = 0, channels = 0, bits = 0, blockAlign = 0;
        uint rate = 0;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            // Writers that stream set the size to its maximum; take what is there.
            int available = (int)Math.Min(size, data.Length - body);
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16) throw new InvalidDataException("WAV format chunk is too short.");
                var f = data.Slice(body, available);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadUInt32LittleEndian(f[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == FormatExtensible)
                {
                    // The real format code leads the sub-format GUID at offset 24.
                    if (available < 26) throw new InvalidDataException("WAV extensible format chunk is too short.");
                    // Replaces the wrapper code, so Validate and Convert see only the real
                    // encoding.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }
                haveFormat = true;
                Validate(format, channels, rate, bits, blockAlign);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException("WAV data chunk comes before the format chunk.");
                // Validate has made sure blockAlign is not zero. Only whole frames are kept: with
                // 16-bit stereo (4 bytes a frame), 10 available bytes give 2 frames and the last 2
                // bytes are dropped.
                int frames = available / blockAlign;
                return new AudioClip(name, channels, (int)rate, Convert(data.Slice(body, frames * blockAlign), format, bits), sourcePath);
            }
            // Computed as long and capped at the end of the data, so a huge size ends the loop
            // instead of overflowing pos. A size of 5 moves on by 6.
            pos = body + (int)Math.Min(size + (size & 1), data.Length - body); // chunks are padded to even sizes
        }
        throw new InvalidDataException(haveFormat ? "WAV file has no data chunk." : "WAV file has no format chunk.");
    }

    /// <summary>
    /// Decode and Convert rely on what passes here: a sample size Convert can read, a rate that
    /// fits an int and a block size above zero.
    /// </summary>
    private static void Validate(ushort format, ushort channels, uint rate, ushort bits, ushort blockAlign)
    {
        bool supported = (format == FormatPcm && bits is 8 or 16) || (format == FormatFloat && bits == 32);
        if (!supported)
        {
            var what = format switch
            {
                FormatPcm => $"{bits}-bit PCM",
                FormatFloat => $"{bits}-bit float",
                _ => $"format code {format} ({bits}-bit)",
            };
            throw new InvalidDataException($"Unsupported WAV encoding: {what}. Supported: 8- or 16-bit PCM, 32-bit float.");
        }
        if (channels is < 1 or > 2) throw new InvalidDataException($"Unsupported WAV channel count {channels}; mono or stereo only.");
        if (rate == 0 || rate > int.MaxValue) throw new InvalidDataException($"Invalid WAV sample rate {rate}.");
        if (blockAlign != channels * (bits / 8)) throw new InvalidDataException($"Invalid WAV block size {blockAlign} for {channels} channel(s) of {bits} bits.");
    }

    /// <summary>
    /// Samples stay in file order, so stereo stays interleaved.
    /// </summary>
    private static float[] Convert(ReadOnlySpan<byte> raw, ushort format, ushort bits)
    {
        int bytesPerSample = bits / 8;
        var samples = new float[raw.Length / bytesPerSample];
        if (format == FormatFloat)
        {
            // Float samples are taken as they are, with no clamping to -1..1.
            for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadSingleLittleEndian(raw[(i * 4)..]);
        }
        else if (bits == 16)
        {
            // -32768 becomes -1 and 32767 just under 1.
            for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(raw[(i * 2)..]) / 32768f;
        }
        else
        {
            // Unsigned samples have their middle at 128: 0 becomes -1, 128 becomes 0 and 255 about
            // 0.992.
            for (int i = 0; i < samples.Length; i++) samples[i] = (raw[i] - 128) / 128f;
        }
        return samples;
    }
}
