/*
 * Runs AudioOut on SDL's dummy and disk drivers, and with a driver name that does not exist, to
 * check how it calls its callback and how it falls silent. A driver must be chosen before the
 * AudioOut is built. The callbacks run on the audio thread, so the tests poll with Until and check
 * the results on their own thread. Dispose takes back the log hook, the hints and the environment
 * variable, so that one test's choice does not reach the next.
 */
using SDL;

namespace Zarn10.Platform.Tests;

/// <summary>
/// Tests in one collection do not run in parallel, which matters here because SDL's hints and
/// environment belong to the whole process.
/// </summary>
[Collection("SDL")]
public sealed unsafe class AudioOutTests : IDisposable
{
    readonly List<(string Text, LogKind Kind)> logged = [];
    /// <summary>
    /// Kept so that RemoveHook gets the same delegate that AddHook was given.
    /// </summary>
    readonly LogHook hook;
    readonly string folder = Directory.CreateTempSubdirectory("zarn-audio-").FullName;

    public AudioOutTests()
    {
        Window.UseOffscreenDriver();
        MainThread.Pin();
        hook = (text, _, kind) => logged.Add((text.ToString(), kind));
        Log.AddHook(hook);
    }

    public void Dispose()
    {
        Log.RemoveHook(hook);
        SDL3.SDL_UnsetEnvironmentVariable(SDL3.SDL_GetEnvironment(), "SDL_AUDIO_DRIVER");
        SDL3.SDL_ResetHint(SDL3.SDL_HINT_AUDIO_DRIVER);
        SDL3.SDL_ResetHint(SDL3.SDL_HINT_AUDIO_DISK_OUTPUT_FILE);
        Directory.Delete(folder, true);
    }

    /// <summary>Waits for the audio thread, giving up after a generous while.</summary>
    static bool Until(Func<bool> done)
    {
        // Gives up after about ten seconds, 1000 sleeps of 10 ms. The last call to done still
        // counts a condition met during the final sleep.
        for (int i = 0; i < 1000 && !done(); i++)
            Thread.Sleep(10);
        return done();
    }

    [Fact]
    public void CallbackRunsOnTheAudioThreadWithWholeFrames()
    {
        AudioOut.UseDummyDriver();
        int calls = 0, badLength = 0, badChannels = 0, onMain = 0;
        int main = Environment.CurrentManagedThreadId;
        using var audio = new AudioOut();
        Assert.False(audio.Silent);
        Assert.True(audio.SampleRate > 0);
        Assert.True(audio.Channels > 0);
        audio.Callback = (data, channels) =>
        {
            // Faults are counted rather than asserted, since an exception thrown here would stay
            // on the audio thread and never fail the test.
            if (data.Length == 0 || data.Length % channels != 0 || data.Length > AudioOut.ChunkFrames * channels) badLength++;
            if (channels != audio.Channels) badChannels++;
            if (Environment.CurrentManagedThreadId == main) onMain++;
            calls++;
        };
        Assert.True(Until(() => Volatile.Read(ref calls) >= 5));
        // Disposing early ends playback before the counters are compared. The using disposes again
        // at the end, so a second call must do no harm.
        audio.Dispose();
        Assert.Equal((0, 0, 0), (badLength, badChannels, onMain));
        Assert.Empty(logged);
    }

    [Fact]
    public void FillingAllocatesNothing()
    {
        AudioOut.UseDummyDriver();
        var seen = new long[40];
        int calls = 0;
        using var audio = new AudioOut();
        audio.Callback = (data, channels) =>
        {
            // Read at the start of each call, so the difference between two entries covers the
            // callback's own work and what AudioOut does between calls on this thread. The array
            // is made beforehand so that recording allocates nothing.
            if (calls < seen.Length)
                seen[calls] = GC.GetAllocatedBytesForCurrentThread();
            data[0] = 0.5f;
            calls++;
        };
        Assert.True(Until(() => Volatile.Read(ref calls) >= seen.Length));
        audio.Dispose();
        // Past the first few calls (the runtime warms up the thread), nothing between two calls allocates.
        for (int i = 10; i < seen.Length; i++)
            Assert.Equal(seen[i - 1], seen[i]);
    }

    // A driver the caller's environment names, as the README suggests for a machine without a
    // sound device: the tests' own choice still holds. SDL reads its own copy of the environment.
    static void DriverInEnvironment(string? driver)
    {
        if (driver != null) Assert.True(SDL3.SDL_SetEnvironmentVariable(SDL3.SDL_GetEnvironment(), "SDL_AUDIO_DRIVER", driver, true));
    }

    /// <summary>
    /// Override priority makes the hint win over an environment variable of the same name.
    /// </summary>
    static void Choose(Utf8String hint, string value) =>
        Assert.True(SDL3.SDL_SetHintWithPriority(hint, value, SDL_HintPriority.SDL_HINT_OVERRIDE));

    [Theory]
    [InlineData(null)]
    [InlineData("dummy")]
    public void DiskDriverWritesTheInterleavedFrames(string? environment)
    {
        DriverInEnvironment(environment);
        string file = Path.Combine(folder, "out.raw");
        Choose(SDL3.SDL_HINT_AUDIO_DRIVER, "disk");
        Choose(SDL3.SDL_HINT_AUDIO_DISK_OUTPUT_FILE, file);
        int channels;
        using (var audio = new AudioOut())
        {
            Assert.False(audio.Silent);
            channels = audio.Channels;
            Assert.True(channels >= 2);
            // Each channel gets its own level, and each frame counts up, so both order and
            // interleaving show in the file.
            int frame = 0;
            // frame lives outside the callback, so the count runs on from one chunk to the next
            // and a lost or repeated chunk shows as a jump.
            audio.Callback = (data, n) =>
            {
                for (int i = 0; i < data.Length; i += n, frame++)
                    for (int c = 0; c < n; c++)
                        data[i + c] = (c + 1) * 0.1f + (frame % 100) * 0.001f;
            };
            Assert.True(Until(() => audio.FramesFilled > 4 * AudioOut.ChunkFrames));
        }

        // Read only after the using block has disposed the device, so the file is no longer being
        // written.
        var bytes = File.ReadAllBytes(file);
        var samples = new float[bytes.Length / 4];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 4);
        int start = Array.FindIndex(samples, s => s != 0);
        Assert.True(start >= 0, "the file holds only silence");
        // The device opens before the callback is set, so silence may come first. The first sound
        // must still be channel 0 of a frame.
        Assert.Equal(0, start % channels);
        int frames = (samples.Length - start) / channels;
        Assert.True(frames > AudioOut.ChunkFrames, $"only {frames} frames written");
        // What exceeds channel 0's level of 0.1 tells where in the count of 100 the sound starts.
        // A first sample of 0.137 means 37, so 70 frames later channel 0 should hold (37 + 70) %
        // 100 = 7, or 0.107.
        float first = samples[start] - 0.1f;
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < channels; c++)
            {
                float expected = (c + 1) * 0.1f + (float)((Math.Round(first / 0.001f) + f) % 100) * 0.001f;
                Assert.Equal(expected, samples[start + f * channels + c], 1e-5f);
            }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("dummy")]
    [InlineData("disk")]
    public void NoDeviceMeansSilenceAndOneWarning(string? environment)
    {
        DriverInEnvironment(environment);
        Choose(SDL3.SDL_HINT_AUDIO_DRIVER, "no-such-driver");
        int calls = 0;
        using var audio = new AudioOut { Callback = (_, _) => calls++ };
        Assert.True(audio.Silent);
        Assert.Equal(AudioOut.DefaultSampleRate, audio.SampleRate);
        // Leaves time for a callback that should not come.
        Thread.Sleep(50);
        Assert.Equal(0, calls);
        var warning = Assert.Single(logged);
        Assert.Equal(LogKind.Warning, warning.Kind);
        Assert.StartsWith("No audio output", warning.Text);
    }

    [Fact]
    public void ThrowingCallbackFallsSilentInsteadOfEndingTheProcess()
    {
        AudioOut.UseDummyDriver();
        int calls = 0;
        using var audio = new AudioOut();
        audio.Callback = (_, _) =>
        {
            calls++;
            throw new InvalidOperationException("synth broke");
        };
        // AudioOut drops a callback that throws, and the null is what tells the test it has
        // happened.
        Assert.True(Until(() => audio.Callback == null));
        long filled = audio.FramesFilled;
        // The count still grows with no callback set, so the audio thread has survived and goes on
        // filling.
        Assert.True(Until(() => audio.FramesFilled > filled));
        Assert.Equal(1, calls);
        // Logged from the audio thread: on standard output, not to the main-thread hook.
        Assert.Empty(logged);
    }
}
