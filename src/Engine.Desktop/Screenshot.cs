using Raylib_cs;
using StbImageWriteSharp;

namespace Engine.Desktop;

/// <summary>PNG captures of what the window shows.</summary>
public static class Screenshot
{
    /// <summary>
    /// Captures the next frame the running window draws into a PNG file (folders are made as needed). The task ends
    /// with true once the file is written, false when writing failed (the reason is logged).
    /// </summary>
    /// <exception cref="InvalidOperationException">No window is running.</exception>
    public static Task<bool> Capture(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var host = DesktopHost.Running ?? throw new InvalidOperationException("No window is running; screenshots need one.");
        return host.Renderer.RequestCapture(Path.GetFullPath(path)).Task;
    }

    /// <summary>Reads the back buffer as RGBA rows from the top. Call while drawing, after the batch is flushed.</summary>
    internal static unsafe byte[] ReadBackBuffer(out int width, out int height)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
                throw new InvalidOperationException("The screen could not be read.");
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
                throw new InvalidOperationException($"The screen came back as {image.Format}, not 8-bit RGBA.");
            width = image.Width;
            height = image.Height;
            return new ReadOnlySpan<byte>(image.Data, width * height * 4).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Writes RGBA pixels (rows from the top) as a PNG, through a temporary file so a reader never sees half of it.</summary>
    public static void WritePng(string path, byte[] rgba, int width, int height)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException("The pixel buffer does not match the size.", nameof(rgba));
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temp = full + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream);
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch { /* the original failure matters more */ }
            throw;
        }
    }
}

/// <summary>A capture waiting for the next drawn frame.</summary>
internal sealed class ScreenshotRequest
{
    private readonly TaskCompletionSource<bool> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public ScreenshotRequest(string path) => Path = path;

    public string Path { get; }
    public Task<bool> Task => _done.Task;
    public bool? Written { get; private set; }

    public void Succeed()
    {
        Written = true;
        Log.Info($"Screenshot written to {Path}.");
        _done.TrySetResult(true);
    }

    public void Fail(Exception error)
    {
        Written = false;
        Log.Error($"Screenshot to {Path} failed: {error.Message}");
        _done.TrySetResult(false);
    }
}
