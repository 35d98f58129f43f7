/*
 * Checks how an AudioSource hands clips to the IAudioOutput registered in the runtime's services,
 * and what it does when a test registers none. The recording output makes no sound: each Play call
 * appends a Voice holding the clip and volume it was given. A test can then read back the order of
 * the calls, the volumes, and whether the source has stopped each voice.
 */
using Zorbe.Engine.Tests.Core;
using Zorbe.Engine.Scene3D;

namespace Zorbe.Engine.Tests.Scene3D;

public sealed class AudioSourceTests
{
    private sealed class RecordingOutput : IAudioOutput
    {
        public List<Voice> Voices { get; } = new();
        public bool IsAvailable => true;

        public IAudioVoice? Play(AudioClip clip, float volume)
        {
            var voice = new Voice(clip, volume);
            Voices.Add(voice);
            return voice;
        }
    }

    private sealed class Voice(AudioClip clip, float volume) : IAudioVoice
    {
        public AudioClip Clip { get; } = clip;
        public float Volume { get; } = volume;
        /// <summary>
        /// Starts true and is cleared by Stop, so a false value shows that the source stopped this
        /// voice; it does not run out by itself.
        /// </summary>
        public bool IsPlaying { get; set; } = true;
        public void Stop() => IsPlaying = false;
    }

    private static AudioClip Clip(string name) => new(new float[100], 1, 100, name);

    [Fact]
    public void One_shots_play_over_the_sources_own_clip_and_stop_with_the_source()
    {
        var t = new TestRuntime();
        var output = new RecordingOutput();
        t.Runtime.Services.Set<IAudioOutput>(output);
        var source = t.Runtime.Scene.CreateObject("Speaker").AddComponent<AudioSource>();
        source.Clip = Clip("music");
        source.Volume = 0.5f;
        source.Play();
        source.PlayOneShot(Clip("jump"), 0.5f);
        source.PlayOneShot(Clip("jump"));

        Assert.Equal(["music", "jump", "jump"], output.Voices.Select(v => v.Clip.Name));
        // A one-shot's own volume is multiplied by the source's: 0.5 x 0.5 = 0.25. Without one it
        // plays at the source's 0.5.
        Assert.Equal([0.5f, 0.25f, 0.5f], output.Voices.Select(v => v.Volume));
        Assert.All(output.Voices, v => Assert.True(v.IsPlaying)); // a one-shot does not cut the others off

        // Stop is not called here: deactivating the object must by itself silence the clip and
        // both one-shots.
        source.SceneObject.SetActive(false);
        Assert.All(output.Voices, v => Assert.False(v.IsPlaying));
    }

    [Fact]
    public void Without_sound_output_playing_is_silent()
    {
        var t = new TestRuntime();
        var source = t.Runtime.Scene.CreateObject("Speaker").AddComponent<AudioSource>();
        source.PlayOneShot(Clip("jump"));
        source.Clip = Clip("music");
        source.Play();
        // A clip is set and Play was called, yet with no voice to follow the source must not claim
        // to be playing.
        Assert.False(source.IsPlaying);
    }
}
