using Hopwood.Core;
using Hopwood.Progress;

namespace Hopwood.Screens;

/// <summary>
/// The fortune wheel of the main menu. A spin uses one of the free spins in the game state: a sector is drawn at
/// random, the wheel turns for 4 s with a smooth start and stop to five full turns plus the sector's angle, the lights
/// race while it turns, and the sector that came up is named and paid: the coins or gems it shows are added and
/// saved at once.
/// </summary>
public class FortuneWheelManager : Component
{
    const float SpinSeconds = 4f;
    const float FullTurns = 1800f;
    const float LightsSpinning = 1.8f;
    const float LightsIdle = 0.2f;
    static readonly float[] SectorTable = { 45f, 90f, 135f, 180f, 225f, 270f };

    public bool isSpinning;
    public GameObject Circle;
    private bool _isStarted;
    private float[] _sectorsAngles;
    private float _finalAngle;
    private float _startAngle;
    private float _currentLerpRotationTime;
    public Text rewardText;
    public Text availableSpinsText;
    public Text coinsText;
    public Text gemsText;
    public Animator lightsAnimator;

    /// <summary>The label named by the last finished spin, or null before the first.</summary>
    [NonSerialized] public string lastLabel;

    internal float finalAngle => _finalAngle;
    internal float startAngle => _startAngle;
    internal bool isTurning => _isStarted;

    public void SpinTheWheel()
    {
        Debug.Log("Spin the wheel");
        if (GameMangaer.instance.numOfSpins > 0)
            TurnWheel();
    }

    public void TurnWheel()
    {
        if (isSpinning)
            return;
        isSpinning = true;
        _currentLerpRotationTime = 0f;
        // Filled at each spin (one array for the whole run: a spin makes no garbage).
        _sectorsAngles ??= new float[SectorTable.Length];
        Array.Copy(SectorTable, _sectorsAngles, SectorTable.Length);
        int i = GameRandom.Range(0, _sectorsAngles.Length);
        _finalAngle = -(_sectorsAngles[i] + FullTurns);
        _isStarted = true;
    }

    protected override void Update()
    {
        if (!_isStarted)
            return;

        _currentLerpRotationTime += Time.deltaTime;
        // The wheel reports its angle as 0..360, so the angle test never ends a spin early: it is always 4 s.
        if (_currentLerpRotationTime > SpinSeconds || Circle.transform.eulerAngles.Z == _finalAngle)
        {
            _currentLerpRotationTime = SpinSeconds;
            _isStarted = false;
            // C#'s remainder keeps the sign, so the next spin starts from -360..0, where this one stopped.
            _startAngle = _finalAngle % 360f;
            GiveAwardByAngle();
            WheelSpins.Use(GameMangaer.instance);
            isSpinning = false;
        }

        // The angle follows the time since the spin began, so it turns just as smoothly at any frame rate.
        float p = _currentLerpRotationTime / SpinSeconds;
        float e = Math.Clamp(p * p * p * (p * (6f * p - 15f) + 10f), 0f, 1f);
        Circle.transform.eulerAngles = new Vector3(0f, 0f, _startAngle + (_finalAngle - _startAngle) * e);

        if (lightsAnimator != null)
            lightsAnimator.speed = isSpinning ? LightsSpinning : LightsIdle;
    }

    public void UpdateWheelUI()
    {
        if (availableSpinsText != null)
            availableSpinsText.text = GameMangaer.instance.numOfSpins.ToString();
    }

    public void GiveAwardByAngle()
    {
        string label = LabelFor((int)_startAngle);
        lastLabel = label;
        Pay(label);
        Debug.Log(label);
        if (rewardText != null)
            rewardText.text = FortuneWheelSectors.ResultText(label);
    }

    // The sector pays what it shows, kept like every other prize: saved, and stored as the total the next level
    // starts from.
    static void Pay(string label)
    {
        var (coins, gems) = FortuneWheelSectors.Prize(label);
        if (coins == 0 && gems == 0)
            return;
        GameMangaer state = GameMangaer.instance;
        state.coinCount = Saturating(state.coinCount, coins);
        state.gemsCount = Saturating(state.gemsCount, gems);
        if (!state.cheatActivated)
            PlayerPrefs.SetInt(SaveLoad.coinCountKey, state.coinCount);
        if (SaveLoad.instance.IsAlive())
            SaveLoad.instance.Save();
    }

    static int Saturating(int total, int add) => total > int.MaxValue - add ? int.MaxValue : total + add;

    /// <summary>The sector label for a whole end angle; only the table's sectors have their own.</summary>
    public static string LabelFor(int wholeAngle) => wholeAngle switch
    {
        0 => "1",
        -45 => "11",
        -90 => "9",
        -135 => "7",
        -180 => "5",
        -225 => "3",
        _ => "TrayAgain",
    };
}
