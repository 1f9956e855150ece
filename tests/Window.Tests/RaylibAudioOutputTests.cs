using Engine;
using Engine.Audio;
using Engine.Raylib.Audio;
using Engine.Tests.Support;
using Rl = Raylib_cs.Raylib;

namespace Engine.Tests.Audio;

// raylib's audio device is one per process and its native start-up is not safe beside another raylib
// call (a window test's device, or a second start), so this runs with the window tests, alone.
[Collection(ProcessWide.Name)]
public class RaylibAudioOutputTests
{
    [Fact]
    public void The_stream_is_fed_when_the_device_starts_and_without_one_the_runtime_stays_silent_and_in_time()
    {
        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Rl.InitAudioDevice();
        try
        {
            using var rt = new Runtime();
            var output = RaylibAudioOutput.TryCreate(rt);
            var voice = new SceneObject("voice").AddComponent<AudioSource>();
            var tone = new float[44100 / 2];
            for (int i = 0; i < tone.Length; i++) tone[i] = 0.3f * MathF.Sin(i * 0.06f);
            voice.Clip = new AudioClip("tone", tone, 44100);
            voice.Play();

            if (Rl.IsAudioDeviceReady())
            {
                Assert.NotNull(output);
                Assert.Same(output, rt.Audio.Output);
                rt.RunFrames(3);
                Assert.True(output.BuffersSubmitted >= 2, "both sub-buffers are filled at the start");
                Assert.True(rt.Audio.FramesMixed >= 2 * RaylibAudioOutput.BufferFrames);
                output.Dispose();
                Assert.Null(rt.Audio.Output);
            }
            else
            {
                Assert.Null(output);
                Assert.Null(rt.Audio.Output);
                rt.RunFrames(30);
                Assert.False(voice.IsPlaying); // half a second has passed
            }
        }
        finally
        {
            Rl.CloseAudioDevice();
        }
    }
}
