using static Raylib_cs.Raylib;

namespace Tarn.Engine.Raylib;

/// <summary>
/// The audio device. Without one (a headless machine, a server under a virtual display) the game
/// runs silent: <see cref="IsReady"/> stays false and nothing that needs the device is called.
/// </summary>
public sealed class RaylibAudio : IDisposable
{
    private bool _opened;

    public bool IsReady { get; private set; }

    public void Open(Log log)
    {
        if (_opened)
        {
            return;
        }

        _opened = true;
        InitAudioDevice();
        IsReady = IsAudioDeviceReady();
        if (IsReady)
        {
            log.Info("Audio device ready.");
        }
        else
        {
            log.Warning("No audio device: the game runs silent.");
        }
    }

    public void Dispose()
    {
        if (IsReady)
        {
            CloseAudioDevice();
            IsReady = false;
        }
    }
}
