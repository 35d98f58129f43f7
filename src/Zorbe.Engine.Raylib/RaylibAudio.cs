using Raylib_cs;
using Zorbe.Engine.Core;
using Zorbe.Engine.Scene3D;
using RL = Raylib_cs.Raylib;

namespace Zorbe.Engine.Raylib;

/// <summary>
/// Sound through raylib's audio device. Where there is no device, one log line says so and every clip is silent.
/// Clips are uploaded once; overlapping plays of one clip use aliases of its sound.
/// </summary>
public sealed class RaylibAudio : IAudioOutput, IDisposable
{
    public const string UnavailableMessage = "Audio device unavailable: sound is off";

    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> _voices = new();
    private bool _disposed;

    private RaylibAudio(bool available) => IsAvailable = available;

    public bool IsAvailable { get; private set; }

    /// <summary>Opens the default device; without one, logs <see cref="UnavailableMessage"/> once and stays silent.</summary>
    public static RaylibAudio Open()
    {
        AlsaQuiet.Install();
        using (RaylibLog.Quiet())
        {
            RL.InitAudioDevice();
        }
        if (RL.IsAudioDeviceReady()) return new RaylibAudio(true);
        PlatformLog.Warning(UnavailableMessage);
        return new RaylibAudio(false);
    }

    public IAudioVoice? Play(AudioClip clip, float volume)
    {
        if (!IsAvailable || _disposed || clip.FrameCount == 0) return null;
        Sweep();
        var baseSound = SoundOf(clip);
        var inUse = _voices.Any(v => v.Clip == clip && !v.IsAlias && v.IsPlaying);
        var voice = new Voice(this, clip, inUse ? RL.LoadSoundAlias(baseSound) : baseSound, inUse);
        RL.SetSoundVolume(voice.Sound, Math.Clamp(volume, 0f, 1f));
        RL.PlaySound(voice.Sound);
        _voices.Add(voice);
        return voice;
    }

    private unsafe Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var existing)) return existing;
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.FrameCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            // The sound keeps its own copy of the samples.
            var sound = RL.LoadSoundFromWave(wave);
            _sounds[clip] = sound;
            return sound;
        }
    }

    // Aliases of finished one-shots are freed as new sounds start.
    private void Sweep()
    {
        foreach (var v in _voices.ToArray())
        {
            if (v.IsPlaying) continue;
            _voices.Remove(v);
            if (v.IsAlias) RL.UnloadSoundAlias(v.Sound);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!IsAvailable) return;
        foreach (var v in _voices)
        {
            RL.StopSound(v.Sound);
            if (v.IsAlias) RL.UnloadSoundAlias(v.Sound);
        }
        _voices.Clear();
        foreach (var s in _sounds.Values) RL.UnloadSound(s);
        _sounds.Clear();
        RL.CloseAudioDevice();
        IsAvailable = false;
    }

    private sealed class Voice(RaylibAudio owner, AudioClip clip, Sound sound, bool isAlias) : IAudioVoice
    {
        private bool _stopped;

        public AudioClip Clip { get; } = clip;
        public Sound Sound { get; } = sound;
        public bool IsAlias { get; } = isAlias;

        public bool IsPlaying => !_stopped && !owner._disposed && RL.IsSoundPlaying(Sound);

        public void Stop()
        {
            if (_stopped || owner._disposed) return;
            _stopped = true;
            RL.StopSound(Sound);
        }
    }
}

/// <summary>
/// Keeps the ALSA library from printing its own lines to standard error while the sound backend probes for
/// devices; a missing device is reported once, by <see cref="RaylibAudio"/>.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static bool _done;

    public static void Install()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&Ignore);
    }

    // The handler is variadic in C; the fixed arguments come first, so reading only them is safe.
    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Ignore(sbyte* file, int line, sbyte* function, int err, sbyte* format) { }
}
