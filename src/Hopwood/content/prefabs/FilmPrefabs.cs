using Hopwood.Films;
using Hopwood.Screens;

namespace Hopwood.Content;

/// <summary>
/// Templates of the films: the actors (the characters' own bodies and animations, driven by
/// <see cref="CutScenePlayer"/>), the cage, the black-out, the film's triggers and timers, captions, the flyer of the
/// intro and the intro's skip button.
/// </summary>
[PrefabSet]
public static class FilmPrefabs
{
    // Actors run a little slower than the playable characters: the camera shows them for longer.
    const float ActorSpeed = 5f;
    // The probe looks straight down from the feet; 0.6 units reaches the ground from there with room for bumps.
    static readonly Vector3 GroundCheckOffset = new(0f, -0.4f, 0f);
    static readonly Vector2 TriggerSize = new(1f, 4f);
    const int CageOrder = 25;
    // Over the film but under the skip button, and under adverts and the frame-time read-out.
    const int BlackOutOrder = 30;
    const int CaptionOrder = 28;
    const int SkipOrder = 40;
    const float BlackOutSeconds = 3f;
    const float CageFadeSeconds = 1.5f;
    const float FlyerScale = 2.5f;
    const float FlyerSpeed = 6f;
    const float IntroSeconds = 12f;

    public static void Register()
    {
        Prefabs.Register("Euric", () => BuildActor("Euric", "player0", hero: true));
        Prefabs.Register("Mia", () => BuildActor("Mia", "player1", hero: false));
        Prefabs.Register("Cage", BuildCage);
        Prefabs.Register("BlackOut", BuildBlackOut);
        Prefabs.Register("DemoTrigger", () => Trigger<DemoTrigger>("DemoTrigger"));
        Prefabs.Register("DemoExit", BuildDemoExit);
        Prefabs.Register("DemoExti", () => Trigger<DemoExti>("DemoExti"));
        Prefabs.Register("Act1Demo", () => Single<Act1Demo>("Act1Demo"));
        Prefabs.Register("CutSceneDuration", BuildCutSceneDuration);
        Prefabs.Register("ActorCue", () => Single<ActorCue>("ActorCue"));
        Prefabs.Register("FilmCaption", BuildCaption);
        Prefabs.Register("FilmFlyer", BuildFlyer);
        Prefabs.Register("FilmPoint", () => GameObject.CreateTemplate("FilmPoint"));
        Prefabs.Register("SkipIntro", BuildSkipIntro);
    }

    static GameObject Single<T>(string name) where T : Component, new()
    {
        var go = GameObject.CreateTemplate(name);
        go.AddComponent<T>();
        return go;
    }

    static GameObject Trigger<T>(string name) where T : Component, new()
    {
        var go = GameObject.CreateTemplate(name);
        var box = go.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.size = TriggerSize;
        go.AddComponent<T>();
        return go;
    }

    /// <summary>A character's body and animations with a film's controller. Only the hero is tagged "Player": the
    /// film's triggers answer the hero alone.</summary>
    static GameObject BuildActor(string name, string art, bool hero)
    {
        var go = SpinePrefabs.CharacterBody(name, art);
        if (!hero)
            go.tag = "Untagged";
        go.layer = FilmLayers.actor;
        var probe = go.CreateChild("GroundCheck");
        probe.transform.localPosition = GroundCheckOffset;
        var actor = go.AddComponent<CutScenePlayer>();
        actor.speed = ActorSpeed;
        actor.activeMoveSpeed = ActorSpeed;
        actor.groundCheckRay = probe.transform;
        actor.direction = new Vector2(0f, -1f);
        actor.directionY = -1f;
        actor.runRight = true;
        actor.facingRight = true;
        actor.canMove = true;
        return go;
    }

    /// <summary>The cage: closed until its "FadeOut" trigger, then its bars slide up and it fades away.</summary>
    static GameObject BuildCage()
    {
        var go = GameObject.CreateTemplate("Cage");
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = SpineArt.Still("cage_closed", "cage");
        sr.sortingOrder = CageOrder;
        var c = new AnimatorController("Cage");
        c.AddParameter("FadeOut", AnimatorParameterType.Trigger);
        var layer = c.AddLayer("Base");
        layer.defaultState = "Closed";
        layer.states.Add(new AnimatorState("Closed", SpineArt.Clip("Closed", "cage_closed", "cage")));
        layer.states.Add(new AnimatorState("FadeOut", SpineArt.Clip("FadeOut", "cage_open", "cage")));
        layer.transitions.Add(new AnimatorTransition("Closed", "FadeOut", new AnimatorCondition("FadeOut", AnimatorConditionMode.If)));
        go.AddComponent<Animator>().runtimeAnimatorController = c;
        go.AddComponent<SpriteFade>().seconds = CageFadeSeconds;
        return go;
    }

    /// <summary>A black sheet over the whole screen, clear until its "FadeIn" trigger.</summary>
    static GameObject BuildBlackOut()
    {
        var go = GameObject.CreateTemplate("BlackOut");
        go.AddComponent<Canvas>().sortingOrder = BlackOutOrder;
        Stretch(go);
        var c = new AnimatorController("BlackOut");
        c.AddParameter(ScreenFade.FadeState, AnimatorParameterType.Trigger);
        var layer = c.AddLayer("Base");
        layer.defaultState = "Clear";
        layer.states.Add(new AnimatorState("Clear", new AnimationClip { name = "Clear" }));
        layer.states.Add(new AnimatorState(ScreenFade.FadeState, new AnimationClip { name = ScreenFade.FadeState }));
        layer.transitions.Add(new AnimatorTransition("Clear", ScreenFade.FadeState, new AnimatorCondition(ScreenFade.FadeState, AnimatorConditionMode.If)));
        go.AddComponent<Animator>().runtimeAnimatorController = c;
        var fade = go.AddComponent<ScreenFade>();
        fade.sheet = UiBuilder.Image(go, "Sheet", UiRect.Fill(), null, new Color(0f, 0f, 0f, 0f));
        fade.seconds = BlackOutSeconds;
        return go;
    }

    static GameObject BuildDemoExit()
    {
        var go = Trigger<DemoExit>("DemoExit");
        go.GetComponent<DemoExit>().sceneToLoad = "TheEnd";
        return go;
    }

    static GameObject BuildCutSceneDuration()
    {
        var go = Single<CutSceneDuration>("CutSceneDuration");
        var timer = go.GetComponent<CutSceneDuration>();
        timer.sceneToLoad = "ActSelecting";
        timer.cutSceneDuration = IntroSeconds;
        return go;
    }

    static GameObject BuildCaption()
    {
        MenuLook.Apply();
        var go = GameObject.CreateTemplate("FilmCaption");
        go.AddComponent<Canvas>().sortingOrder = CaptionOrder;
        Stretch(go);
        var caption = go.AddComponent<FilmCaption>();
        var card = MenuLook.Card(go, "Card", UiRect.Top(0, 24, 420, 30));
        caption.label = UiBuilder.Text(card, "Text", UiRect.Fill(6), "", 1, TextAnchor.MiddleCenter, MenuLook.gold);
        caption.card = card.gameObject;
        card.gameObject.SetActive(false);
        return go;
    }

    /// <summary>The big bat of the intro: the bat's own art, larger, flapping as it flies.</summary>
    static GameObject BuildFlyer()
    {
        var go = GameObject.CreateTemplate("FilmFlyer");
        var look = go.CreateChild("Look");
        look.transform.localScale = new Vector3(FlyerScale, FlyerScale, 1f);
        var sr = look.AddComponent<SpriteRenderer>();
        sr.sprite = SpineArt.Still("bat_fly");
        sr.sortingOrder = CageOrder;
        var c = new AnimatorController("FilmFlyer");
        var layer = c.AddLayer("Base");
        layer.defaultState = "Fly";
        layer.states.Add(new AnimatorState("Fly", SpineArt.Clip("Fly", "bat_fly")));
        look.AddComponent<Animator>().runtimeAnimatorController = c;
        go.AddComponent<Swoop>().speed = FlyerSpeed;
        return go;
    }

    /// <summary>The intro's skip button, bottom right; Enter or Escape press it too.</summary>
    static GameObject BuildSkipIntro()
    {
        MenuLook.Apply();
        var go = GameObject.CreateTemplate("SkipIntro");
        go.AddComponent<Canvas>().sortingOrder = SkipOrder;
        Stretch(go);
        var button = MenuLook.Button(go, "Skip", UiRect.BottomRight(-8, -8, 80, 22), GameTexts.Get("film.skip"), null, KeyCode.Escape, KeyCode.Return, KeyCode.JoystickButtonA);
        button.navigable = false;
        var skip = button.gameObject.AddComponent<SkipIntro>();
        var call = button.gameObject.AddComponent<ButtonCall>();
        call.target = skip;
        call.method = nameof(SkipIntro.FastPlayIntro);
        return go;
    }

    static void Stretch(GameObject go)
    {
        var rt = go.AddComponent<RectTransform>();
        UiRect.Fill().ApplyTo(rt);
    }
}
