/*
 * Builds a PNG in memory, so tests need no image files. Solid lays out the pixels, compresses them
 * and writes the signature and three chunks through Chunk, which adds the length and the checksum
 * from Crc32.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Game.Tests;

/// <summary>Writes small solid-colour PNG files for tests.</summary>
public static class TestPng
{
    public static byte[] Solid(int width, int height, byte r = 200, byte g = 120, byte b = 80)
    {
        // Each row is one filter byte, left at 0 for no filter, and four bytes a pixel: 2 by 2
        // pixels take 18 bytes.
        var raw = new byte[height * (1 + width * 4)];
        for (int y = 0; y < height; y++)
        {
            int row = y * (1 + width * 4);
            for (int x = 0; x < width; x++)
            {
                int i = row + 1 + x * 4;
                raw[i] = r; raw[i + 1] = g; raw[i + 2] = b; raw[i + 3] = 255;
            }
        }
        using var compressed = new MemoryStream();
        // The compressor must be disposed before the buffer is read, as that writes its last
        // bytes; leaveOpen keeps the buffer usable.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits a channel, colour type 6 (RGBA); the other bytes stay 0.
        header[8] = 8; header[9] = 6;
        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        // The checksum covers type and data but not the length, hence the joint array.
        var body = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) body[i] = (byte)type[i];
        data.CopyTo(body, 4);
        s.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc32(body));
        s.Write(len);
    }

    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
