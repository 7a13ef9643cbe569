using Raylib_cs;

namespace Cubefire.Desktop.Audio;

/// <summary>The sound card, when there is one. Without it the game runs silent and says so once in the log.</summary>
internal sealed class RaylibAudio : IDisposable
{
    private readonly bool _open;

    private RaylibAudio(bool open) => _open = open;

    public static RaylibAudio Open(World world)
    {
        // Raylib's own messages about a missing device would repeat ours.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        var ready = false;
        QuietNativeErrors.Run(() =>
        {
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
        });
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!ready)
        {
            Log.Info("No sound device: the game runs silent");
            return new RaylibAudio(false);
        }
        return new RaylibAudio(true);
    }

    public void Dispose()
    {
        if (_open)
            Raylib.CloseAudioDevice();
    }
}
