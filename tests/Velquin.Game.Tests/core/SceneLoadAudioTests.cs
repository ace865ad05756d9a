/*
 * Follows the audio manager through a scene change: the load call stops the music at once, the
 * cached clips go when the bridge scene is reached, and the same manager plays again in the game
 * scene. The resource cache is static, so it is emptied before the world is made and again before
 * it is disposed of.
 */
using Orlix;

namespace Velquin.Game.Tests.core;

public sealed class SceneLoadAudioTests : IDisposable
{
    // The play view's music.
    private const string kPlayViewMusic = "Common/Music/Ui/ui_Sound_Bg";

    private readonly GameWorld _world;

    public SceneLoadAudioTests()
    {
        UResources.ClearAllAsset();
        _world = new GameWorld();
        _world.Step();
    }

    public void Dispose()
    {
        UResources.ClearAllAsset();
        _world.Dispose();
    }

    [Fact]
    public void The_root_makes_one_audio_manager_and_a_scene_load_stops_the_music_and_drops_the_cached_clips()
    {
        var audio = AudioMgr.instance;
        Assert.NotNull(audio);
        Assert.Same(_world.client!.transform, audio.transform.parent);
        // Asking for the link again returns the existing manager and makes no second one.
        Assert.Same(audio, _world.client.CreateLink<AudioMgr>());

        audio.PlayGameMusic(kPlayViewMusic);
        audio.PlaySoundClip(SoundConfig.kButtonSound, false, 1, -1, false);
        Assert.True(audio.musicSource!.isPlaying);
        // The count is 1 after a music and a button sound, so the music is not counted in this
        // cache.
        Assert.Equal(1, audio.cachedClipCount);

        SceneLoadManager.instance.Load(Config.kGameSceneName, null);
        Assert.False(audio.musicSource.isPlaying);
        // The name is forgotten too, which lets the same music start again in the new scene.
        Assert.Equal("", audio.curMusicName);
        Assert.Equal(1, audio.cachedClipCount);

        _world.StepUntil(() => SceneManager.activeSceneName == Config.kBridgeSceneName);
        Assert.Equal(0, audio.cachedClipCount);
        _world.StepUntil(() => SceneManager.activeSceneName == Config.kGameSceneName);
        Assert.Same(audio, AudioMgr.instance);
        audio.PlayGameMusic(kPlayViewMusic);
        Assert.True(audio.musicSource.isPlaying);
    }
}
