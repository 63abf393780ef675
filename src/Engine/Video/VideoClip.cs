using System.Text.Json;
using Engine.Storage;

namespace Engine.Video;

/// <summary>
/// A short clip in the engine's own format: a JSON file in the content folder naming PNG frames (paths relative
/// to the file) and a frame rate, e.g. <c>{"FrameRate": 12, "Frames": ["f000.png", "f001.png"]}</c>. There is no
/// video codec: a clip is what its frames are.
/// </summary>
public sealed class VideoClip : EngineObject
{
    public const float MaxFrameRate = 120f;

    private VideoClip(string name, float frameRate, string[] framePaths) : base(name)
    {
        FrameRate = frameRate;
        FramePaths = framePaths;
        Frames = new Texture2D?[framePaths.Length];
    }

    public float FrameRate { get; }

    /// <summary>Content-relative paths of the frames, in order.</summary>
    public IReadOnlyList<string> FramePaths { get; }

    /// <summary>Decoded frames; a slot stays null until <see cref="LoadFrame"/> has read it.</summary>
    public Texture2D?[] Frames { get; }

    public int FrameCount => Frames.Length;

    /// <summary>Seconds the clip lasts.</summary>
    public float Length => FrameCount / FrameRate;

    /// <summary>
    /// Reads a clip description from the content folder; its frames are read later, one by one. Throws
    /// <see cref="InvalidDataException"/> for a malformed description, <see cref="FileNotFoundException"/> when it
    /// is missing and <see cref="UnauthorizedAccessException"/> for a path (or frame path) outside the content folder.
    /// </summary>
    public static VideoClip Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var file = PackagedFiles.NormalizePath(path);
        float rate;
        var frames = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(PackagedFiles.ReadAllBytes(file));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the clip is not a JSON object");
            if (!root.TryGetProperty("FrameRate", out var fr) || fr.ValueKind != JsonValueKind.Number)
                throw new InvalidDataException("\"FrameRate\" must be a number");
            rate = fr.GetSingle();
            if (!(rate > 0f) || rate > MaxFrameRate) throw new InvalidDataException($"\"FrameRate\" must lie in (0, {MaxFrameRate}]");
            if (!root.TryGetProperty("Frames", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
                throw new InvalidDataException("\"Frames\" must be a non-empty array of file names");
            int slash = file.LastIndexOf('/');
            var folder = slash < 0 ? "" : file[..(slash + 1)];
            foreach (var f in list.EnumerateArray())
            {
                if (f.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(f.GetString()))
                    throw new InvalidDataException("every entry of \"Frames\" must be a file name");
                frames.Add(PackagedFiles.NormalizePath(folder + f.GetString()));
            }
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"bad clip '{file}': {e.Message}", e);
        }
        return new VideoClip(Path.GetFileNameWithoutExtension(file), rate, frames.ToArray());
    }

    /// <summary>Decodes frame <paramref name="index"/> if it is not read yet; throws when the file is missing or broken.</summary>
    public Texture2D LoadFrame(int index)
    {
        var frame = Frames[index];
        if (frame != null) return frame;
        var path = FramePaths[index];
        try
        {
            frame = Texture2D.Decode(PackagedFiles.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
        }
        catch (Exception e) when (e is not (FileNotFoundException or UnauthorizedAccessException))
        {
            throw new InvalidDataException($"frame '{path}' could not be decoded: {e.Message}", e);
        }
        Frames[index] = frame;
        return frame;
    }
}
