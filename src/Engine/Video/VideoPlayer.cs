using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Video;

/// <summary>Where a player draws its frames.</summary>
public enum VideoRenderMode
{
    /// <summary>Over everything, letterboxed on black, as if on the target camera's near plane.</summary>
    CameraNearPlane,
}

/// <summary>
/// Plays a <see cref="VideoClip"/> named by <see cref="Url"/> (a content path). <see cref="Play"/> prepares the
/// clip, decoding one frame per frame, then shows it in real time; the player stops by itself at the end unless
/// it loops. A clip that cannot be read sets <see cref="Error"/> and never becomes prepared.
/// </summary>
public sealed class VideoPlayer : Component
{
    /// <summary>Sorting order of the overlay the frames are drawn on.</summary>
    public const int SurfaceSortingOrder = 30000;

    private VideoClip? _clip;
    private int _framesRead;
    private bool _preparing;
    private bool _playRequested;
    private SceneObject? _surface;
    private RawImage? _picture;
    private int _shownFrame = -1;

    public string? Url { get; set; }

    public Camera? TargetCamera { get; set; }

    public VideoRenderMode RenderMode { get; set; } = VideoRenderMode.CameraNearPlane;

    /// <summary>
    /// The bars of the letterbox repeat the clip's edge pixels instead of showing black, so a clip whose edges are
    /// sky and ground fills a screen of any shape.
    /// </summary>
    public bool ExtendEdges { get; set; }

    public bool IsLooping { get; set; }

    /// <summary>Every frame is decoded and the clip can play.</summary>
    public bool IsPrepared { get; private set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Why the clip could not be prepared; null while all is well.</summary>
    public string? Error { get; private set; }

    /// <summary>Seconds played, in unscaled time.</summary>
    public double Time { get; private set; }

    public VideoClip? Clip => _clip;

    /// <summary>Raised once when the clip cannot be read, with the reason.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>Starts reading the clip (if not yet) without playing it.</summary>
    public void Prepare()
    {
        if (_preparing || IsPrepared || Error != null) return;
        _preparing = true;
        try
        {
            if (string.IsNullOrEmpty(Url)) throw new InvalidOperationException("no clip is set");
            _clip = VideoClip.Open(Url);
        }
        catch (Exception e)
        {
            Fail(e.Message);
        }
    }

    /// <summary>Plays from the start once prepared.</summary>
    public void Play()
    {
        Prepare();
        if (Error != null) return;
        _playRequested = true;
        Time = 0;
    }

    /// <summary>Stops and takes the picture off the screen.</summary>
    public void Stop()
    {
        _playRequested = false;
        IsPlaying = false;
        Time = 0;
        RemoveSurface();
    }

    protected override void Update()
    {
        if (_clip == null || Error != null) return;
        if (!IsPrepared)
        {
            // One frame decoded per engine frame keeps long clips from stalling a single frame.
            try
            {
                _clip.LoadFrame(_framesRead++);
            }
            catch (Exception e)
            {
                Fail(e.Message);
                return;
            }
            if (_framesRead < _clip.FrameCount) return;
            IsPrepared = true;
            _preparing = false;
        }
        if (_playRequested && !IsPlaying)
        {
            IsPlaying = true;
            _shownFrame = -1;
            EnsureSurface();
        }
        if (!IsPlaying) return;

        int frame = (int)(Time * _clip.FrameRate);
        if (frame >= _clip.FrameCount)
        {
            if (!IsLooping)
            {
                Stop();
                return;
            }
            Time %= _clip.Length;
            frame = (int)(Time * _clip.FrameRate) % _clip.FrameCount;
        }
        if (frame != _shownFrame && _picture != null)
        {
            _picture.Texture = _clip.Frames[frame];
            _shownFrame = frame;
        }
        Time += Engine.Time.UnscaledDeltaTime;
    }

    protected override void LateUpdate()
    {
        if (_picture?.RectTransform is not { } rt || _clip?.Frames[0] is not { } first) return;
        // Letterbox: the largest size of the clip's aspect that fits the screen.
        float sw = Screen.Width, sh = Screen.Height;
        float scale = MathF.Min(sw / first.Width, sh / first.Height);
        var size = new Vector2(first.Width * scale, first.Height * scale);
        // With extended edges the picture covers the screen and the clip keeps the letterbox size at its centre.
        if (ExtendEdges) _picture.ContentSize = size;
        else if (rt.SizeDelta != size) rt.SizeDelta = size;
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => RemoveSurface();

    private void Fail(string reason)
    {
        _preparing = false;
        Error = reason;
        Stop();
        var handlers = ErrorReceived;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<VideoPlayer, string>)d)(this, reason); }
            catch (Exception e) { Log.Exception(e, this); }
        }
    }

    private void EnsureSurface()
    {
        if (_surface.IsAlive()) return;
        _surface = UIObject.Create("Video Surface", Transform);
        _surface.Add(new Canvas { SortingOrder = SurfaceSortingOrder, OverrideSorting = true });
        var back = UIObject.CreateStretched("Black", _surface.Transform);
        back.Add(new Image { Color = Color.Black });
        var pic = ExtendEdges ? UIObject.CreateStretched("Picture", _surface.Transform) : UIObject.Create("Picture", _surface.Transform);
        _picture = pic.Add(new RawImage());
    }

    private void RemoveSurface()
    {
        if (_surface.IsAlive()) Destroy(_surface);
        _surface = null;
        _picture = null;
        _shownFrame = -1;
    }
}
