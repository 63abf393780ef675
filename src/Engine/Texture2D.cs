namespace Engine;

public enum FilterMode { Point, Bilinear, Trilinear }

/// <summary>
/// A texture as RGBA8 pixels, rows from the top. The desktop renderer uploads it on first use and again when
/// <see cref="Version"/> changes; <see cref="NativeHandle"/> is the renderer's own record of the upload.
/// </summary>
public sealed class Texture2D : EngineObject
{
    public Texture2D(int width, int height, byte[]? rgba = null, string? name = null) : base(name ?? "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("Pixel data must be width*height*4 bytes.", nameof(rgba));
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public int Version { get; private set; }
    public object? NativeHandle { get; set; }

    /// <summary>Call after changing <see cref="Pixels"/> so the renderer uploads again.</summary>
    public void Apply() => Version++;

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R8; Pixels[i + 1] = c.G8; Pixels[i + 2] = c.B8; Pixels[i + 3] = c.A8;
    }

    /// <summary>Decodes PNG (or JPEG, BMP, TGA) bytes.</summary>
    public static Texture2D Decode(byte[] bytes, string? name = null)
    {
        var img = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        return new Texture2D(img.Width, img.Height, img.Data, name);
    }

    /// <summary>A 1x1 white texture, shared, for untextured quads.</summary>
    public static Texture2D WhiteTexture => _white ??= new Texture2D(1, 1, [255, 255, 255, 255], "White");
    private static Texture2D? _white;
}

/// <summary>
/// A region of a texture with an optional nine-slice border (left, bottom, right, top in pixels) and pivot.
/// Pixel rects are measured from the texture's bottom-left corner.
/// </summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture2D texture, Rect? rect = null, System.Numerics.Vector4 border = default, System.Numerics.Vector2? pivot = null, string? name = null)
        : base(name ?? texture.Name)
    {
        Texture = texture;
        Rect = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        Border = border;
        Pivot = pivot ?? new System.Numerics.Vector2(0.5f, 0.5f);
    }

    public Texture2D Texture { get; }
    public Rect Rect { get; }
    /// <summary>Nine-slice border: X left, Y bottom, Z right, W top, in pixels.</summary>
    public System.Numerics.Vector4 Border { get; }
    public System.Numerics.Vector2 Pivot { get; }
    public bool HasBorder => Border != System.Numerics.Vector4.Zero;
}
