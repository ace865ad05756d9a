using Orlix;

namespace Velquin.Game;

/// <summary>
/// Plays the background music and the sound effects: one player for music (faded in), one shared player for
/// one-shots and UI clips, and a pool of players for looping or tracked effects, each tagged with its clip and
/// owner. Follows the stored music and sound switches. Lives on a child of the root object for the whole run.
/// </summary>
public sealed partial class AudioMgr : Behaviour
{
    public const float kMusicVolume = 0.5f;
    public const float kSoundVolume = 1.0f;
    public const float kMinBgSoundVolume = 1.0f;
    public const float kMinEffectSoundVolume = 1.0f;
    public const float kGameMusicVolumeFadeTime = 2.0f;
    private const string kClone = "(Clone)";

    private static AudioMgr? s_instance;

    private AudioSource? m_musicSource;
    private AudioSource? m_soundSource;
    private AudioClip? m_musicClip;
    private string m_CurMusicName = "";
    private float m_curMusicVolum;
    private float m_curSoundVolum;
    private readonly Dictionary<string, AudioClip?> m_audioClipDic = new(StringComparer.Ordinal);
    private readonly List<AudioClipInfo> m_clipInfoList = new();
    private readonly List<AudioClipInfo> m_tempClipInfoList = new();
    private readonly List<AudioClipInfo> m_rubbClipInfoList = new();
    private Action? m_soundEndFunction;
    private Coroutine? m_delayCoroutine;
    private Coroutine? m_musicCoroutine;

    public static AudioMgr? instance => s_instance;

    /// <summary>Name of the music playing; "" when none.</summary>
    public string curMusicName => m_CurMusicName;

    /// <summary>The music player, once the manager has started.</summary>
    public AudioSource? musicSource => m_musicSource;

    /// <summary>The shared effect player, once the manager has started.</summary>
    public AudioSource? soundSource => m_soundSource;

    /// <summary>Pooled players playing now, and those free for reuse (oldest first).</summary>
    public IReadOnlyList<AudioClipInfo> activeClipInfos => m_clipInfoList;

    public IReadOnlyList<AudioClipInfo> freeClipInfos => m_tempClipInfoList;

    /// <summary>How many clips the cache holds.</summary>
    public int cachedClipCount => m_audioClipDic.Count;

    protected override void Awake()
    {
        s_instance = this;
        // Made by the root object, the manager is a child of it and survives with it.
        if (transform.parent is null)
        {
            gameObject.SurviveSceneChanges();
        }
    }

    protected override void Start()
    {
        m_musicSource = gameObject.AddComponent<AudioSource>();
        m_soundSource = gameObject.AddComponent<AudioSource>();
        SetMusicVolum(Prefs.GetInt(LocalPrefsConfig.kMusicSwitch) != 0 ? kMusicVolume : 0f);
        SetSoundVolum(Prefs.GetInt(LocalPrefsConfig.kSoundSwitch) != 0 ? kSoundVolume : 0f);
    }

    protected override void Update() => CheckStorageList();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this))
        {
            s_instance = null;
        }
    }

    public void SetMusicVolum(float volum)
    {
        m_curMusicVolum = volum;
        if (m_musicSource is not null)
        {
            m_musicSource.volume = volum;
        }
    }

    public void SetSoundVolum(float volum)
    {
        m_curSoundVolum = volum;
        if (m_soundSource is not null)
        {
            m_soundSource.volume = volum;
        }
    }

    /// <summary>Sets the music player's volume for a while, leaving the switch volume; nothing while the music is off.</summary>
    public void SetTemporaryMusicVolum(float volum)
    {
        if (m_curMusicVolum <= 0 || m_musicSource is null)
        {
            return;
        }
        m_musicSource.volume = volum;
    }

    public void SetTemporarySoundVolum(float volum) => SetSoundVolum(volum);

    public void ResetMusicVolum()
    {
        if (m_musicSource is not null)
        {
            m_musicSource.volume = m_curMusicVolum;
        }
    }

    public float GetMusicVolum() => m_curMusicVolum;

    public float GetSoundVolum() => m_curSoundVolum;

    /// <summary>The clip of that asset name, from the cache or loaded into it; null when missing.</summary>
    public AudioClip? LoadSound(string fileName)
    {
        if (m_audioClipDic.TryGetValue(fileName, out var cached) && cached is { isLoaded: true })
        {
            return cached;
        }
        var clip = UResources.LoadFromAB<AudioClip>(fileName);
        m_audioClipDic[fileName] = clip;
        return clip;
    }

    public void ClearAuidoClip() => m_audioClipDic.Clear();

    /// <summary>
    /// Plays an effect: looping or tracked ones (<paramref name="needSync"/>) on a pooled player, which is returned;
    /// others once on the shared player, returning null.
    /// </summary>
    public AudioSource? PlaySoundClip(string fileName, bool isLoop, float volume, int ownerId, bool needSync)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            return null;
        }
        var clip = LoadSound(fileName);
        if (clip is null)
        {
            return null;
        }
        if (isLoop || needSync)
        {
            return PlayLoopClip(clip, fileName, isLoop, 0, ownerId);
        }
        PlayClip(clip, volume);
        return null;
    }

    /// <summary>Plays a clip on a pooled player; <paramref name="volume"/> is not used (the pool sets its own).</summary>
    public AudioSource? PlayMusicClip(string fileName, bool isLoop, float volume, int ownerId)
    {
        var clip = LoadSound(fileName);
        return clip is null ? null : PlayLoopClip(clip, fileName, isLoop, volume, ownerId);
    }

    /// <summary>A one-shot on the shared effect player at the effect volume times <paramref name="volume"/>.</summary>
    public void PlayClip(AudioClip clip, float volume) => m_soundSource?.PlayOneShot(clip, m_curSoundVolum * volume);

    /// <summary>
    /// Plays a clip on a free pooled player (oldest first) or a new one; the volume follows the same-frame rule of
    /// <see cref="GetAudioClipVolum"/>, and <paramref name="volume"/> is not used.
    /// </summary>
    public AudioSource PlayLoopClip(AudioClip clip, string audioPath, bool isLoop, float volume, int ownerId)
    {
        var objName = clip.name.Replace(kClone, "", StringComparison.Ordinal);
        var info = TakeFreeClipInfo();
        if (info is null)
        {
            var obj = new GameObject(objName);
            obj.transform.SetParent(transform, false);
            info = new AudioClipInfo(obj, obj.AddComponent<AudioSource>());
        }
        else
        {
            info.m_AudioObj.name = objName;
        }
        info.m_StartTime = Time.time;
        info.m_StartFrame = Time.frameCount;
        info.m_ClipPath = audioPath;
        info.m_ClipLength = clip.length;
        info.m_Loop = isLoop;
        info.m_ClipId = ownerId;

        var source = info.m_AudioSource;
        source.clip = clip;
        source.volume = GetAudioClipVolum(audioPath);
        source.loop = info.m_Loop;
        source.playOnAwake = false;
        if (!m_clipInfoList.Contains(info))
        {
            m_clipInfoList.Add(info);
        }
        source.Play();
        return source;
    }

    /// <summary>
    /// The effect volume for a start of this sound now: full for the first start in a frame, then a quarter, a
    /// fifth and so on, so stacked starts do not add up to a burst.
    /// </summary>
    public float GetAudioClipVolum(string strPath)
    {
        int count = 0;
        int frame = Time.frameCount;
        foreach (var info in m_clipInfoList)
        {
            if (string.Equals(info.m_ClipPath, strPath, StringComparison.Ordinal) && info.m_StartFrame == frame)
            {
                count++;
            }
        }
        return count > 0 ? m_curSoundVolum / (count + 3) : m_curSoundVolum;
    }

    public AudioClipInfo? GetAudioClipInfo(string strClipName, int ownerId)
    {
        if (string.IsNullOrEmpty(strClipName))
        {
            return null;
        }
        foreach (var info in m_clipInfoList)
        {
            if (string.Equals(info.m_ClipPath, strClipName, StringComparison.Ordinal) && info.m_ClipId == ownerId)
            {
                return info;
            }
        }
        return null;
    }

    public void PauseSoundClip(string fileName) => FindLive(fileName, -1)?.m_AudioSource.Pause();

    public void ResumeSoundClip(string fileName, int ownerId)
    {
        if (FindLive(fileName, ownerId) is not { } info)
        {
            return;
        }
        info.m_AudioSource.UnPause();
        if (!info.m_AudioSource.isPlaying)
        {
            info.m_AudioSource.Play();
        }
    }

    public void StopSoundClip(string fileName, int ownerId)
    {
        if (FindLive(fileName, ownerId) is not { } info)
        {
            return;
        }
        info.m_AudioSource.Stop();
        m_tempClipInfoList.Add(info);
        m_clipInfoList.Remove(info);
    }

    /// <summary>Lets a looping effect end with its current pass; it then returns to the pool.</summary>
    public void StopLoopSoundClip(string fileName, int ownerId)
    {
        if (FindLive(fileName, ownerId) is not { } info)
        {
            return;
        }
        info.m_AudioSource.loop = false;
        info.m_Loop = false;
    }

    // Pooled players whose non-looping clip has played out (in game time) go back to the pool; they are not stopped.
    private void CheckStorageList()
    {
        if (m_clipInfoList.Count == 0)
        {
            return;
        }
        float now = Time.time;
        foreach (var info in m_clipInfoList)
        {
            if (!info.m_Loop && now - info.m_StartTime >= info.m_ClipLength)
            {
                m_tempClipInfoList.Add(info);
                m_rubbClipInfoList.Add(info);
            }
        }
        foreach (var info in m_rubbClipInfoList)
        {
            m_clipInfoList.Remove(info);
        }
        m_rubbClipInfoList.Clear();
    }

    private AudioClipInfo? TakeFreeClipInfo()
    {
        while (m_tempClipInfoList.Count > 0)
        {
            var info = m_tempClipInfoList[0];
            m_tempClipInfoList.RemoveAt(0);
            // A pooled object destroyed from outside cannot be reused.
            if (!info.m_AudioObj.isDestroyed)
            {
                return info;
            }
        }
        return null;
    }

    private AudioClipInfo? FindLive(string fileName, int ownerId) =>
        GetAudioClipInfo(fileName, ownerId) is { } info && !info.m_AudioObj.isDestroyed ? info : null;
}
