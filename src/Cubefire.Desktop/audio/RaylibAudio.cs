using Raylib_cs;

namespace Cubefire.Desktop.Audio;

/// <summary>
/// The sound card: one stereo stream fed from the World's mixer at the end of each frame. Without a card the
/// game runs silent and says so once in the log; the mixer then keeps time by itself.
/// </summary>
internal sealed unsafe class RaylibAudio : IFrameSystem, IDisposable
{
    private const int BufferFrames = 2048;

    private readonly AudioMixer? _mixer;
    private readonly float[] _buffer = new float[BufferFrames * 2];
    private AudioStream _stream;

    private RaylibAudio(AudioMixer? mixer)
    {
        _mixer = mixer;
        if (mixer is null)
            return;
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream(AudioMixer.OutputRate, 32, 2);
        Raylib.PlayAudioStream(_stream);
        mixer.DeviceDriven = true;
    }

    // After the game's own end-of-frame work.
    public int Order => 1000;

    public static RaylibAudio Open(World world)
    {
        // Raylib and the sound libraries below it print pages when there is no card; our one line says it.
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
            return new RaylibAudio(null);
        }
        var audio = new RaylibAudio(AudioMixer.Of(world));
        world.AddSystem(audio);
        return audio;
    }

    public void EndFrame()
    {
        if (_mixer is null)
            return;
        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            _mixer.Render(_buffer);
            fixed (float* data = _buffer)
                Raylib.UpdateAudioStream(_stream, data, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (_mixer is null)
            return;
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
