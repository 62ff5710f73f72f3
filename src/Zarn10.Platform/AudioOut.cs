using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;

namespace Zarn10.Platform;

/// <summary>Fills one buffer of interleaved float samples (frames × channels) on the audio thread.
/// The buffer arrives silent; leaving it untouched plays silence.</summary>
public delegate void AudioCallback(Span<float> data, int channels);

/// <summary>
/// The audio output: an SDL stream on the default playback device that asks for samples on
/// SDL's audio thread and gets them from <see cref="Callback"/>. Without an audio device the
/// game goes on silent, after one warning.
/// </summary>
public sealed unsafe class AudioOut : IDisposable
{
    /// <summary>Frames handed to the callback at most at a time; larger requests come in pieces.</summary>
    public const int ChunkFrames = 1024;

    /// <summary>The rate assumed when no device tells its own.</summary>
    public const int DefaultSampleRate = 48000;

    SDL_AudioStream* stream;
    GCHandle self;
    bool ownsSubsystem;
    readonly float[] chunk;
    volatile AudioCallback? callback;

    /// <summary>Output samples per second per channel.</summary>
    public int SampleRate { get; }

    /// <summary>Interleaved channels per frame.</summary>
    public int Channels { get; }

    /// <summary>True when no audio device could be opened: nothing is played and the callback
    /// is never called.</summary>
    public bool Silent => stream == null;

    /// <summary>Frames the callback has been asked for since the output opened.</summary>
    public long FramesFilled => Volatile.Read(ref framesFilled);
    long framesFilled;

    /// <summary>Called on the audio thread for every buffer; set it before or while playing.
    /// It must not allocate, lock or block.</summary>
    public AudioCallback? Callback
    {
        get => callback;
        set => callback = value;
    }

    /// <summary>Outputs opened from now on use SDL's dummy driver: it plays nothing, but its
    /// thread asks for samples as a device would, so tests hear the output without a sound card.
    /// It takes hold when no output is open.</summary>
    public static void UseDummyDriver() => Sdl.Override(SDL3.SDL_HINT_AUDIO_DRIVER, "dummy");

    /// <summary>Opens the default playback device in its own rate and channel count.</summary>
    public AudioOut()
    {
        SampleRate = DefaultSampleRate;
        Channels = 2;
        if (!Sdl.Start(SDL_InitFlags.SDL_INIT_AUDIO, out string error))
        {
            chunk = [];
            Log.Warning("No audio output, the game goes on silent: " + error);
            return;
        }
        ownsSubsystem = true;

        SDL_AudioSpec format;
        int frames;
        if (SDL3.SDL_GetAudioDeviceFormat(SDL3.SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &format, &frames))
        {
            if (format.freq > 0) SampleRate = format.freq;
            if (format.channels > 0) Channels = format.channels;
        }
        format = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = Channels, freq = SampleRate };
        chunk = new float[ChunkFrames * Channels];

        self = GCHandle.Alloc(this);
        stream = SDL3.SDL_OpenAudioDeviceStream(SDL3.SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &format, &Feed, GCHandle.ToIntPtr(self));
        if (stream == null)
        {
            Log.Warning("No audio output, the game goes on silent: " + SDL3.SDL_GetError());
            self.Free();
            Release();
            return;
        }
        // The stream opens paused so that nothing plays before the fields above are set.
        SDL3.SDL_ResumeAudioStreamDevice(stream);
    }

    public void Dispose()
    {
        if (stream != null)
        {
            // Destroying the stream waits for a running callback, so the handle is safe to free after.
            SDL3.SDL_DestroyAudioStream(stream);
            stream = null;
            self.Free();
        }
        Release();
    }

    void Release()
    {
        if (ownsSubsystem)
            Sdl.Stop(SDL_InitFlags.SDL_INIT_AUDIO);
        ownsSubsystem = false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Feed(IntPtr user, SDL_AudioStream* stream, int additional, int total)
    {
        var self = (AudioOut)GCHandle.FromIntPtr(user).Target!;
        self.Fill(stream, additional);
    }

    void Fill(SDL_AudioStream* into, int bytes)
    {
        int frameBytes = Channels * sizeof(float);
        int frames = (bytes + frameBytes - 1) / frameBytes;
        while (frames > 0)
        {
            int n = Math.Min(frames, ChunkFrames);
            var data = chunk.AsSpan(0, n * Channels);
            data.Clear();
            var fill = callback;
            if (fill != null)
            {
                try
                {
                    fill(data, Channels);
                }
                catch (Exception e)
                {
                    // An exception must not cross into SDL's thread (it would end the process):
                    // the output falls silent instead, once, with the reason in the log.
                    callback = null;
                    data.Clear();
                    Log.Exception(e);
                }
            }
            fixed (float* p = chunk)
                SDL3.SDL_PutAudioStreamData(into, (IntPtr)p, n * frameBytes);
            Interlocked.Add(ref framesFilled, n);
            frames -= n;
        }
    }
}
