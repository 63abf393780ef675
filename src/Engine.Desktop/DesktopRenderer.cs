using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Draws one frame into the window: begin, clear, the 3D pass, the canvas pass, an optional debug overlay,
/// pending screenshots, end. The 3D pass is <see cref="Scene"/>, the canvas pass <see cref="Canvas"/>; both take
/// engine textures from one cache, so a texture used by both is uploaded once. Subclasses may extend the passes.
/// A failing pass is logged and the frame still ends.
/// </summary>
public class DesktopRenderer : IRenderer, Engine.UI.IFrameCapture
{
    /// <summary>The game's background colour, #FFF6E8.</summary>
    public static readonly Color Cream = Color.FromBytes(0xFF, 0xF6, 0xE8);
    /// <summary>The game's primary UI colour, #1F6F78 (the overlay panel).</summary>
    public static readonly Color Teal = Color.FromBytes(0x1F, 0x6F, 0x78);

    private readonly List<ScreenshotRequest> _captures = new();
    private readonly byte[] _overlayText = new byte[48];
    private int _overlayFps = -1;
    // The window the GPU objects were made in, and its clock at the last frame.
    private nint _window;
    private double _windowTime;

    public DesktopRenderer()
    {
        Scene = new SceneRenderer(Textures);
        Canvas = new CanvasRenderer(Textures);
    }

    /// <summary>Draws a small panel with the frame rate in the top-left corner.</summary>
    public bool DebugOverlay { get; set; }

    /// <summary>Frames drawn so far.</summary>
    public long FramesDrawn { get; private set; }

    public void Render(EngineRuntime engine) => RenderFrame(engine);

    internal void RenderFrame(EngineRuntime engine)
    {
        Raylib.BeginDrawing();
        try
        {
            ForgetIfNewWindow();
            Textures.Sweep();
            Raylib.ClearBackground(ClearColor(engine).ToRaylib());
            // Each pass is guarded on its own so a failing one never leaves the frame open.
            try { Draw3D(engine); }
            catch (Exception e) { Log.Exception(e); }
            try { DrawCanvas(engine); }
            catch (Exception e) { Log.Exception(e); }
            if (DebugOverlay) DrawOverlay();
            if (_captures.Count > 0) CapturePending();
        }
        finally
        {
            Raylib.EndDrawing();
            FramesDrawn++;
        }
    }

    /// <summary>
    /// Draws the frame into an off-screen render texture of that size (the screen stretched over it) and reads it
    /// back as RGBA rows from the top. Main thread, with the window open; not inside another off-screen draw.
    /// </summary>
    public unsafe byte[] RenderToPixels(int width, int height, Color background)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A capture needs a positive size.");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("Off-screen drawing needs the window.");
        var engine = EngineRuntime.Current;
        var target = Raylib.LoadRenderTexture(width, height);
        if (target.Id == 0) throw new InvalidOperationException("The off-screen target could not be made.");
        try
        {
            Raylib.BeginTextureMode(target);
            try
            {
                Raylib.ClearBackground(background.ToRaylib());
                try { Draw3D(engine); }
                catch (Exception e) { Log.Exception(e); }
                try { Canvas.DrawInto(engine, width, height); }
                catch (Exception e) { Log.Exception(e); }
            }
            finally { Raylib.EndTextureMode(); }

            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                if (image.Data == null) throw new InvalidOperationException("The off-screen target could not be read.");
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                // A render texture's rows come back bottom-up.
                Raylib.ImageFlipVertical(ref image);
                return new ReadOnlySpan<byte>(image.Data, width * height * 4).ToArray();
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally { Raylib.UnloadRenderTexture(target); }
    }

    /// <summary>The 3D pass: cameras, their render lists, meshes on the GPU.</summary>
    public SceneRenderer Scene { get; }

    /// <summary>The screen-space pass: the canvases' draw list and font atlases.</summary>
    public CanvasRenderer Canvas { get; }

    /// <summary>Engine textures on the GPU, for both passes.</summary>
    internal GpuTextureCache Textures { get; } = new();

    /// <summary>
    /// The colour the frame is cleared with before the passes: the main camera's clear colour when it clears to a
    /// solid colour, else cream.
    /// </summary>
    protected virtual Color ClearColor(EngineRuntime engine)
    {
        var main = RenderRegistry.Of(engine).MainCamera;
        return main != null && main.ClearFlags == CameraClearFlags.SolidColor ? main.ClearColor : Cream;
    }

    /// <summary>The scene pass: cameras and their render lists.</summary>
    protected virtual void Draw3D(EngineRuntime engine) => Scene.Draw(engine);

    /// <summary>The screen-space pass: canvases on top of the scene.</summary>
    protected virtual void DrawCanvas(EngineRuntime engine) => Canvas.Draw(engine);

    /// <summary>Called by the host while the window is still open, just before it closes.</summary>
    internal void Shutdown()
    {
        try { ReleaseResources(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Frees what the passes keep on the GPU (meshes, textures, font atlases, the shader); overrides call the base.</summary>
    protected virtual void ReleaseResources() => Release(gpu: Raylib.IsWindowReady());

    private void Release(bool gpu)
    {
        Scene.Release(gpu);
        Canvas.Release(gpu);
        Textures.ReleaseAll(gpu);
    }

    /// <summary>
    /// A new window (its clock restarted or its handle changed) has none of the old window's GPU objects: they are
    /// forgotten, not freed, and made again on use.
    /// </summary>
    private void ForgetIfNewWindow()
    {
        double now = Raylib.GetTime();
        nint window = WindowHandle();
        if (_window != 0 && (window != _window || now < _windowTime)) Release(gpu: false);
        _window = window;
        _windowTime = now;
    }

    private static unsafe nint WindowHandle() => (nint)Raylib.GetWindowHandle();

    /// <summary>Queues a capture of the next frame this renderer draws.</summary>
    internal ScreenshotRequest RequestCapture(string path)
    {
        var request = new ScreenshotRequest(path);
        _captures.Add(request);
        return request;
    }

    private void CapturePending()
    {
        // The frame is complete in the back buffer once the batch is flushed; read it before the swap.
        Rlgl.DrawRenderBatchActive();
        byte[]? pixels = null;
        int width = 0, height = 0;
        Exception? readError = null;
        try { pixels = Screenshot.ReadBackBuffer(out width, out height); }
        catch (Exception e) { readError = e; }
        foreach (var request in _captures)
        {
            if (readError != null) { request.Fail(readError); continue; }
            try
            {
                Screenshot.WritePng(request.Path, pixels!, width, height);
                request.Succeed();
            }
            catch (Exception e)
            {
                request.Fail(e);
            }
        }
        _captures.Clear();
    }

    private unsafe void DrawOverlay()
    {
        int fps = Raylib.GetFPS();
        if (fps != _overlayFps)
        {
            _overlayFps = fps;
            System.Text.Unicode.Utf8.TryWrite(_overlayText.AsSpan(0, _overlayText.Length - 1), $"{fps} fps", out int n);
            _overlayText[n] = 0;
        }
        Raylib.DrawRectangle(8, 8, 120, 22, Teal.ToRaylib());
        fixed (byte* text = _overlayText)
            Raylib.DrawText((sbyte*)text, 16, 14, 10, Cream.ToRaylib());
    }
}
