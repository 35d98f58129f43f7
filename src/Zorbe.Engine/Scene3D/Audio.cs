using Zorbe.Engine.Core;

namespace Zorbe.Engine.Scene3D;

/// <summary>A sound in memory: interleaved float samples from −1 to 1.</summary>
public sealed class AudioClip
{
    public AudioClip(float[] samples, int channels, int sampleRate, string name = "")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
        Name = name;
    }

    public string Name { get; set; }
    public float[] Samples { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    public int FrameCount => Samples.Length / Channels;
    public float Length => FrameCount / (float)SampleRate;

    public override string ToString() => $"{Name} ({Length:0.##} s)";
}

/// <summary>The platform's sound output, a service of the runtime; absent (or unavailable) means silence.</summary>
public interface IAudioOutput
{
    bool IsAvailable { get; }

    /// <summary>Starts a clip over whatever else plays; null when nothing can play.</summary>
    IAudioVoice? Play(AudioClip clip, float volume);
}

/// <summary>One playing clip.</summary>
public interface IAudioVoice
{
    bool IsPlaying { get; }
    void Stop();
}

/// <summary>Plays clips from a scene object; silent where the platform has no sound.</summary>
public sealed class AudioSource : Component
{
    private IAudioVoice? _voice;
    private List<IAudioVoice> _oneShots = new();

    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool PlayOnAwake { get; set; }

    public bool IsPlaying => _voice?.IsPlaying == true;

    /// <summary>Plays <see cref="Clip"/>, restarting it if it already plays.</summary>
    public void Play()
    {
        Stop();
        if (Clip is not null) _voice = Output?.Play(Clip, Volume);
    }

    public void Stop()
    {
        _voice?.Stop();
        _voice = null;
    }

    /// <summary>Plays a clip once over other sounds (this source's own clip keeps playing).</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        _oneShots.RemoveAll(v => !v.IsPlaying);
        if (Output?.Play(clip, Volume * volumeScale) is { } voice) _oneShots.Add(voice);
    }

    private IAudioOutput? Output => SceneObject?.Scene?.Runtime.Services.Get<IAudioOutput>();

    protected internal override void Start()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        foreach (var v in _oneShots) v.Stop();
        _oneShots.Clear();
    }

    protected internal override void OnCloned(Component original)
    {
        _voice = null;
        _oneShots = new List<IAudioVoice>();
    }
}
