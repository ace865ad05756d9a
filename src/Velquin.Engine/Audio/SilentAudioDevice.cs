/*
 * Simulates audio playback by bookkeeping alone. Loading a clip keeps its length and drops the
 * samples; each voice made from it then holds its own position, volume and play state. The device
 * lists its undisposed voices, and time moves only when Update passes the elapsed seconds to each
 * of them. Disposing a voice takes it off that list, and unloading a clip disposes the voices made
 * from it.
 */
namespace Velquin.Engine.Audio;

/// <summary>
/// A sound backend that makes no sound but keeps every voice's state as a real one would: a voice plays for its
/// clip's length of real time (advanced by <see cref="Update"/>) and then stops, unless it loops. Used where there
/// is no sound device: headless runs, tests, servers.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly List<SilentVoice> _voices = new();

    /// <summary>Voices playing now.</summary>
    public int playingCount
    {
        get
        {
            int count = 0;
            foreach (var voice in _voices)
            {
                if (voice.isPlaying)
                {
                    count++;
                }
            }
            return count;
        }
    }

    /// <summary>Voices made and not yet disposed.</summary>
    public int voiceCount => _voices.Count;

    /// <summary>
    /// Parses the header only for the length, so data that is not a valid WAVE file throws
    /// InvalidDataException here, before a clip exists.
    /// </summary>
    public IAudioClipHandle LoadClip(ReadOnlySpan<byte> wav) => new SilentClip(WavInfo.Parse(wav).LengthSeconds);

    public void UnloadClip(IAudioClipHandle clip)
    {
        var silent = Own(clip);
        if (silent.unloaded)
        {
            return;
        }
        // Set before the voices go, so CreateVoice refuses this clip from now on and a second
        // unload returns early.
        silent.unloaded = true;
        // Dispose removes the voice from this same list through Release; walking from the end
        // means a removal shifts only entries already visited.
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            if (_voices[i].clip == silent)
            {
                _voices[i].Dispose();
            }
        }
    }

    public IAudioVoice CreateVoice(IAudioClipHandle clip)
    {
        var silent = Own(clip);
        if (silent.unloaded)
        {
            throw new InvalidOperationException("The clip has been unloaded");
        }
        var voice = new SilentVoice(this, silent);
        _voices.Add(voice);
        return voice;
    }

    public void Update(double unscaledDeltaSeconds)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            _voices[i].Advance(unscaledDeltaSeconds);
        }
    }

    internal void Release(SilentVoice voice) => _voices.Remove(voice);

    /// <summary>
    /// A null clip fails the cast too, so it ends in the same ArgumentException as a foreign one.
    /// </summary>
    private static SilentClip Own(IAudioClipHandle clip) =>
        clip as SilentClip ?? throw new ArgumentException("The clip was not made by this silent device", nameof(clip));

    private sealed class SilentClip(double length) : IAudioClipHandle
    {
        public double lengthSeconds { get; } = length;

        public bool unloaded;
    }

    internal sealed class SilentVoice : IAudioVoice
    {
        private readonly SilentAudioDevice _owner;
        private float _volume = 1f;
        private bool _disposed;

        public SilentVoice(SilentAudioDevice owner, IAudioClipHandle clip)
        {
            _owner = owner;
            this.clip = clip;
        }

        public IAudioClipHandle clip { get; }

        public float volume
        {
            get => _volume;
            set => _volume = Math.Clamp(value, 0f, 1f);
        }

        public bool loop { get; set; }

        /// <summary>
        /// False while paused; isPlaying and isPaused are never true together.
        /// </summary>
        public bool isPlaying { get; private set; }

        public bool isPaused { get; private set; }

        public double positionSeconds { get; private set; }

        public void Play()
        {
            if (_disposed)
            {
                return;
            }
            // Play restarts from the beginning even when paused; Resume is the call that keeps the
            // position.
            positionSeconds = 0;
            isPlaying = true;
            isPaused = false;
        }

        public void Stop()
        {
            isPlaying = false;
            isPaused = false;
            positionSeconds = 0;
        }

        public void Pause()
        {
            if (isPlaying)
            {
                isPlaying = false;
                isPaused = true;
            }
        }

        public void Resume()
        {
            // Stop clears isPaused, so a stopped voice cannot be resumed, only played again.
            if (isPaused && !_disposed)
            {
                isPaused = false;
                isPlaying = true;
            }
        }

        public void Advance(double seconds)
        {
            if (!isPlaying)
            {
                return;
            }
            positionSeconds += seconds;
            double length = clip.lengthSeconds;
            if (positionSeconds < length)
            {
                return;
            }
            // The remainder carries overshoot into the next round: with a 2 s clip, a position of
            // 5 s becomes 1 s. A zero-length clip stops even when looping, since a remainder by
            // zero would be NaN.
            if (loop && length > 0)
            {
                positionSeconds %= length;
            }
            else
            {
                Stop();
            }
        }

        public void Dispose()
        {
            if (_disposed)
            {
                return;
            }
            // Set first, so a repeated Dispose does nothing and Play and Resume have no effect
            // afterwards.
            _disposed = true;
            Stop();
            _owner.Release(this);
        }
    }
}
