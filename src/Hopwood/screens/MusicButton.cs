/*
 * Keeps no mute state of its own: a click flips the manager's flag, then UpdateUI reads it back,
 * so a change made elsewhere shows only after another UpdateUI call.
 */
using Hopwood.Audio;

namespace Hopwood.Screens;

/// <summary>The music on/off button: its picture follows the music manager's mute switch.</summary>
public class MusicButton : Component
{
    public Image buttonImage;
    public Sprite musicOnSr;
    public Sprite musicOffSr;

    protected override void Start() => UpdateUI();

    public void OnMusicButtonClick()
    {
        MusicManager.instance.muteMusic = !MusicManager.instance.muteMusic;
        UpdateUI();
    }

    public void UpdateUI()
    {
        // Without a live manager this is false, giving the music-on picture.
        bool muted = MusicManager.instance.IsAlive() && MusicManager.instance.muteMusic;
        GetComponent<Image>().sprite = muted ? musicOffSr : musicOnSr;
    }
}
