using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.UI;

/// <summary>Renders the current frame into an off-screen texture; the desktop renderer provides it.</summary>
public interface IFrameCapture
{
    /// <summary>
    /// Draws the frame (3D, then the canvases) into an off-screen target of <paramref name="width"/> ×
    /// <paramref name="height"/> pixels cleared to <paramref name="background"/>, and reads it back as RGBA rows
    /// from the top.
    /// </summary>
    byte[] RenderToPixels(int width, int height, Color background);
}

/// <summary>Off-screen captures of the frame: plain, or with the background made transparent.</summary>
public static class ScreenCapture
{
    /// <summary>The capture the engine's renderer offers, or null (headless).</summary>
    public static IFrameCapture? Of(EngineRuntime engine) => engine.Renderer as IFrameCapture;

    /// <summary>The frame drawn off-screen over a solid background, as a texture.</summary>
    /// <exception cref="InvalidOperationException">The engine has no renderer that can draw off-screen.</exception>
    public static Texture2D Capture(EngineRuntime engine, int width, int height, Color background)
    {
        var capture = Require(engine, width, height);
        return new Texture2D(width, height, capture.RenderToPixels(width, height, background), "Capture");
    }

    /// <summary>
    /// The frame with a transparent background: drawn once over black and once over white; what the background
    /// shows through gets its alpha from the difference (alpha = 1 − (white − black) on red) and its colour is the
    /// black render divided by that alpha.
    /// </summary>
    public static Texture2D CaptureTransparent(EngineRuntime engine, int width, int height)
    {
        var capture = Require(engine, width, height);
        var black = capture.RenderToPixels(width, height, Color.Black);
        var white = capture.RenderToPixels(width, height, Color.White);
        return new Texture2D(width, height, CombineTransparent(black, white), "TransparentCapture");
    }

    /// <summary>Merges a render over black and one over white into RGBA with alpha (rows as given).</summary>
    public static byte[] CombineTransparent(ReadOnlySpan<byte> black, ReadOnlySpan<byte> white)
    {
        if (black.Length != white.Length || black.Length % 4 != 0)
            throw new ArgumentException("Both renders need the same RGBA size.", nameof(white));
        var result = new byte[black.Length];
        for (int i = 0; i < black.Length; i += 4)
        {
            int alpha = 255 - (white[i] - black[i]);
            alpha = Math.Clamp(alpha, 0, 255);
            if (alpha == 0) continue; // fully transparent black
            for (int c = 0; c < 3; c++)
                result[i + c] = (byte)Math.Min(255, (black[i + c] * 255 + alpha / 2) / alpha);
            result[i + 3] = (byte)alpha;
        }
        return result;
    }

    private static IFrameCapture Require(EngineRuntime engine, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A capture needs a positive size.");
        return Of(engine) ?? throw new InvalidOperationException("This engine has no renderer that can draw off-screen (headless run).");
    }
}

/// <summary>Encodes RGBA pixels as a PNG (8-bit RGBA, no interlace), rows from the top.</summary>
public static class PngEncoder
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Encode(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return Encode(texture.Pixels, texture.Width, texture.Height);
    }

    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "An image needs a positive size.");
        if (rgba.Length < (long)width * height * 4) throw new ArgumentException("The pixel buffer does not match the size.", nameof(rgba));
        using var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // no interlace
        WriteChunk(output, "IHDR"u8, header);

        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                int stride = width * 4;
                for (int y = 0; y < height; y++)
                {
                    z.WriteByte(0); // filter: none
                    z.Write(rgba.Slice(y * stride, stride));
                }
            }
            WriteChunk(output, "IDAT"u8, raw.GetBuffer().AsSpan(0, (int)raw.Length));
        }
        WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        s.Write(type);
        s.Write(data);
        uint crc = Crc(Crc(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        s.Write(four);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
