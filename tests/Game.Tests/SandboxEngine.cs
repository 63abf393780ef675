/*
 * Gives a test an engine whose time moves only when Step is called, along with files, a key-value
 * store and a log recorder of its own. The constructor sets these up in order and Dispose takes
 * them down, so a test holds the sandbox in a using declaration. The packaged content root and the
 * engine's log are static and shared by the whole process, so two sandboxes alive at once would
 * affect each other. TestImages makes valid PNG bytes for tests that need an image file.
 */
using System.Text;
using Engine;
using Engine.Storage;

namespace Larkmoor.Tests;

/// <summary>
/// A fresh engine with a manual clock for one test, its key-value store in a temp folder, and optionally its own
/// content folder (else the shipped content/). Everything is restored and deleted on dispose.
/// </summary>
public sealed class SandboxEngine : IDisposable
{
    public const float Dt = 1f / 60f;

    public SandboxEngine(bool ownContent = true, string systemLanguage = "English")
    {
        // The GUID keeps the folder apart from those of other tests and of earlier runs.
        Root = Path.Combine(Path.GetTempPath(), "larkmoor-game-test-" + Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, "content");
        Directory.CreateDirectory(Content);
        // The root is set before the engine is made, so that startup already sees the test's
        // content. Without own content the folder still exists, but the root is left as it is.
        if (ownContent) PackagedFiles.SetRoot(Content);
        Platform = new HeadlessPlatform { SystemLanguage = systemLanguage };
        Engine = new EngineRuntime(Platform);
        Corvel.Boot.FrameworkStartup.Attach(Engine);
        Store = new KeyValueStore(Path.Combine(Root, "store.json"));
        Engine.Store = Store;
        Log = new LogRecorder();
    }

    public EngineRuntime Engine { get; }
    public HeadlessPlatform Platform { get; }
    public KeyValueStore Store { get; }
    public LogRecorder Log { get; }
    public string Root { get; }
    /// <summary>The test's own content folder; a file in <see cref="Root"/> beside it is outside the content.</summary>
    public string Content { get; }

    public void Step(int frames = 1, float dt = Dt) => Engine.StepFrames(frames, dt);

    /// <summary>
    /// Rounds up to whole frames. The small amount taken off first keeps a rounding error from
    /// adding a frame: a quotient of 30.00001 gives 30 frames, while 30.6 still gives 31, and zero
    /// seconds gives none.
    /// </summary>
    public void StepSeconds(float seconds, float dt = Dt) => Step((int)MathF.Ceiling(seconds / dt - 1e-4f), dt);

    public string WriteContent(string relativePath, string text) => WriteContent(relativePath, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Takes a path with forward slashes below the content folder, makes the folders it needs,
    /// replaces a file already there and returns the full path.
    /// </summary>
    public string WriteContent(string relativePath, byte[] bytes)
    {
        var full = Path.Combine(Content, relativePath.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    public void Dispose()
    {
        // The engine goes first, while the recorder still listens and the folder still exists. The
        // content root is reset before its folder is deleted.
        Engine.Dispose();
        Log.Dispose();
        PackagedFiles.SetRoot(null);
        // A file still held open or protected only leaves the temp folder behind; it must not fail
        // a test that has passed.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Collects the engine log's entries while it lives.</summary>
public sealed class LogRecorder : ILogSink, IDisposable
{
    /// <summary>
    /// The recorder registers itself with the static log and stays there until Dispose, so one that
    /// is not disposed goes on collecting from later tests.
    /// </summary>
    public LogRecorder() => global::Engine.Log.AddSink(this);

    public List<(LogLevel Level, string Message, Exception? Exception)> Entries { get; } = new();

    /// <summary>
    /// The query is lazy and reads Entries each time it is enumerated, so a result held by a test
    /// also shows entries added later.
    /// </summary>
    public IEnumerable<string> Of(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    /// <summary>
    /// Entries of level Exception are not among these; Problems has both.
    /// </summary>
    public IEnumerable<string> Errors => Of(LogLevel.Error);

    /// <summary>Errors and exceptions, as one line each.</summary>
    public IEnumerable<string> Problems =>
        Entries.Where(e => e.Level is LogLevel.Error or LogLevel.Exception).Select(e => e.Exception?.ToString() ?? e.Message);

    public void Clear() => Entries.Clear();

    public void Write(LogLevel level, string message, Exception? exception, object? context)
    {
        // List.Add is not thread-safe, and a log may be written from more than one thread.
        lock (Entries) Entries.Add((level, message, exception));
    }

    public void Dispose() => global::Engine.Log.RemoveSink(this);
}

/// <summary>Tiny images made in memory.</summary>
public static class TestImages
{
    /// <summary>An opaque white RGBA8 PNG.</summary>
    public static byte[] Png(int width, int height)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each row starts with its filter byte, 0 for no filter, followed by four bytes per
            // pixel. A 4 by 4 image has 4 * (1 + 16) = 68 bytes before compression.
            raw.WriteByte(0);
            for (int x = 0; x < width * 4; x++) raw.WriteByte(255);
        }
        var packed = new MemoryStream();
        // The zlib stream writes its last block and checksum when it is disposed, so the using
        // must end before packed is read.
        using (var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true)) raw.WriteTo(z);
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // Width and height take four bytes each, big-endian; then come bit depth 8 and colour type
        // 6, which is RGBA. The last three bytes stay 0: standard compression and filtering, no
        // interlace.
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum. The length counts the data alone, while the checksum
    /// covers type and data, which is why those two are joined first. The type must be four ASCII
    /// characters; for IEND the length is 0 and the checksum covers just the type.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var four = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        s.Write(typed);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(four, Crc32(typed));
        s.Write(four);
    }

    /// <summary>
    /// The CRC-32 that PNG requires, worked out bit by bit with the reversed polynomial. The start
    /// value of all ones and the final inversion are part of the standard; without either, decoders
    /// that check it would reject the chunk.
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
}
