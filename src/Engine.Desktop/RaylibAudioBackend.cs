using Engine.Audio;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Plays the engine's voices on the sound device: each voice streams its clip's float samples through a raylib
/// audio stream (streams are pooled per sample rate and channel count), looping or padding with silence at the
/// end; volume, pitch and pause map to the stream's own. Every call checks that the device is still open, and
/// the streams are released when the app quits, before the device closes.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    // Frames per half of a stream's double buffer; a frame of the game loop must come before a half runs dry.
    private const int SubBufferFrames = 4096;

    private sealed class Voice
    {
        public AudioStream Stream;
        public (int Rate, int Channels) Format;
        public int Cursor;
        public bool Exhausted;
    }

    private readonly DesktopAudio _device;
    private readonly List<AudioVoice> _playing = new();
    private readonly Dictionary<(int Rate, int Channels), Stack<AudioStream>> _idle = new();
    private readonly float[] _scratch = new float[SubBufferFrames * 2];
    private bool _released;

    public RaylibAudioBackend(DesktopAudio device)
    {
        _device = device ?? throw new ArgumentNullException(nameof(device));
        Application.Quitting += Release;
    }

    private bool Ready => !_released && _device.IsReady;

    public void Start(AudioVoice voice)
    {
        if (!Ready) return;
        var clip = voice.Clip;
        var format = (clip.SampleRate, clip.Channels);
        var v = new Voice { Stream = Rent(format), Format = format, Cursor = FrameAt(clip, voice.Position) };
        voice.BackendData = v;
        Raylib.SetAudioStreamVolume(v.Stream, voice.Volume);
        Raylib.SetAudioStreamPitch(v.Stream, Math.Max(voice.Pitch, 0.01f));
        Fill(voice, v);
        Raylib.PlayAudioStream(v.Stream);
        if (voice.IsPaused) Raylib.PauseAudioStream(v.Stream);
        _playing.Add(voice);
    }

    public void Stop(AudioVoice voice)
    {
        _playing.Remove(voice);
        if (voice.BackendData is not Voice v) return;
        voice.BackendData = null;
        if (!Ready) return;
        // Stopping only resets a stream that is not paused, and a pooled stream must come back clean: resume it
        // silenced first.
        Raylib.SetAudioStreamVolume(v.Stream, 0f);
        Raylib.ResumeAudioStream(v.Stream);
        Raylib.StopAudioStream(v.Stream);
        if (!_idle.TryGetValue(v.Format, out var stack)) _idle[v.Format] = stack = new Stack<AudioStream>();
        stack.Push(v.Stream);
    }

    public void SetPaused(AudioVoice voice, bool paused)
    {
        if (!Ready || voice.BackendData is not Voice v) return;
        if (paused) Raylib.PauseAudioStream(v.Stream);
        else Raylib.ResumeAudioStream(v.Stream);
    }

    public void SetVolume(AudioVoice voice, float volume)
    {
        if (Ready && voice.BackendData is Voice v) Raylib.SetAudioStreamVolume(v.Stream, volume);
    }

    public void SetPitch(AudioVoice voice, float pitch)
    {
        if (Ready && voice.BackendData is Voice v) Raylib.SetAudioStreamPitch(v.Stream, Math.Max(pitch, 0.01f));
    }

    public void SetLoop(AudioVoice voice, bool loop)
    {
        // Read at the next refill.
    }

    public void Seek(AudioVoice voice, float seconds)
    {
        if (voice.BackendData is not Voice v) return;
        v.Cursor = FrameAt(voice.Clip, seconds);
        v.Exhausted = false;
    }

    public void Update()
    {
        if (!Ready) return;
        for (int i = 0; i < _playing.Count; i++)
        {
            var voice = _playing[i];
            if (voice.IsPaused || voice.BackendData is not Voice v) continue;
            Fill(voice, v);
        }
    }

    public void Dispose()
    {
        Application.Quitting -= Release;
        Release();
    }

    private static int FrameAt(AudioClip clip, float seconds) =>
        Math.Clamp((int)(seconds * clip.SampleRate), 0, clip.FrameCount);

    private AudioStream Rent((int Rate, int Channels) format)
    {
        if (_idle.TryGetValue(format, out var stack) && stack.Count > 0) return stack.Pop();
        Raylib.SetAudioStreamBufferSizeDefault(SubBufferFrames);
        return Raylib.LoadAudioStream((uint)format.Rate, 32, (uint)format.Channels);
    }

    // Tops up every half of the stream's buffer that has been played.
    private unsafe void Fill(AudioVoice voice, Voice v)
    {
        var clip = voice.Clip;
        int channels = clip.Channels;
        int frames = clip.FrameCount;
        var samples = clip.Samples;
        while (Raylib.IsAudioStreamProcessed(v.Stream))
        {
            int written = 0;
            while (written < SubBufferFrames)
            {
                if (v.Cursor >= frames)
                {
                    if (!voice.Loop || frames == 0)
                    {
                        v.Exhausted = true;
                        break;
                    }
                    v.Cursor = 0;
                }
                int n = Math.Min(SubBufferFrames - written, frames - v.Cursor);
                Array.Copy(samples, v.Cursor * channels, _scratch, written * channels, n * channels);
                written += n;
                v.Cursor += n;
            }
            if (written < SubBufferFrames) Array.Clear(_scratch, written * channels, (SubBufferFrames - written) * channels);
            fixed (float* p = _scratch) Raylib.UpdateAudioStream(v.Stream, p, SubBufferFrames);
        }
    }

    private void Release()
    {
        if (_released) return;
        bool open = _device.IsReady;
        _released = true;
        foreach (var voice in _playing)
        {
            if (voice.BackendData is Voice v && open) Raylib.UnloadAudioStream(v.Stream);
            voice.BackendData = null;
        }
        _playing.Clear();
        if (open)
            foreach (var stack in _idle.Values)
                foreach (var s in stack) Raylib.UnloadAudioStream(s);
        _idle.Clear();
    }
}
