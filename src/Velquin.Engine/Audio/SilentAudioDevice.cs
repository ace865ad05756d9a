/*
 * Simulates playback by counting time. LoadClip keeps only the length of the WAV data, CreateVoice
 * adds a voice to the device's list, and Update moves the playing voices on by the elapsed
 * seconds. A voice that stops stays in the list and can be played again; it leaves through
 * Dispose, which calls back into Release. Unloading a clip disposes its voices by the same path.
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
    public int PlayingCount
    {
        get
        {
            int count = 0;
            foreach (var voice in _voices)
            {
                if (voice.IsPlaying)
                {
                    count++;
                }
            }
            return count;
        }
    }

    /// <summary>Voices made and not yet disposed.</summary>
    public int VoiceCount => _voices.Count;

    public IAudioClipHandle LoadClip(ReadOnlySpan<byte> wav) => new SilentClip(WavInfo.Parse(wav).LengthSeconds);

    public void UnloadClip(IAudioClipHandle clip)
    {
        var silent = Own(clip);
        if (silent.Unloaded)
        {
            return;
        }
        silent.Unloaded = true;
        // Runs backwards because Dispose removes the voice from this very list through Release;
        // the entries still to be visited keep their indexes.
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            if (_voices[i].Clip == silent)
            {
                _voices[i].Dispose();
            }
        }
    }

    public IAudioVoice CreateVoice(IAudioClipHandle clip)
    {
        var silent = Own(clip);
        if (silent.Unloaded)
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
    /// Null or a handle of another class fails here with an ArgumentException before any state
    /// changes.
    /// </summary>
    private static SilentClip Own(IAudioClipHandle clip) =>
        clip as SilentClip ?? throw new ArgumentException("The clip was not made by this silent device", nameof(clip));

    private sealed class SilentClip(double length) : IAudioClipHandle
    {
        public double LengthSeconds { get; } = length;

        /// <summary>
        /// Set once by UnloadClip; from then on CreateVoice throws for this clip, and a repeated
        /// unload returns early.
        /// </summary>
        public bool Unloaded;
    }

    internal sealed class SilentVoice : IAudioVoice
    {
        private readonly SilentAudioDevice _owner;
        private float _volume = 1f;
        private bool _disposed;

        public SilentVoice(SilentAudioDevice owner, IAudioClipHandle clip)
        {
            _owner = owner;
            Clip = clip;
        }

        public IAudioClipHandle Clip { get; }

        public float Volume
        {
            get => _volume;
            set => _volume = Math.Clamp(value, 0f, 1f);
        }

        public bool Loop { get; set; }

        public bool IsPlaying { get; private set; }

        public bool IsPaused { get; private set; }

        public double PositionSeconds { get; private set; }

        public void Play()
        {
            if (_disposed)
            {
                return;
            }
            PositionSeconds = 0;
            IsPlaying = true;
            IsPaused = false;
        }

        public void Stop()
        {
            IsPlaying = false;
            IsPaused = false;
            PositionSeconds = 0;
        }

        /// <summary>
        /// Keeps the position for Resume. A stopped voice is left alone, so IsPlaying and IsPaused
        /// are never both true.
        /// </summary>
        public void Pause()
        {
            if (IsPlaying)
            {
                IsPlaying = false;
                IsPaused = true;
            }
        }

        public void Resume()
        {
            if (IsPaused && !_disposed)
            {
                IsPaused = false;
                IsPlaying = true;
            }
        }

        /// <summary>
        /// Paused and stopped voices do not move. With a clip of 2 seconds at position 1.9, a step
        /// of 0.3 gives 2.2: a looping voice goes on at about 0.2, any other stops and returns to
        /// 0.
        /// </summary>
        public void Advance(double seconds)
        {
            if (!IsPlaying)
            {
                return;
            }
            PositionSeconds += seconds;
            double length = Clip.LengthSeconds;
            if (PositionSeconds < length)
            {
                return;
            }
            // The length check sends an empty clip to Stop even when looping, since a remainder by
            // zero would make the position NaN.
            if (Loop && length > 0)
            {
                // The remainder, unlike a reset to 0, keeps the time past the end and copes with a
                // step longer than the whole clip.
                PositionSeconds %= length;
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
            // Set first, so later Play and Resume calls do nothing and a second Dispose returns
            // early.
            _disposed = true;
            Stop();
            _owner.Release(this);
        }
    }
}
