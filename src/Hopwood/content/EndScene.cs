/*
 * Builds the closing scene in code when the runtime asks for it: Register only hands over Build as
 * a delegate, so nothing is created at that point. Build makes the services and camera first, then
 * one canvas that holds the backdrop, title, two animated figures, credits card and button. The
 * TheEnd component sits on that canvas, and the button's handler calls it to leave for BackTo.
 */
using Hopwood.Screens;

namespace Hopwood.Content;

/// <summary>
/// The final screen, "TheEnd", built in code like the menus: the two friends together again, a few lines of credits
/// and one button back to the main menu (Enter presses it).
/// </summary>
public static class EndScene
{
    public const string Name = "TheEnd";
    const string BackTo = "MainMenu";
    static readonly Color NightSky = new(0.16f, 0.2f, 0.38f, 1f);

    // The third line is the game's name, in gold.
    static string[] Credits() => new[]
    {
        GameTexts.Get("end.story"),
        "",
        GameTexts.Get("title.name"),
        GameTexts.Get("end.makers"),
        GameTexts.Get("end.tools"),
        "",
        GameTexts.Get("end.thanks"),
    };

    public static void Register(GameRuntime rt) => rt.scenes.Add(Name, Build);

    static void Build()
    {
        GameObject.Instantiate(Prefabs.Get("RunServices"));
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>().backgroundColor = NightSky;

        MenuLook.Apply();
        var canvas = UiBuilder.Canvas("EndCanvas");
        UiRect.Fill().ApplyTo(canvas.gameObject.AddComponent<RectTransform>());
        UiBuilder.Image(canvas, "Sky", UiRect.Fill(), SpineArt.Still("bg_sky"), new Color(0.55f, 0.6f, 0.85f, 1f));
        UiBuilder.Image(canvas, "Hills", UiRect.Bottom(0, 0, 640, 240), SpineArt.Still("bg_hills"), new Color(0.6f, 0.65f, 0.85f, 1f));
        var end = canvas.gameObject.AddComponent<TheEnd>();

        var title = UiBuilder.Text(canvas, "Title", UiRect.Top(0, 18, 600, 48), GameTexts.Get("end.title"), 4, TextAnchor.MiddleCenter, MenuLook.gold);
        title.shadowColor = new Color(0.1f, 0.05f, 0f, 0.9f);
        title.gameObject.AddComponent<TitleBob>();
        // The two are 72 apart and 48 wide, which leaves a gap of 24 between them.
        Friend(canvas, "Hero", UiRect.Center(-36, -54, 48, 48), "player0_run");
        Friend(canvas, "Friend", UiRect.Center(36, -54, 48, 48), "player1_run");

        var credits = Credits();
        // The height follows the line count: 7 entries give 20 + 7 * 12 = 104, and the empty ones
        // take a row too.
        var card = MenuLook.Card(canvas, "Credits", UiRect.Center(0, 40, 440, 20 + credits.Length * 12));
        // Gold goes by position, so index 2 must stay the game's name if entries in Credits move.
        for (int i = 0; i < credits.Length; i++)
            UiBuilder.Text(card, "Line" + i, UiRect.Top(0, 10 + i * 12, 420, 10), credits[i], 1, TextAnchor.MiddleCenter,
                i == 2 ? MenuLook.gold : Color.white);

        var back = MenuLook.Button(canvas, "MainMenu", UiRect.Bottom(0, -14, 160, 26), GameTexts.Get("menu.main_menu"), () => end.GoToMainMenu(BackTo),
            KeyCode.Escape, KeyCode.JoystickButtonB);
        back.gameObject.AddComponent<FocusOnEnable>().target = back;
    }

    static void Friend(UiParent parent, string name, UiRect rect, string art)
    {
        var img = UiBuilder.Image(parent, name, rect, SpineArt.Still(art));
        img.preserveAspect = true;
        var anim = img.gameObject.AddComponent<UiSpriteAnimation>();
        anim.frames = SpineArt.Frames(art);
        // Has is asked first because GameArt.Animation throws on an unknown name; that case, or a
        // speed of zero or less, gives 8.
        anim.fps = SpineArt.Has(art) && GameArt.Animation(art).fps > 0 ? GameArt.Animation(art).fps : 8f;
    }
}
