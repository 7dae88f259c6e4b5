/*
 * Checks the music manager, whose loop keeps rewriting the player's volume from the mute switch
 * and the scene, and the separate scene button that plays and stops a tune of its own. Music loads
 * a scene, instantiates the prefab and runs a frame; the tests then change volume, mute or time
 * scale and run more frames to see which value stands. The loop waits in scaled time, so stopping
 * time stops its writes.
 */
using Hopwood.Audio;
using Hopwood.Content;
using Hopwood.Tests.Screens;

namespace Hopwood.Tests.Audio;

public class MusicManagerTests
{
    static MusicManager Music(ScreensWorld w, string scene = "Menu")
    {
        w.Scenes(scene);
        // The scene is loaded before the manager exists, so the manager starts up in the scene
        // under test.
        w.rt.scenes.LoadImmediately(scene);
        var music = GameObject.Instantiate(Prefabs.Get("MusicManager")).GetComponent<MusicManager>();
        w.Run(1);
        return music;
    }

    [Fact]
    public void Starts_the_menu_tune_and_keeps_one_player_across_scenes()
    {
        using var w = new ScreensWorld();
        var music = Music(w);
        Assert.Same(music, MusicManager.instance);
        Assert.Same(music.mainMenuMusic, music.musicPlayer.clip);
        Assert.True(music.musicPlayer.isPlaying);

        w.Scenes("Other");
        // This scene brings a second manager of its own; the first must outlive the load and be
        // the only one left two frames later.
        w.rt.scenes.Add("WithCopy", () => GameObject.Instantiate(Prefabs.Get("MusicManager")));
        w.rt.scenes.LoadImmediately("WithCopy");
        w.Run(2);
        Assert.Same(music, MusicManager.instance);
        Assert.Single(GameObject.FindObjectsOfType<MusicManager>());
        Assert.True(music.IsAlive());
    }

    [Fact]
    public void Mute_and_other_volumes_are_overwritten_within_a_hundredth_of_a_second()
    {
        using var w = new ScreensWorld();
        var music = Music(w);
        // A third is neither of the loop's values, 0 and 1, so it shows whether the loop has
        // written since.
        music.musicPlayer.volume = 1f / 3f;
        w.Run(1); // a frame is longer than the loop's wait
        Assert.Equal(1f, music.musicPlayer.volume);
        music.muteMusic = true;
        w.Run(1);
        Assert.Equal(0f, music.musicPlayer.volume);
    }

    [Fact]
    public void While_paused_the_loop_waits_so_a_paused_volume_holds()
    {
        using var w = new ScreensWorld();
        var music = Music(w);
        Time.timeScale = 0f;
        music.musicPlayer.volume = 1f / 3f;
        // Mute is switched on during the pause but must not show until time runs again, when the
        // volume drops to 0.
        music.muteMusic = true;
        w.RunSeconds(1f);
        Assert.Equal(1f / 3f, music.musicPlayer.volume);
        Time.timeScale = 1f;
        w.Run(2);
        Assert.Equal(0f, music.musicPlayer.volume);
    }

    // As the pause button does: time stops and the music drops to a third in the middle of a frame, before the
    // loop's wait (which that frame's time has run out) comes round.
    sealed class PausesInItsUpdate : Component
    {
        public MusicManager music;
        protected override void Update()
        {
            // Pausing happens once, so the volume is written once; if the loop overwrote it,
            // nothing here would put it back.
            if (Time.timeScale == 0f) return;
            Time.timeScale = 0f;
            music.musicPlayer.volume = 1f / 3f;
        }
    }

    [Fact]
    public void A_pause_made_during_a_frame_keeps_its_volume_for_the_whole_pause()
    {
        using var w = new ScreensWorld();
        var music = Music(w);
        new GameObject("pause button").AddComponent<PausesInItsUpdate>().music = music;
        w.RunSeconds(1f);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(1f / 3f, music.musicPlayer.volume);
        Time.timeScale = 1f;
    }

    [Theory]
    [InlineData("Tutorial", 0f)]
    [InlineData("IntroCutScene", 0f)]
    [InlineData("Level1", 1f)]
    public void Tutorial_and_intro_are_silent_whatever_the_mute_switch(string scene, float volume)
    {
        using var w = new ScreensWorld();
        var music = Music(w, scene);
        music.muteMusic = false;
        // A tune is started by hand, so the last check can show that silence comes from the volume
        // and not from stopping the player. Level1 is the counter-case, with the same steps and
        // full volume.
        music.musicPlayer.clip = music.levelMusic;
        music.musicPlayer.Play();
        w.Run(3);
        Assert.Equal(volume, music.musicPlayer.volume);
        Assert.True(music.musicPlayer.isPlaying);
    }

    [Fact]
    public void Scene_button_plays_and_stops_its_own_tune()
    {
        using var w = new ScreensWorld();
        var source = new GameObject("Tune").AddComponent<AudioSource>();
        source.clip = new Hopwood.Engine.Audio.AudioClip("tune", 22050, new float[22050]);
        // Looping keeps the tune from ending by itself, so isPlaying changes only through the
        // button.
        source.loop = true;
        var image = UiBuilder.Image(UiBuilder.Canvas("C"), "Img", UiRect.Center(10, 10), null);
        var button = new GameObject("Button").AddComponent<AudioScr>();
        button.mainMenuMusic = source;
        button.musicOn = new Hopwood.Engine.Graphics.Sprite { name = "on" };
        button.musicOff = new Hopwood.Engine.Graphics.Sprite { name = "off" };
        button.image = image.gameObject;
        // Nothing here calls Play; the button starts its tune during this first frame.
        w.Run(1);
        Assert.True(source.isPlaying);
        button.MusicPausePlay();
        Assert.False(source.isPlaying);
        Assert.Equal("off", image.sprite.name);
        button.MusicPausePlay();
        Assert.True(source.isPlaying);
        Assert.Equal("on", image.sprite.name);
    }
}
