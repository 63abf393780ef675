/*
 * Gives storage tests isolated folders, captured log entries and media files built in memory.
 * StorageSandbox redirects process-wide storage settings to a fresh temp tree when constructed and
 * resets them on dispose, so two sandboxes must not be alive at the same time. LogCapture
 * registers itself with Log in its constructor and has to be disposed to stop receiving entries.
 * TestMedia touches no disk: it returns byte arrays that a test can hand straight to a decoder or
 * place in the content folder with WriteContent.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>
/// Temp data and content folders for one test: the data folder override and its environment variable point at Data,
/// the packaged content root at Content. Everything is restored and deleted on dispose.
/// </summary>
public sealed class StorageSandbox : IDisposable
{
    /// <summary>
    /// Null when the variable was not set; writing null back in Dispose then removes it again.
    /// </summary>
    private readonly string? _oldDataEnv;
    private readonly string? _oldContentEnv;

    public StorageSandbox()
    {
        Root = Path.Combine(Path.GetTempPath(), "larkmoor-test-" + Guid.NewGuid().ToString("N"));
        Data = Path.Combine(Root, "data");
        Content = Path.Combine(Root, "content");
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Content);
        // Both old values must be read before the calls below overwrite them, or Dispose would
        // restore the sandbox's own paths.
        _oldDataEnv = Environment.GetEnvironmentVariable(DataFolder.EnvironmentVariable);
        _oldContentEnv = Environment.GetEnvironmentVariable(PackagedFiles.EnvironmentVariable);
        Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, Data);
        // Null deletes the variable for this process, so a value inherited from the machine cannot
        // compete with SetRoot below.
        Environment.SetEnvironmentVariable(PackagedFiles.EnvironmentVariable, null);
        DataFolder.SetOverride(Data);
        PackagedFiles.SetRoot(Content);
    }

    /// <summary>Holds Data and Content; a file put here is outside the content folder.</summary>
    public string Root { get; }
    public string Data { get; }
    public string Content { get; }

    /// <summary>
    /// Creates missing parent folders, overwrites an existing file and returns the full path. The
    /// path must not be rooted, because Path.Combine would then drop Content and write elsewhere.
    /// </summary>
    public string WriteContent(string relativePath, byte[] bytes)
    {
        var full = Path.Combine(Content, relativePath.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    public string WriteContent(string relativePath, string text) => WriteContent(relativePath, Encoding.UTF8.GetBytes(text));

    public void Dispose()
    {
        DataFolder.SetOverride(null);
        PackagedFiles.SetRoot(null);
        Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, _oldDataEnv);
        Environment.SetEnvironmentVariable(PackagedFiles.EnvironmentVariable, _oldContentEnv);
        // Deletion comes last and is best effort: a file still held open leaves the folder in temp
        // instead of failing a test that has passed.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Collects log entries while alive.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    public LogCapture() => Log.AddSink(this);

    public List<(LogLevel Level, string Message)> Entries { get; } = new();

    /// <summary>
    /// The query is lazy and takes no lock, so enumerate it after logging has stopped; an entry
    /// added during the loop makes the list enumerator throw.
    /// </summary>
    public IEnumerable<string> Of(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public void Write(LogLevel level, string message, Exception? exception, object? context)
    {
        // The lock lets several threads log at once; exception and context are dropped, so only
        // level and message can be checked.
        lock (Entries) Entries.Add((level, message));
    }

    public void Dispose() => Log.RemoveSink(this);
}

/// <summary>Tiny PNG and WAV files made in memory.</summary>
public static class TestMedia
{
    /// <summary>An RGBA8 PNG; <paramref name="rgba"/> holds rows from the top.</summary>
    public static byte[] Png(int width, int height, byte[] rgba)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0); // no filter
            // Row y starts at y * width * 4, so rgba needs at least width * height * 4 bytes or
            // this throws. A 2x2 image gives 2 * (1 + 8) = 18 raw bytes.
            raw.Write(rgba, y * width * 4, width * 4);
        }
        var packed = new MemoryStream();
        // Disposing the ZLibStream writes the last compressed block and the checksum, so this must
        // finish before packed is read.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) raw.WriteTo(z);

        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero: standard compression, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bit depth
        header[9] = 6;  // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length field counts the data only, while the checksum covers type and data. IEND
    /// therefore has length 0 but still a checksum over its four letters.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc32(typed));
        s.Write(four);
    }

    /// <summary>
    /// Bitwise CRC-32 as PNG requires: starts from all ones, shifts right, inverts at the end. The
    /// bytes "IEND" alone give 0xAE426082.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>A RIFF WAV with the given format fields and raw sample bytes; extra chunks go before "data".</summary>
    public static byte[] Wav(ushort format, ushort channels, int sampleRate, ushort bits, byte[] samples,
        bool extensible = false, params (string Id, byte[] Body)[] extraChunks)
    {
        // The body is built first because the RIFF header in front of it needs its length.
        var body = new MemoryStream();
        var w = new BinaryWriter(body);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        // 40 is the 16 basic bytes, the 2-byte extension size and the 22 bytes of extension.
        w.Write(extensible ? 40 : 16);
        w.Write(extensible ? (ushort)0xFFFE : format);
        w.Write(channels);
        w.Write(sampleRate);
        // Bytes per second, then bytes per frame: 48000 Hz stereo at 16 bits gives 192000 and 4.
        // The division truncates, so 4-bit mono gets a frame size of 0.
        w.Write(sampleRate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write(bits);
        if (extensible)
        {
            w.Write((ushort)22);      // extension size
            w.Write(bits);            // valid bits
            w.Write(channels == 1 ? 4 : 3); // channel mask
            w.Write(format);          // sub-format GUID starts with the format code
            w.Write(new byte[] { 0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71 });
        }
        foreach (var (id, chunk) in extraChunks)
        {
            w.Write(Encoding.ASCII.GetBytes(id));
            w.Write(chunk.Length);
            w.Write(chunk);
            // RIFF chunks start on even offsets; the padding byte is not counted in the length
            // written above.
            if (chunk.Length % 2 == 1) w.Write((byte)0);
        }
        w.Write("data"u8);
        w.Write(samples.Length);
        w.Write(samples);
        w.Flush();
        var file = new MemoryStream();
        var fw = new BinaryWriter(file);
        fw.Write("RIFF"u8);
        fw.Write((int)body.Length);
        fw.Write(body.ToArray());
        fw.Flush();
        return file.ToArray();
    }

    public static byte[] Int16Samples(params short[] values)
    {
        var b = new byte[values.Length * 2];
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(i * 2), values[i]);
        return b;
    }

    public static byte[] FloatSamples(params float[] values)
    {
        var b = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 4), values[i]);
        return b;
    }
}
