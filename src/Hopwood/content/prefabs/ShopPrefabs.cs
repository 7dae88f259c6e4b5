using Hopwood.Core;
using Hopwood.Player;
using Hopwood.Progress;
using Hopwood.Screens;

namespace Hopwood.Content;

/// <summary>
/// The character shop and fortune wheel panels of the main menu, the entry template the shop copies for each
/// character, and the player template of the character who runs on the second controller (<see cref="MarioEuric"/>).
/// </summary>
[PrefabSet]
public static class ShopPrefabs
{
    /// <summary>The catalogue id of the character whose template carries the second controller.</summary>
    public const int SecondControllerCharacter = 1;
    public const string EntryPrefab = "CharacterShopEntry";
    /// <summary>Spins of the fortune wheel a new player starts with.</summary>
    public const int FreeSpins = 3;

    // ---- second controller feel (Bramble, the frog; 1 unit = 1 tile): the speed is set outright, so it is the run
    // speed itself, at once and stopping at once; a steadier run than Pip's, the highest first jump (held ≈ 4.4 tiles)
    // and a small second hop. Knockback and pools are every character's (SpinePrefabs) ----
    const float MoveSpeed = 6.5f;
    const float FastMoveSpeed = 9f;
    const float JumpSpeed = 23f;
    const float SecondJumpSpeed = 13f;

    const float PowerButtonDelay = 1f;

    // ---- shop layout, virtual pixels (640×360, y down) ----
    const float ShopWidth = 600f, ShopHeight = 330f;
    const float EntryWidth = 180f, EntryHeight = 236f;
    const float EntrySpacing = 12f;
    const int PortraitSize = 64;

    // ---- wheel layout ----
    const float WheelPanelWidth = 420f, WheelPanelHeight = 330f;
    const int WheelScale = 2;
    const float LabelRadius = 58f;
    const int LightCount = 16;
    const float LightRadius = 105f;
    const int LightSize = 8;
    const float LightsIdleSpeed = 0.2f;
    const float BlinkFps = 4f;

    public static void Register()
    {
        Prefabs.Register("Player" + SecondControllerCharacter, () => BuildSecondControllerPlayer(SecondControllerCharacter));
        Prefabs.Register(EntryPrefab, BuildEntry);
    }

    // ---- the character on the second controller ------------------------------------------------------

    static GameObject BuildSecondControllerPlayer(int id)
    {
        // The same body, animations, hurt blink and hit boxes as every character, from the same art names.
        var go = SpinePrefabs.CharacterBody("Player" + id, "player" + id);
        var parts = SpinePrefabs.AddCharacterParts(go);

        var me = go.AddComponent<MarioEuric>();
        me.moveSpeed = MoveSpeed;
        me.fastMoveSpeed = FastMoveSpeed;
        SpinePrefabs.SetCharacterTuning(me, parts, SpinePrefabs.AddCharacterSounds(go));
        me.jumpSpeed = JumpSpeed;
        me.secondJumpSpeed = SecondJumpSpeed;
        me.projectilePrefab = Prefabs.Has("Projectile") ? Prefabs.Get("Projectile") : null;
        return go;
    }

    // ---- the level's touch controls ---------------------------------------------------------------

    /// <summary>The throw button of the touch controls shows only while a power is held, and for about seven
    /// seconds after it is lost (the countdown loses one frame's time per tenth of a second).</summary>
    public static void ShowWhilePowered(GameObject kitButton)
    {
        var visibility = kitButton.AddComponent<ButtonVisibility>();
        visibility.buttonName = kitButton.GetComponent<TouchButton>().buttonName;
        visibility.invisibleDelay = PowerButtonDelay;
    }

    /// <summary>
    /// The wide layout's direction pad stands where the normal layout has it and is moved in from the edge by its
    /// padding when the screen is wide, to the same place the wide layout's inset gave it.
    /// </summary>
    public static void PadOnWideScreens(GameObject pad, float normalInset)
    {
        var rect = pad.GetComponent<RectTransform>();
        float wideInset = rect.anchoredPosition.X;
        rect.anchoredPosition = new Vector2(normalInset, rect.anchoredPosition.Y);
        pad.AddComponent<ButtonPadding>().leftPadding = wideInset - normalInset;
    }

    // ---- the shop -----------------------------------------------------------------------------------

    /// <summary>One shop entry: portrait, name, description and the buy / equip button. The shop fills it.</summary>
    static GameObject BuildEntry()
    {
        MenuLook.Apply();
        var go = GameObject.CreateTemplate(EntryPrefab);
        UiRect.Center(EntryWidth, EntryHeight).ApplyTo(go.AddComponent<RectTransform>());
        var frame = go.AddComponent<Image>();
        frame.sprite = SpineArt.Still("ui_level");
        frame.type = ImageType.Sliced;
        frame.sliceBorder = 6;

        var panel = go.AddComponent<CharacterPanel>();
        UiBuilder.Panel(go, "PortraitBack", UiRect.Top(0, 10, PortraitSize + 12, PortraitSize + 12), new Color(0.1f, 0.12f, 0.2f, 0.55f)).sprite = null;
        panel.playerImage = UiBuilder.Image(go, "Portrait", UiRect.Top(0, 16, PortraitSize, PortraitSize), null);
        panel.playerImage.preserveAspect = true;
        panel.playerName = UiBuilder.Text(go, "Name", UiRect.Top(0, 96, EntryWidth - 16, 20), "", 2, TextAnchor.MiddleCenter, MenuLook.gold);
        panel.shortDisc = UiBuilder.Text(go, "Description", UiRect.Top(0, 122, EntryWidth - 20, 60), "", 1, TextAnchor.UpperCenter);

        panel.buyButton = MenuLook.Button(go, "BuyButton", UiRect.Bottom(0, -12, 128, 26), "0");
        panel.buttonText = panel.buyButton.GetComponentInChildren<Text>(includeInactive: true);
        var handler = panel.buyButton.gameObject.AddComponent<ButtonHandler>();
        handler.buttonText = panel.buttonText;
        handler.Equip = GameTexts.Get("shop.equip");
        handler.UnEquip = GameTexts.Get("shop.unequip");
        handler.Equiped = GameTexts.Get("shop.equipped");
        return go;
    }

    /// <summary>
    /// The main menu's shop panel, hidden: the run's coins, one entry per character of the catalogue, and a close
    /// button. Built straight into the menu scene (its buttons call the live shop).
    /// </summary>
    public static GameObject BuildShopPanel(UiParent parent)
    {
        MenuLook.Apply();
        FillPortraits(CatalogueOfRun());
        var panel = MenuLook.Card(parent, "ShopPanel", UiRect.Center(ShopWidth, ShopHeight));
        var shop = panel.gameObject.AddComponent<ShopCanvas>();
        shop.thisCanvas = panel.gameObject;
        shop.characterInfo = Prefabs.Get(EntryPrefab);

        UiBuilder.Text(panel, "Title", UiRect.Top(0, 12, 300, 20), GameTexts.Get("shop.title"), 2, TextAnchor.MiddleCenter, MenuLook.gold);
        var purse = UiBuilder.Panel(panel, "Purse", UiRect.TopLeft(14, 12, 110, 22), new Color(0.1f, 0.12f, 0.2f, 0.55f));
        purse.sprite = null;
        UiBuilder.Image(purse, "CoinIcon", UiRect.Left(5, 0, 14, 14), SpineArt.Still("ui_coin"));
        shop.shopCoinsDisplay = UiBuilder.Text(purse, "Coins", UiRect.Left(24, 0, 82, 14), "0", 1, TextAnchor.MiddleLeft);

        var holder = UiBuilder.Group(panel, "Holder", UiRect.Center(0, 4, ShopWidth - 24, EntryHeight));
        holder.gameObject.AddComponent<ShopEntryRow>().spacing = EntrySpacing;
        shop.holder = holder;

        MenuLook.Button(panel, "Close", UiRect.Bottom(0, -10, 120, 22), GameTexts.Get("shop.close"), shop.ShopClose).GoesBack();
        return panel.gameObject;
    }

    // The catalogue is plain data made before the art; each character's picture is its own idle frame.
    static void FillPortraits(CharactersData data)
    {
        foreach (Character c in data.characters)
            c.playerImage ??= SpineArt.Still("player" + c.id + "_idle");
    }

    static CharactersData CatalogueOfRun() => SaveLoad.instance.IsAlive() && SaveLoad.instance.characterData != null
        ? SaveLoad.instance.characterData
        : GameCatalogues.charactersData;

    // ---- the fortune wheel ------------------------------------------------------------------------------

    /// <summary>
    /// The main menu's wheel panel, hidden: the wheel with its six labelled sectors, the pointer, a ring of lights,
    /// the spins left, the last result, and the spin and close buttons.
    /// </summary>
    public static GameObject BuildWheelPanel(UiParent parent, Action close)
    {
        MenuLook.Apply();
        var panel = MenuLook.Card(parent, "SpinWheelPanel", UiRect.Center(WheelPanelWidth, WheelPanelHeight));
        var manager = panel.gameObject.AddComponent<FortuneWheelManager>();
        var view = panel.gameObject.AddComponent<FortuneWheelView>();
        view.manager = manager;

        UiBuilder.Text(panel, "Title", UiRect.Top(0, 10, 300, 20), GameTexts.Get("wheel.title"), 2, TextAnchor.MiddleCenter, MenuLook.gold);

        float size = FortuneWheelSectors.WheelSize * WheelScale;
        var area = UiBuilder.Group(panel, "WheelArea", UiRect.Center(-50, 6, size, size));

        // The lights stand still round the wheel; the animation only sets their pace.
        var lights = UiBuilder.Group(area, "Lights", UiRect.Center(size, size));
        var animator = lights.gameObject.AddComponent<Animator>();
        animator.runtimeAnimatorController = LightsAnimator();
        animator.speed = LightsIdleSpeed;
        manager.lightsAnimator = animator;
        view.lights = new Image[LightCount];
        for (int i = 0; i < LightCount; i++)
        {
            float a = i * MathF.PI * 2f / LightCount;
            float x = MathF.Round(MathF.Sin(a) * LightRadius), y = MathF.Round(-MathF.Cos(a) * LightRadius);
            view.lights[i] = UiBuilder.Image(lights, "Light" + i, UiRect.Center(x, y, LightSize * WheelScale, LightSize * WheelScale), FortuneWheelSectors.bulbDarkSprite);
        }
        view.lightOn = FortuneWheelSectors.bulbLitSprite;
        view.lightOff = FortuneWheelSectors.bulbDarkSprite;

        var circle = UiBuilder.Image(area, "Circle", UiRect.Center(size, size), FortuneWheelSectors.wheelSprite);
        manager.Circle = circle.gameObject;
        view.wheel = circle.transform;
        view.labelRadius = LabelRadius;
        var sectors = FortuneWheelSectors.sectors;
        view.labels = new RectTransform[sectors.Length];
        for (int i = 0; i < sectors.Length; i++)
        {
            string text = FortuneWheelSectors.DisplayText(sectors[i].label);
            int scale = text.Length <= 2 ? 2 : 1;
            var label = UiBuilder.Text(area, "Sector " + sectors[i].label, UiRect.Center(48, 24), text, scale);
            label.wrap = false;
            view.labels[i] = label.rectTransform;
            // What the sector pays, under its number.
            string icon = FortuneWheelSectors.PrizeIcon(sectors[i].label);
            if (icon != null)
                UiBuilder.Image(label, "Prize", UiRect.Center(0, 13, 10, 10), SpineArt.Still(icon)).preserveAspect = true;
        }
        var pointer = UiBuilder.Image(area, "Pointer", UiRect.Top(0, -14, 32, 32), SpineArt.Still("ui_wheel_pointer"));
        pointer.preserveAspect = true;

        // The side column: spins left, the last result, the buttons.
        var side = UiBuilder.Group(panel, "Side", UiRect.Right(-14, 6, 118, 200));
        UiBuilder.Text(side, "SpinsLabel", UiRect.Top(0, 0, 118, 12), GameTexts.Get("wheel.spins_left"), 1, TextAnchor.MiddleCenter, MenuLook.dim);
        manager.availableSpinsText = UiBuilder.Text(side, "Spins", UiRect.Top(0, 14, 118, 20), "0", 2);
        UiBuilder.Text(side, "ResultLabel", UiRect.Top(0, 50, 118, 12), GameTexts.Get("wheel.result"), 1, TextAnchor.MiddleCenter, MenuLook.dim);
        manager.rewardText = UiBuilder.Text(side, "Result", UiRect.Top(0, 62, 118, 40), "-", 2, TextAnchor.MiddleCenter, MenuLook.gold);
        var spin = MenuLook.Button(side, "Spin", UiRect.Top(0, 118, 110, 26), GameTexts.Get("wheel.spin"), manager.SpinTheWheel, KeyCode.Space);
        spin.gameObject.AddComponent<FocusOnEnable>().target = spin;
        view.spinButton = spin;
        var hint = UiBuilder.Text(side, "NoSpins", UiRect.Top(0, 98, 118, 20), GameTexts.Get("wheel.no_spins"), 1, TextAnchor.MiddleCenter, MenuLook.dim);
        hint.gameObject.SetActive(false);
        view.noSpinsHint = hint.gameObject;
        MenuLook.Button(side, "Close", UiRect.Top(0, 152, 110, 22), GameTexts.Get("shop.close"), close).GoesBack();
        return panel.gameObject;
    }

    // One state whose two steps the lights alternate on; the wheel only changes its speed.
    static AnimatorController LightsAnimator()
    {
        var c = new AnimatorController { name = "WheelLights" };
        var layer = new AnimatorLayer { name = "Base", defaultWeight = 1f, defaultState = "Blink" };
        layer.states.Add(new AnimatorState
        {
            name = "Blink",
            clip = new AnimationClip { name = "Blink", frames = Array.Empty<Sprite>(), tints = new[] { Color.white, Color.white }, fps = BlinkFps, loop = true },
        });
        c.layers.Add(layer);
        return c;
    }
}
