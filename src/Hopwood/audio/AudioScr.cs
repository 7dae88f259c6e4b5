/*
 * Switches one tune on and off from a button, reading the audio source's own isPlaying for the
 * state so that no second flag can drift from it.
 */
using Hopwood.Core;

namespace Hopwood.Audio;

/// <summary>A play / stop button for a menu tune of its own scene.</summary>
public class AudioScr : Component
{
    public AudioSource mainMenuMusic;
    private LevelManager theLavelManager;
    public Sprite musicOn;
    public Sprite musicOff;
    public GameObject image;

    protected override void Start()
    {
        mainMenuMusic.Play();
        theLavelManager = FindObjectOfType<LevelManager>();
    }

    public void MusicPausePlay()
    {
        // The object in image must carry an Image component, because both branches set its sprite.
        var img = image.GetComponent<Image>();
        if (mainMenuMusic.isPlaying)
        {
            img.sprite = musicOff;
            mainMenuMusic.Stop();
        }
        else
        {
            img.sprite = musicOn;
            mainMenuMusic.Play();
        }
    }
}
