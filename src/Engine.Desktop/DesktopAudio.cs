using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The sound device. Without one, everything stays silent and safe; <see cref="IsReady"/> says which.</summary>
public sealed class DesktopAudio : IDisposable
{
    /// <summary>True while a sound device is open.</summary>
    public bool IsReady { get; private set; }

    /// <summary>Opens the default sound device; returns whether one is ready.</summary>
    public bool Start()
    {
        if (IsReady) return true;
        Raylib.InitAudioDevice();
        IsReady = Raylib.IsAudioDeviceReady();
        if (IsReady) Log.Info("Audio device ready.");
        else Log.Warning("No audio device is available; the game runs silent.");
        return IsReady;
    }

    public void Stop()
    {
        if (!IsReady) return;
        Raylib.CloseAudioDevice();
        IsReady = false;
    }

    public void Dispose() => Stop();
}
