namespace Hopwood.Screens;

/// <summary>
/// A frame-time read-out for the run, hidden until switched on. The frame time is smoothed: each frame it moves a
/// tenth of the way towards the real time between the last two drawn frames, starting from 0.
/// </summary>
public class FPSDisplay : RunSingleton<FPSDisplay>
{
    const float Smoothing = 0.1f;
    const string Format = "{0:0.0} ms ({1:0.} fps)";

    public bool showFps;
    private float deltaTime;
    public Text fpsText;

    [NonSerialized] bool hiddenOnce;
    // The text is rebuilt only when what it shows changes, so a steady frame rate makes no garbage.
    [NonSerialized] int shownTenthsMs = -1, shownFps = -1;

    public float smoothedFrameTime => deltaTime;

    protected override void OnEnable()
    {
        if (hiddenOnce)
            return;
        hiddenOnce = true;
        if (fpsText != null)
            fpsText.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        // The time between drawn frames, as the window measures it: the game's own frames are always 1/60 s.
        deltaTime += (Time.realFrameTime - deltaTime) * Smoothing;
        if (fpsText == null || !fpsText.gameObject.activeInHierarchy)
            return;
        float ms = deltaTime * 1000f;
        float fps = 1f / deltaTime;
        int tenths = (int)MathF.Round(ms * 10f), whole = float.IsFinite(fps) ? (int)MathF.Round(fps) : int.MaxValue;
        if (tenths == shownTenthsMs && whole == shownFps)
            return;
        shownTenthsMs = tenths;
        shownFps = whole;
        fpsText.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, Format, ms, fps);
    }
}
