/*
 * Registers builders for the run's services, a level's screens, its exit and the tutorial pieces,
 * and holds the look the menus share. Register stores a builder under each name; a builder creates
 * a template, adds components and fills in their references. Builders that make text or panels
 * call MenuLook.Apply first, because UiBuilder and Text take their pictures, colours and font from
 * static fields which Apply fills. Call ties a button to a component's method by name. Controls
 * made later under the same parent are drawn on top, so the order of construction inside a screen
 * matters.
 */
using Hopwood.Audio;
using Hopwood.Screens;
using Hopwood.Services;
using Hopwood.Tutorial;

namespace Hopwood.Content;

/// <summary>
/// Templates of the screens, music, adverts, analytics and tutorial: the run-wide objects, a level's own screens
/// (pause, game over, loading), the level exit, and the pieces a tutorial map places.
/// </summary>
[PrefabSet]
public static class ScreensPrefabs
{
    // Drawn over the level's HUD (10) and touch controls (5), under adverts (900 and up).
    public const int LevelScreensOrder = 20;
    /// <summary>
    /// Over the HUD at 10 and under the level screens at 20, so pausing covers the hints. The level
    /// info card takes the next number up, 16.
    /// </summary>
    public const int TutorialHintsOrder = 15;
    /// <summary>
    /// Above the adverts, so the counter stays readable over them.
    /// </summary>
    public const int FpsOrder = 1200;

    // The level exit: the door's picture and a trigger a little taller than the player.
    static readonly Vector2 ExitTriggerSize = new(1f, 3f);
    const float ExitWaitToMove = 1f;
    const float ExitWaitToLoad = 1.5f;
    /// <summary>
    /// Taller than the exit's trigger: 4 units against 3.
    /// </summary>
    static readonly Vector2 ZoneSize = new(1f, 4f);

    /// <summary>
    /// The names are what maps and other code ask for, so renaming one breaks those who use it. A
    /// prefab's name and its template's name may differ, as with TutorialTriggerHidden.
    /// </summary>
    public static void Register()
    {
        Prefabs.Register("MusicManager", BuildMusicManager);
        Prefabs.Register("AdsManager", BuildAdsManager);
        Prefabs.Register("MyAnalytics", () => Single<MyAnalytics>("MyAnalytics"));
        Prefabs.Register("FPSDisplay", BuildFpsDisplay);
        Prefabs.Register("RunServices", () => Single<RunServices>("RunServices"));
        Prefabs.Register("LevelScreens", BuildLevelScreens);
        Prefabs.Register("LevelEnd", BuildLevelEnd);

        Prefabs.Register("GamePlayTutorial", BuildGamePlayTutorial);
        Prefabs.Register("TutorialTrigger", () => BuildZone("TutorialTrigger", hidden: false));
        // Shares the builder and the template name with the visible zone; only its starting state
        // differs.
        Prefabs.Register("TutorialTriggerHidden", () => BuildZone("TutorialTrigger", hidden: true));
        Prefabs.Register("NewTutorial", BuildNewTutorial);
        Prefabs.Register("TutorialLight", BuildTutorialLight);
        Prefabs.Register("TutorialMarker", BuildTutorialMarker);
        // Only the name of the dummy's prefab is stored here, so it makes no difference that the
        // dummy itself is registered further down.
        Prefabs.Register("TutorialEnemy", () => BuildSpawn("TutorialEnemy", TutorialDummy.PrefabName, Vector3.Zero));
        Prefabs.Register("TutorialCoins", () => BuildSpawn("TutorialCoins", "Coin", CoinArc()));
        Prefabs.Register(TutorialDummy.PrefabName, BuildTutorialDummy);
        // A bare place other objects refer to (where a fallen player comes back).
        Prefabs.Register("TutorialPoint", () => GameObject.CreateTemplate("TutorialPoint"));
        Prefabs.Register("LevelInfoTutorial", BuildLevelInfoTutorial);
    }

    /// <summary>
    /// For services that need no settings: one object carrying one component with its default
    /// values.
    /// </summary>
    static GameObject Single<T>(string name) where T : Component, new()
    {
        var go = GameObject.CreateTemplate(name);
        go.AddComponent<T>();
        return go;
    }

    // ---- run-wide --------------------------------------------------------------------------------

    static GameObject BuildMusicManager()
    {
        var go = GameObject.CreateTemplate("MusicManager");
        var source = go.AddComponent<AudioSource>();
        // Loops a theme until it is changed. The source gets no clip here and does not start by
        // itself; the three themes are handed to MusicManager instead.
        source.loop = true;
        source.playOnAwake = false;
        source.music = true;
        var music = go.AddComponent<MusicManager>();
        // The sound is given as a lambda, so the GameSounds field is read only when Sound runs it,
        // not while the argument is being prepared.
        music.mainMenuMusic = SpineArt.Sound(() => GameSounds.mainMenuMusic, "music_menu");
        music.levelMusic = SpineArt.Sound(() => GameSounds.levelMusic, "music_level");
        music.actEndMusic = SpineArt.Sound(() => GameSounds.actEndMusic, "music_act_end");
        return go;
    }

    static GameObject BuildAdsManager()
    {
        var go = GameObject.CreateTemplate("AdsManager");
        var ads = go.AddComponent<AdsManager>();
        // House advert units of the desktop's advertising service.
        ads.bannerAdID = "house-banner";
        ads.squareBannerAdID = "house-square-banner";
        ads.interstitialAdID = "house-interstitial";
        ads.freeCoinsRewardAdID = "house-rewarded-coins";
        ads.reviveAdID = "house-rewarded-revive";
        // Supplies the pictures for the house adverts when this object wakes.
        go.AddComponent<HouseAdArt>();
        return go;
    }

    static GameObject BuildFpsDisplay()
    {
        // Must come before the text below, which relies on the default font set here.
        MenuLook.Apply();
        var go = GameObject.CreateTemplate("FPSDisplay");
        go.AddComponent<Canvas>().sortingOrder = FpsOrder;
        Stretch(go);
        var fps = go.AddComponent<FPSDisplay>();
        // The top right corner, above the level name: clear of the titles, the menus and the HUD.
        fps.fpsText = UiBuilder.Text(go, "FpsText", UiRect.TopRight(-4, 1, 160, 10), "", 1, TextAnchor.UpperRight, new Color(1f, 1f, 0.5f, 1f));
        fps.fpsText.outline = true;
        return go;
    }

    // ---- a level's screens -----------------------------------------------------------------------

    static GameObject BuildLevelScreens()
    {
        // Fills the shared font and skin before the first button or card is made.
        MenuLook.Apply();
        var root = GameObject.CreateTemplate("LevelScreens");
        // One canvas carries the pause button, the panels and the loading screen, so their order
        // among themselves comes only from the order they are made in.
        root.AddComponent<Canvas>().sortingOrder = LevelScreensOrder;
        Stretch(root);
        var pause = root.AddComponent<PauseScreen>();
        pause.levelSelect = "ActSelecting";
        pause.mainMenu = "MainMenu";
        var screens = root.AddComponent<LevelScreens>();

        // The pause button: Escape, P or the controller's Start; never focused, so the A button only jumps.
        // Below the level name and lives labels, never over them.
        var pauseButton = UiBuilder.IconButton(root, "PauseButton", UiRect.TopRight(-8, 56, 24, 24), SpineArt.Still("ui_pause"));
        // The pause key both opens and closes the menu: this button answers to Pause, and Resume
        // on the panel answers to Pause as well as Cancel.
        pauseButton.hotkeyActions = new[] { InputAction.Pause };
        pauseButton.navigable = false;
        Call(pauseButton, pause, nameof(PauseScreen.PauseButton));
        screens.pauseButton = pauseButton.gameObject;

        // Panels stand left of centre: the square banner takes the bottom-right corner.
        var panel = MenuLook.Flat(root, "PausePanel", UiRect.Fill(), new Color(0f, 0f, 0f, 0.55f));
        var card = MenuLook.Card(panel, "Card", UiRect.Center(-90, 0, 210, 200));
        UiBuilder.Text(card, "Title", UiRect.Top(0, 14, 190, 20), GameTexts.Get("pause.title"), 2, TextAnchor.MiddleCenter, MenuLook.gold);
        var resume = MenuLook.Button(card, "Resume", UiRect.Top(0, 50, 150, 24), GameTexts.Get("pause.resume"));
        resume.hotkeyActions = new[] { InputAction.Pause, InputAction.Cancel };
        Call(resume, pause, nameof(PauseScreen.Resume));
        Call(MenuLook.Button(card, "Levels", UiRect.Top(0, 80, 150, 24), GameTexts.Get("pause.levels")), pause, nameof(PauseScreen.LevelSelect));
        // Built under the root rather than inside the pause panel, and after it, so it fills the
        // screen and is drawn over the pause card. Passing the card as what lies behind keeps its
        // buttons from being pressed meanwhile. It has to exist before the Options button, whose
        // call needs it as a target.
        var options = OptionsPrefabs.BuildOptionsPanel(root, card.gameObject);
        Call(MenuLook.Button(card, "Options", UiRect.Top(0, 110, 150, 24), GameTexts.Get("menu.options")), options, nameof(OptionsScreen.Open));
        Call(MenuLook.Button(card, "MainMenu", UiRect.Top(0, 140, 150, 24), GameTexts.Get("menu.main_menu")), pause, nameof(PauseScreen.QuitToMainMenu));
        var resumeKeys = UiBuilder.Text(card, "ResumeKeys", UiRect.Top(0, 172, 190, 12), "", 1, TextAnchor.MiddleCenter, MenuLook.dim);
        resumeKeys.gameObject.AddComponent<KeyPrompt>().template = GameTexts.Get("pause.resume_keys");
        // Puts the focus on Resume when the panel appears, so keyboard and controller players have
        // a starting point.
        panel.gameObject.AddComponent<FocusOnEnable>().target = resume;
        pause.pauseScreen = panel.gameObject;
        screens.pausePanel = panel.gameObject;

        var over = MenuLook.Flat(root, "GameOverPanel", UiRect.Fill(), new Color(0.1f, 0f, 0f, 0.55f));
        var gameOver = over.gameObject.AddComponent<GameOver>();
        gameOver.levelSelect = "ActSelecting";
        gameOver.mainMenu = "MainMenu";
        var oCard = MenuLook.Card(over, "Card", UiRect.Center(-90, 0, 230, 220));
        UiBuilder.Text(oCard, "Title", UiRect.Top(0, 14, 210, 20), GameTexts.Get("gameover.title"), 2, TextAnchor.MiddleCenter, new Color(1f, 0.45f, 0.35f, 1f));
        // The two ways to continue are kept in GameOver's fields as well as wired to its methods,
        // so it can reach these buttons later; the three below are only wired.
        gameOver.checkPointButton = MenuLook.Button(oCard, "GemContinue", UiRect.Top(0, 46, 190, 24), GameTexts.Get("gameover.gem_continue"));
        Call(gameOver.checkPointButton, gameOver, nameof(GameOver.LastCheckPoint));
        gameOver.rewardCheckPoint = MenuLook.Button(oCard, "AdContinue", UiRect.Top(0, 76, 190, 24), GameTexts.Get("gameover.advert_continue"));
        Call(gameOver.rewardCheckPoint, gameOver, nameof(GameOver.WatchAdToRespawn));
        Call(MenuLook.Button(oCard, "Restart", UiRect.Top(0, 106, 190, 24), GameTexts.Get("gameover.restart")), gameOver, nameof(GameOver.Restart));
        Call(MenuLook.Button(oCard, "Levels", UiRect.Top(0, 136, 190, 24), GameTexts.Get("pause.levels")), gameOver, nameof(GameOver.LevelSelect));
        Call(MenuLook.Button(oCard, "MainMenu", UiRect.Top(0, 166, 190, 24), GameTexts.Get("menu.main_menu")), gameOver, nameof(GameOver.QuitToMainMenu));
        over.gameObject.AddComponent<FocusOnEnable>();
        // Hidden until the game is over; screens and the focus pause below hold references to it
        // so they can find it while it is inactive.
        over.gameObject.SetActive(false);
        screens.gameOverPanel = over.gameObject;

        // Added after both panels because it needs the pause screen and the game over panel.
        var focusPause = root.AddComponent<FocusPause>();
        focusPause.pause = pause;
        focusPause.gameOverPanel = over.gameObject;

        // Made last so that it covers the pause, options and game over panels while a scene loads.
        // Its bar goes to the pause screen, which holds both references.
        var loading = MenuLook.LoadingPanel(root, out var slider);
        pause.loadingScreen = loading;
        pause.slider = slider;
        return root;
    }

    /// <summary>
    /// Stores the target and the method's name as plain fields on a component beside the button.
    /// The name is a string, so pass it with nameof: a typed name would not follow a rename and the
    /// compiler would not notice. The argument stays null for methods that take none.
    /// </summary>
    static void Call(Button button, Component target, string method, string argument = null)
    {
        var call = button.gameObject.AddComponent<ButtonCall>();
        call.target = target;
        call.method = method;
        call.argument = argument;
    }

    static GameObject BuildLevelEnd()
    {
        var go = GameObject.CreateTemplate("LevelEnd");
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = SpineArt.Still("exit_door");
        sr.sortingOrder = 5;
        var box = go.AddComponent<BoxCollider2D>();
        // A trigger, so the player can walk into the doorway instead of being stopped by it.
        box.isTrigger = true;
        box.size = ExitTriggerSize;
        var end = go.AddComponent<LevelEnd>();
        end.waitToMove = ExitWaitToMove;
        end.waitToLoad = ExitWaitToLoad;
        // A map that names no next scene leads back to the selection rather than nowhere.
        end.levelToLoad = "ActSelecting";
        end.levelAfterTutorial = "ActSelecting";
        return go;
    }

    // ---- tutorial ----------------------------------------------------------------------------------

    static GameObject BuildGamePlayTutorial()
    {
        MenuLook.Apply();
        var go = GameObject.CreateTemplate("GamePlayTutorial");
        var t = go.AddComponent<GamePlayTutorial>();
        var hints = go.CreateChild("Hints");
        hints.AddComponent<Canvas>().sortingOrder = TutorialHintsOrder;
        Stretch(hints);
        // The ten hints share the same place at the top of the screen, so only one should show at
        // a time. This one starts visible and the other nine start hidden.
        t.moveRightButton = Hint(hints, "MoveRightHint", GameTexts.Get("tutorial.move_right"), true);
        t.moveLeftButton = Hint(hints, "MoveLeftHint", GameTexts.Get("tutorial.move_left"), false);
        t.runOnHint = Hint(hints, "RunOnHint", GameTexts.Get("tutorial.run_on"), false);
        t.JumpButton = Hint(hints, "JumpHint", GameTexts.Get("tutorial.jump"), false);
        t.heldJumpHint = Hint(hints, "HeldJumpHint", GameTexts.Get("tutorial.held_jump"), false);
        t.appleHint = Hint(hints, "AppleHint", GameTexts.Get("tutorial.apples"), false);
        t.FireButton = Hint(hints, "FireHint", GameTexts.Get("tutorial.throw"), false);
        t.headJump = Hint(hints, "HeadJumpHint", GameTexts.Get("tutorial.stomp"), false);
        t.flagHint = Hint(hints, "FlagHint", GameTexts.Get("tutorial.flag"), false);
        t.doubleJumpHint = Hint(hints, "DoubleJumpHint", GameTexts.Get("tutorial.double_jump"), false);
        var black = UiBuilder.Image(hints, "BlackOut", UiRect.Fill(), null, new Color(0f, 0f, 0f, 0f));
        var animator = black.gameObject.AddComponent<Animator>();
        // The black image starts fully transparent, and the controller rests in its Clear state
        // until the fade's trigger is set.
        animator.runtimeAnimatorController = FadeController();
        black.gameObject.AddComponent<ImageFade>();
        t.blackOutEffect = black.gameObject;
        // Made after the fade, so it is drawn over it: the screen darkens behind the banner, not over it.
        // At the top, where the hints were: the level-complete card comes up in the middle of the screen.
        var banner = MenuLook.Card(hints, "TutorialComplete", UiRect.Top(0, 36, 300, 36));
        UiBuilder.Text(banner, "Text", UiRect.Fill(6), GameTexts.Get("tutorial.complete"), 2, TextAnchor.MiddleCenter, MenuLook.gold);
        // Hidden until the tutorial is finished.
        banner.gameObject.SetActive(false);
        t.tutorialComplete = banner.gameObject;
        return go;
    }

    /// <summary>
    /// Makes a hint card and returns its object, so the tutorial can show and hide frame and text
    /// together.
    /// </summary>
    static GameObject Hint(GameObject canvas, string name, string text, bool shown)
    {
        var card = MenuLook.Card(canvas, name, UiRect.Top(0, 40, 380, 30));
        var label = UiBuilder.Text(card, "Text", UiRect.Fill(6), text, 1);
        // A brace marks a text with key names to fill in, which KeyPrompt does from the template;
        // a text without one stays as written.
        if (text.Contains('{'))
            label.gameObject.AddComponent<KeyPrompt>().template = text;
        card.gameObject.SetActive(shown);
        return card.gameObject;
    }

    /// <summary>
    /// Two states, Clear and the fade, joined by one transition that the trigger sets off. There is
    /// no way back, so once faded the animator stays there. The trigger and the state share the
    /// name ImageFade.FadeState and must keep matching. The clips are given no frames, so they draw
    /// nothing themselves.
    /// </summary>
    static AnimatorController FadeController()
    {
        var c = new AnimatorController("BlackOut");
        c.AddParameter(ImageFade.FadeState, AnimatorParameterType.Trigger);
        var layer = c.AddLayer("Base");
        layer.defaultState = "Clear";
        layer.states.Add(new AnimatorState("Clear", new AnimationClip { name = "Clear" }));
        layer.states.Add(new AnimatorState(ImageFade.FadeState, new AnimationClip { name = ImageFade.FadeState }));
        layer.transitions.Add(new AnimatorTransition("Clear", ImageFade.FadeState, new AnimatorCondition(ImageFade.FadeState, AnimatorConditionMode.If)));
        return c;
    }

    /// <summary>
    /// A tall trigger zone for the tutorial. A hidden one starts inactive and notices nobody until
    /// something switches it on.
    /// </summary>
    static GameObject BuildZone(string name, bool hidden)
    {
        var go = GameObject.CreateTemplate(name);
        var box = go.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.size = ZoneSize;
        go.AddComponent<TutorialTriggers>();
        go.SetActive(!hidden);
        return go;
    }

    static GameObject BuildNewTutorial()
    {
        var go = GameObject.CreateTemplate("NewTutorial");
        var box = go.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        // Wide and low, 4 by 1, unlike the upright zones above.
        box.size = new Vector2(4f, 1f);
        go.AddComponent<NewTutorial>();
        return go;
    }

    // An arrow pointing down at the next place to go (a big star in the sky read as a pickup that wasn't one).
    static GameObject BuildTutorialLight()
    {
        var go = GameObject.CreateTemplate("TutorialLight");
        go.transform.localScale = new Vector3(2f, 2f, 1f);
        var pulse = go.CreateChild("Pulse");
        // A quarter turn clockwise about Z makes the right-pointing arrow point down: (1, 0)
        // becomes (0, -1). The turn is on the child, so a map can place the root without undoing
        // it.
        pulse.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
        var sr = pulse.AddComponent<SpriteRenderer>();
        sr.sprite = SpineArt.Still("ui_arrow_right");
        sr.color = new Color(1f, 0.95f, 0.5f, 0.9f);
        sr.sortingOrder = 15;
        pulse.AddComponent<AnimPinching>();
        return go;
    }

    static GameObject BuildTutorialMarker()
    {
        var go = GameObject.CreateTemplate("TutorialMarker");
        // Starts hidden, and differs from the light above in being larger, untinted and left
        // pointing right.
        go.transform.localScale = new Vector3(2.5f, 2.5f, 1f);
        var pulse = go.CreateChild("Pulse");
        var sr = pulse.AddComponent<SpriteRenderer>();
        sr.sprite = SpineArt.Still("ui_arrow_right");
        sr.sortingOrder = 15;
        pulse.AddComponent<AnimPinching>();
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// A placeholder that stores which prefab to make and the offsets to make it at. It starts
    /// inactive, so nothing appears before the tutorial reaches it. One offset gives one copy, as
    /// for the enemy; the coins pass seven.
    /// </summary>
    static GameObject BuildSpawn(string name, string prefab, params Vector3[] offsets)
    {
        var go = GameObject.CreateTemplate(name);
        var spawn = go.AddComponent<TutorialSpawn>();
        spawn.prefab = prefab;
        spawn.offsets = offsets;
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Seven points, one unit apart, on a parabola centred over the spawn: x runs from -3 to 3 and
    /// the height is 2 at the middle, 1.8 one step out, 1.2 two steps out and 0.2 at the ends.
    /// </summary>
    static Vector3[] CoinArc()
    {
        var arc = new Vector3[7];
        for (int i = 0; i < arc.Length; i++)
        {
            float x = i - 3f;
            arc[i] = new Vector3(x, 2f - x * x * 0.2f, 0f);
        }
        return arc;
    }

    /// <summary>
    /// A practice enemy with a picture, the Enemy tag and a trigger. It is given no rigidbody, and
    /// the trigger does not block the player.
    /// </summary>
    static GameObject BuildTutorialDummy()
    {
        var go = GameObject.CreateTemplate(TutorialDummy.PrefabName);
        go.tag = "Enemy";
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = SpineArt.Still("walker_walk");
        sr.sortingOrder = 10;
        var box = go.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.size = new Vector2(0.9f, 0.9f);
        go.AddComponent<TutorialDummy>();
        return go;
    }

    /// <summary>
    /// A card naming the keys, with a line below that says how to start and a hand pointing at that
    /// line. The card starts hidden and is kept in handPointer.
    /// </summary>
    static GameObject BuildLevelInfoTutorial()
    {
        MenuLook.Apply();
        var go = GameObject.CreateTemplate("LevelInfoTutorial");
        go.AddComponent<Canvas>().sortingOrder = TutorialHintsOrder + 1;
        Stretch(go);
        var info = go.AddComponent<LevelInfoTutorial>();
        // Below the hints (which start at the top), clear of the lane the character runs along.
        var card = MenuLook.Card(go, "HandPointer", UiRect.Top(0, 82, 420, 48));
        var keys = UiBuilder.Text(card, "Keys", UiRect.Top(0, 8, 400, 12), "", 1, TextAnchor.MiddleCenter);
        keys.gameObject.AddComponent<KeyPrompt>().template = GameTexts.Get("tutorial.keys");
        // Made before the hand, whose place depends on this text's measured width. With a width of
        // 200 the text begins 100 left of the centre and the hand is centred at -112; being 16
        // wide it ends at -104, leaving a gap of 4.
        var tap = UiBuilder.Text(card, "Tap", UiRect.Bottom(0, -8, 400, 12), GameTexts.Get("tutorial.start"), 1, TextAnchor.MiddleCenter, MenuLook.gold);
        // Just before the line that says what to press, pointing at it.
        var hand = UiBuilder.Image(card, "Hand", UiRect.Center(-tap.preferredWidth / 2f - 12f, 10, 16, 16), SpineArt.Still("ui_arrow_right"), MenuLook.gold);
        hand.gameObject.AddComponent<TitleBob>();
        card.gameObject.SetActive(false);
        info.handPointer = card.gameObject;
        return go;
    }

    /// <summary>
    /// Gives a canvas object a rectangle that fills its parent, which the anchored controls inside
    /// it are laid out against.
    /// </summary>
    static void Stretch(GameObject go)
    {
        var rt = go.AddComponent<RectTransform>();
        UiRect.Fill().ApplyTo(rt);
    }
}

/// <summary>Hands the game's own art to the house adverts, so they look like this game's family.</summary>
public class HouseAdArt : Component
{
    /// <summary>
    /// Fills the shared art once: if the list already holds pictures, a later wake leaves it alone.
    /// When none of the pictures is found the list stays empty, and the next wake tries again.
    /// </summary>
    protected override void Awake()
    {
        if (ServiceRunner.houseArt.Length > 0)
            return;
        var art = new List<Sprite>();
        foreach (var name in new[] { "player1_run", "player2_run", "player3_idle", "player0_run" })
        {
            var s = SpineArt.Still(name);
            // Missing art is skipped, so the list holds no null entries and may be shorter than
            // the names.
            if (s != null)
                art.Add(s);
        }
        ServiceRunner.houseArt = art.ToArray();
    }
}

/// <summary>The menus' look: the game's pixel font, panel and button pictures, and a few colours.</summary>
public static class MenuLook
{
    public static readonly Color gold = new(1f, 0.86f, 0.3f, 1f);
    public static readonly Color dim = new(0.75f, 0.8f, 0.9f, 1f);
    /// <summary>
    /// Border widths kept unstretched when the frames are scaled. They must match the art, or the
    /// corners will smear.
    /// </summary>
    const int PanelSlice = 8, ButtonSlice = 5;

    /// <summary>
    /// May be called again and again: a font or picture already set is kept, and one still missing
    /// is looked up once more. The colours are set to white on each call, so the pictures show
    /// untinted.
    /// </summary>
    public static void Apply()
    {
        if (Text.defaultFont == null)
            Text.defaultFont = SafeFont();
        UiBuilder.panelSprite ??= SpineArt.Still("ui_panel");
        UiBuilder.buttonSprite ??= SpineArt.Still("ui_button");
        UiBuilder.sliderBackgroundSprite ??= SpineArt.Still("ui_bar");
        UiBuilder.sliderFillSprite ??= SpineArt.Still("ui_bar_fill_green");
        UiBuilder.buttonColor = Color.white;
        UiBuilder.panelColor = Color.white;
        UiBuilder.sliderBackgroundColor = Color.white;
        UiBuilder.sliderFillColor = Color.white;
    }

    /// <summary>
    /// Returns null rather than failing when the art is absent or unreadable, so a screen can still
    /// be built; Apply then leaves the default font unset and asks again next time. Errors of other
    /// kinds still get through.
    /// </summary>
    static PixelFont SafeFont()
    {
        try { return GameArt.loaded || SpineArt.Has("ui_panel") ? GameArt.font : null; }
        catch (Exception e) when (e is IOException or InvalidDataException or KeyNotFoundException) { return null; }
    }

    /// <summary>A flat colour over its whole rectangle that stops the pointer (dimming backdrops, loading screens).</summary>
    public static Image Flat(UiParent parent, string name, UiRect rect, Color color)
    {
        var img = UiBuilder.Panel(parent, name, rect, color);
        // Drops any frame picture so that only the plain colour is drawn, and with no picture
        // there are no borders to slice.
        img.sprite = null;
        img.type = ImageType.Simple;
        return img;
    }

    /// <summary>A framed panel (the art's nine-slice box).</summary>
    public static Image Card(UiParent parent, string name, UiRect rect)
    {
        var img = UiBuilder.Panel(parent, name, rect);
        img.sliceBorder = PanelSlice;
        return img;
    }

    /// <summary>A menu button with the art's pictures for each state.</summary>
    public static Button Button(UiParent parent, string name, UiRect rect, string label, Action onClick = null, params KeyCode[] hotkeys)
    {
        var b = UiBuilder.Button(parent, name, rect, label, onClick, hotkeys);
        b.graphic.sliceBorder = ButtonSlice;
        // The skin's own focused picture shows the focus.
        b.focusRing = false;
        // The skin holds one picture for each of the four states, so a new button look needs all
        // four pieces of art.
        var skin = b.gameObject.AddComponent<ButtonSkin>();
        skin.normal = SpineArt.Still("ui_button");
        skin.focused = SpineArt.Still("ui_button_focused");
        skin.pressed = SpineArt.Still("ui_button_pressed");
        skin.disabled = SpineArt.Still("ui_button_disabled");
        return b;
    }

    /// <summary>Makes a button the way back: pressed by the keys the player has for "back" (Escape and the
    /// controller's B unless changed in the options).</summary>
    public static Button GoesBack(this Button b)
    {
        // The fixed keys are cleared so that only the Cancel action counts; otherwise an old key
        // would go on working after the player changed the binding. The button is returned so the
        // call can be chained onto its creation.
        b.hotkeys = Array.Empty<KeyCode>();
        b.hotkeyActions = new[] { InputAction.Cancel };
        return b;
    }

    /// <summary>The full-screen loading panel with its bar, hidden.</summary>
    public static GameObject LoadingPanel(UiParent parent, out Slider slider)
    {
        // Fully opaque, unlike the dimming backdrops, so the scene behind cannot be seen while it
        // is replaced. The bar is handed back for the caller to move.
        var panel = Flat(parent, "LoadingPanel", UiRect.Fill(), new Color(0.05f, 0.08f, 0.12f, 1f));
        UiBuilder.Text(panel, "Loading", UiRect.Center(0, -20, 240, 20), GameTexts.Get("notice.loading"), 2, TextAnchor.MiddleCenter, gold);
        slider = UiBuilder.Slider(panel, "Bar", UiRect.Center(0, 16, 260, 12));
        slider.GetComponent<Image>().sliceBorder = 2;
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }
}
