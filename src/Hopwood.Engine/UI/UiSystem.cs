namespace Hopwood.Engine;

/// <summary>
/// The screen-space UI, run once per frame before the frame updates:
/// - the touch-controls kit is latched from the pointer;
/// - pointer: a press on a button (topmost canvas first, last drawn first; any raycast graphic on top blocks what is
///   under it) arms it, the release over the same button clicks it; sliders follow a drag;
/// - focus: arrows, Tab and the raw "Horizontal"/"Vertical" axes move it to the nearest shown, interactable,
///   navigable button in that direction; Enter/Submit presses the focused one; a focused button that disappears
///   hands focus to the first shown button;
/// - hotkeys press a shown button (the topmost one when several share a key);
/// - buttons tint their graphic by state.
/// Host side: <see cref="BuildDrawList"/> gives the graphics to draw, back to front.
/// </summary>
public sealed class UiSystem
{
    // Held-direction repeat for menus, in real seconds.
    public float repeatDelay = 0.45f;
    public float repeatInterval = 0.15f;
    /// <summary>Moving sideways counts this many times more than moving ahead when picking the next button.</summary>
    public float sidewaysWeight = 2f;

    private readonly GameRuntime rt;
    public Button focused { get; private set; }
    public Button pressedButton { get; private set; }
    private Slider draggedSlider;

    internal readonly List<Canvas> canvases = new(16);
    internal readonly List<Button> buttons = new(64);
    internal readonly List<Slider> sliders = new(16);
    internal readonly List<TouchButton> touchButtons = new(8);
    internal readonly List<TouchDPad> pads = new(2);
    private Canvas[] sortedCanvases = new Canvas[16];
    private int canvasCount;
    private long canvasSequence;
    private Graphic[] drawBuffer = new Graphic[256];
    private int drawCount;

    private int heldDirX, heldDirY;
    private float repeatTimer;

    internal UiSystem(GameRuntime runtime) { rt = runtime; }

    public void Focus(Button b) => focused = b;

    /// <summary>The canvas of the screen in front of the game (set by the platform services while their advert or
    /// form is up). While the input is held by such a screen only this canvas's buttons hear the pointer and keys;
    /// with no canvas yet, none do.</summary>
    public Canvas modal;

    private bool Reachable(Component c)
    {
        if (!rt.input.heldByScreen) return true;
        return modal != null && c.GetComponentInParent<Canvas>() == modal;
    }

    /// <summary>While set, keys, controller and pointer reach no button (an options screen waiting for the key the
    /// player wants to bind); the touch controls and tints go on.</summary>
    public bool suspended;

    // ---- registration ------------------------------------------------------------------------

    internal void Register(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.sequence = ++canvasSequence;
        canvases.Add(c);
    }
    internal void Unregister(Canvas c) => canvases.Remove(c);
    internal void Register(Button b) { if (!buttons.Contains(b)) buttons.Add(b); }
    internal void Unregister(Button b)
    {
        buttons.Remove(b);
        if (pressedButton == b) pressedButton = null;
        var g = b.graphic;
        if (g != null) g.tintColor = Color.white;
    }
    internal void Register(Slider s) { if (!sliders.Contains(s)) sliders.Add(s); }
    internal void Unregister(Slider s) { sliders.Remove(s); if (draggedSlider == s) draggedSlider = null; }
    internal void Register(TouchButton b) { if (!touchButtons.Contains(b)) touchButtons.Add(b); }
    internal void Unregister(TouchButton b) => touchButtons.Remove(b);
    internal void Register(TouchDPad p) { if (!pads.Contains(p)) pads.Add(p); }
    internal void Unregister(TouchDPad p) => pads.Remove(p);

    internal TouchDPad FindPad(string controllerName)
    {
        for (int i = 0; i < pads.Count; i++) if (pads[i].controllerName == controllerName) return pads[i];
        return null;
    }

    // ---- the frame ------------------------------------------------------------------------

    internal void Update()
    {
        SortCanvases();
        var input = rt.input;
        UpdateTouchControls(input);
        KeepFocusValid();
        if (suspended)
        {
            pressedButton = null;
            draggedSlider = null;
            UpdateTints();
            return;
        }
        UpdatePointer(input);
        UpdateNavigation(input);
        if (focused != null && input.GetActionDown(InputAction.Submit) && IsShown(focused) && Reachable(focused))
        {
            try { focused.Press(); } catch (Exception e) { rt.LogException(focused, "onClick", e); }
        }
        UpdateHotkeys(input);
        UpdateTints();
    }

    private void SortCanvases()
    {
        int n = canvases.Count;
        if (sortedCanvases.Length < n) sortedCanvases = new Canvas[n * 2];
        canvases.CopyTo(sortedCanvases);
        for (int i = n; i < canvasCount; i++) sortedCanvases[i] = null;
        canvasCount = n;
        // Insertion sort: few canvases, already in order nearly always, and no allocation.
        for (int i = 1; i < n; i++)
        {
            var c = sortedCanvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, sortedCanvases[j])) { sortedCanvases[j + 1] = sortedCanvases[j]; j--; }
            sortedCanvases[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder < b.sortingOrder : a.sequence < b.sequence;

    /// <summary>Active and enabled, on an enabled canvas.</summary>
    public bool IsShown(Component c)
    {
        if (!c.IsAlive() || !c.isActiveAndEnabled) return false;
        var canvas = c.GetComponentInParent<Canvas>();
        return canvas != null && canvas.isActiveAndEnabled;
    }

    private bool CanFocus(Button b) => b.navigable && b.interactable && IsShown(b) && Reachable(b);

    // ---- touch controls -----------------------------------------------------------------------

    private void UpdateTouchControls(InputState input)
    {
        // The on-screen pad is the game's: it lets go while a screen in front holds the input.
        bool down = input.GetKey(KeyCode.Mouse0) && !input.heldByScreen;
        var p = input.pointerPosition;
        for (int i = 0; i < touchButtons.Count; i++)
        {
            var b = touchButtons[i];
            b.wasHeld = b.held;
            var r = b.GetComponent<RectTransform>();
            b.held = down && b.isActive && r != null && r.screenRect.Contains(p);
        }
        for (int i = 0; i < pads.Count; i++)
        {
            var pad = pads[i];
            var r = pad.GetComponent<RectTransform>();
            if (!down || !pad.isActive || r == null) { pad.captured = false; pad.x = pad.y = 0f; continue; }
            var rect = r.screenRect;
            if (!pad.captured && rect.Contains(p)) pad.captured = true;
            if (!pad.captured) { pad.x = pad.y = 0f; continue; }
            var c = rect.center;
            pad.x = Axis((p.X - c.X) / MathF.Max(1f, rect.width / 2f), pad.deadZone);
            pad.y = Axis(-(p.Y - c.Y) / MathF.Max(1f, rect.height / 2f), pad.deadZone);
        }
    }

    private static float Axis(float v, float deadZone)
    {
        v = Math.Clamp(v, -1f, 1f);
        return MathF.Abs(v) < deadZone ? 0f : v;
    }

    // ---- pointer ------------------------------------------------------------------------------

    private void UpdatePointer(InputState input)
    {
        var p = input.pointerPosition;
        if (input.GetKeyDown(KeyCode.Mouse0))
        {
            var hit = HitTest(p);
            pressedButton = null;
            draggedSlider = null;
            if (hit != null)
            {
                var b = hit.GetComponentInParent<Button>();
                var s = hit.GetComponentInParent<Slider>();
                if (b != null && b.isActiveAndEnabled && b.interactable) pressedButton = b;
                else if (s != null && s.isActiveAndEnabled && s.interactable) draggedSlider = s;
            }
        }

        if (draggedSlider != null)
        {
            if (!input.GetKey(KeyCode.Mouse0) || !IsShown(draggedSlider)) draggedSlider = null;
            else DragSlider(draggedSlider, p);
        }

        if (pressedButton != null && !input.GetKey(KeyCode.Mouse0))
        {
            var b = pressedButton;
            pressedButton = null;
            var r = b.GetComponent<RectTransform>();
            if (IsShown(b) && b.interactable && r != null && r.screenRect.Contains(p))
            {
                if (b.navigable) focused = b;
                try { b.Press(); } catch (Exception e) { rt.LogException(b, "onClick", e); }
            }
        }
        else if (pressedButton != null && !IsShown(pressedButton)) pressedButton = null;
    }

    private static void DragSlider(Slider s, Vector2 p)
    {
        var r = s.GetComponent<RectTransform>();
        if (r == null) return;
        var rect = r.screenRect;
        if (rect.width <= 0f) return;
        s.normalizedValue = (p.X - rect.x) / rect.width;
    }

    /// <summary>The topmost element under the point that takes pointer presses: a raycast graphic, a button, a
    /// slider or a kit control. Null when nothing is there.</summary>
    public GameObject HitTest(Vector2 point)
    {
        for (int i = canvasCount - 1; i >= 0; i--)
        {
            var c = sortedCanvases[i];
            if (!c.isActiveAndEnabled) continue;
            if (rt.input.heldByScreen && c != modal) continue;
            var hit = HitTest(c.transform, point, c);
            if (hit != null) return hit;
        }
        return null;
    }

    private static GameObject HitTest(Transform t, Vector2 point, Canvas root)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return null;
        var children = t.children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            var nested = child.gameObject.GetComponent<Canvas>();
            if (nested != null && nested != root) continue; // sorted and tested on its own
            var hit = HitTest(child, point, root);
            if (hit != null) return hit;
        }
        var rect = go.GetComponent<RectTransform>();
        if (rect == null || !TakesPointer(go)) return null;
        return rect.screenRect.Contains(point) ? go : null;
    }

    private static bool TakesPointer(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed || !c.enabled) continue;
            switch (c)
            {
                case Graphic g when g.raycastTarget: return true;
                case Button: case Slider: return true;
                case TouchButton tb when tb.isActive: return true;
                case TouchDPad pad when pad.isActive: return true;
            }
        }
        return false;
    }

    // ---- focus ---------------------------------------------------------------------------------

    private void KeepFocusValid()
    {
        if (focused == null) return;
        if (!IsShown(focused)) { focused = FirstFocusable(); return; }
        // A focused button that can no longer be pressed (the shop's "Equip" once equipped) hands the focus to the
        // nearest one that can, so the keyboard and controller are never left holding nothing.
        if (!focused.interactable) focused = Nearest(focused) ?? focused;
    }

    private Button Nearest(Button from)
    {
        var at = Center(from);
        Button best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (b == from || !CanFocus(b)) continue;
            float d = Vector2.DistanceSquared(Center(b), at);
            if (d < bestDistance) { bestDistance = d; best = b; }
        }
        return best;
    }

    /// <summary>The first focusable button of the topmost canvas that has one, in the order the buttons were made.</summary>
    public Button FirstFocusable()
    {
        for (int ci = canvasCount - 1; ci >= 0; ci--)
        {
            var c = sortedCanvases[ci];
            if (!c.isActiveAndEnabled) continue;
            if (rt.input.heldByScreen && c != modal) continue;
            var b = FirstFocusableUnder(c.transform);
            if (b != null) return b;
        }
        return null;
    }

    private Button FirstFocusableUnder(Transform t)
    {
        if (!t.gameObject.activeInHierarchy) return null;
        var b = t.gameObject.GetComponent<Button>();
        if (b != null && CanFocus(b)) return b;
        var children = t.children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FirstFocusableUnder(children[i]);
            if (found != null) return found;
        }
        return null;
    }

    private void UpdateNavigation(InputState input)
    {
        int dx = 0, dy = 0;
        if (input.GetKeyDown(KeyCode.Tab))
        {
            StepInReadingOrder(input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift) ? -1 : 1);
            return;
        }

        // Screen directions: y grows downwards, so "up" is −1.
        int ax = (int)input.GetAxisRaw("Horizontal");
        int ay = -(int)input.GetAxisRaw("Vertical");
        if (input.GetKey(KeyCode.LeftArrow)) ax = -1; else if (input.GetKey(KeyCode.RightArrow)) ax = 1;
        if (input.GetKey(KeyCode.UpArrow)) ay = -1; else if (input.GetKey(KeyCode.DownArrow)) ay = 1;
        if (ax != 0 && ay != 0) ay = 0; // diagonals read as sideways

        if (ax == 0 && ay == 0) { heldDirX = heldDirY = 0; return; }
        if (ax != heldDirX || ay != heldDirY)
        {
            heldDirX = ax; heldDirY = ay;
            repeatTimer = repeatDelay;
            dx = ax; dy = ay;
        }
        else
        {
            repeatTimer -= rt.time.unscaledDeltaTime;
            if (repeatTimer > 0f) return;
            repeatTimer += repeatInterval;
            dx = ax; dy = ay;
        }
        Move(dx, dy);
    }

    private void Move(int dx, int dy)
    {
        if (focused == null || !IsShown(focused)) { focused = FirstFocusable(); return; }
        var from = Center(focused);
        Button best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (b == focused || !CanFocus(b)) continue;
            var d = Center(b) - from;
            float ahead = d.X * dx + d.Y * dy;
            if (ahead <= 0.5f) continue;
            float side = MathF.Abs(d.X * dy) + MathF.Abs(d.Y * dx);
            float score = ahead + side * sidewaysWeight;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        if (best != null) focused = best;
    }

    /// <summary>Tab: the next button in reading order (top to bottom, then left to right), wrapping around.</summary>
    private void StepInReadingOrder(int step)
    {
        if (focused == null || !IsShown(focused)) { focused = FirstFocusable(); return; }
        var from = Center(focused);
        Button best = null, wrap = null;
        Vector2 bestKey = default, wrapKey = default;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (b == focused || !CanFocus(b)) continue;
            var k = Center(b);
            bool after = ReadingBefore(from, k);
            if (step < 0) after = ReadingBefore(k, from);
            if (after && (best == null || (step > 0 ? ReadingBefore(k, bestKey) : ReadingBefore(bestKey, k)))) { best = b; bestKey = k; }
            if (wrap == null || (step > 0 ? ReadingBefore(k, wrapKey) : ReadingBefore(wrapKey, k))) { wrap = b; wrapKey = k; }
        }
        focused = best ?? wrap ?? focused;
    }

    private static bool ReadingBefore(Vector2 a, Vector2 b) => a.Y != b.Y ? a.Y < b.Y : a.X < b.X;

    private static Vector2 Center(Button b)
    {
        var r = b.GetComponent<RectTransform>();
        return r == null ? Vector2.Zero : r.screenRect.center;
    }

    // ---- hotkeys and tints -----------------------------------------------------------------------

    private void UpdateHotkeys(InputState input)
    {
        if (!input.anyKeyDown) return;
        UpdateActionHotkeys(input);
        for (int k = 1; k < (int)KeyCode.Count; k++)
        {
            var key = (KeyCode)k;
            if (!input.GetKeyDown(key)) continue;
            Button target = null;
            int targetRank = -1;
            for (int i = 0; i < buttons.Count; i++)
            {
                var b = buttons[i];
                if (!HasHotkey(b, key) || !b.interactable || !IsShown(b) || !Reachable(b)) continue;
                int rank = CanvasRank(b);
                if (rank >= targetRank) { target = b; targetRank = rank; }
            }
            if (target != null)
            {
                try { target.Press(); } catch (Exception e) { rt.LogException(target, "onClick", e); }
            }
        }
    }

    private void UpdateActionHotkeys(InputState input)
    {
        for (int a = 0; a < InputBindings.ActionCount; a++)
        {
            var action = (InputAction)a;
            if (!input.GetActionDown(action)) continue;
            Button target = null;
            int targetRank = -1;
            for (int i = 0; i < buttons.Count; i++)
            {
                var b = buttons[i];
                if (Array.IndexOf(b.hotkeyActions, action) < 0 || !b.interactable || !IsShown(b) || !Reachable(b)) continue;
                int rank = CanvasRank(b);
                if (rank >= targetRank) { target = b; targetRank = rank; }
            }
            if (target == null) continue;
            try { target.Press(); } catch (Exception e) { rt.LogException(target, "onClick", e); }
            // One press of a key that is both pause and back must not open and close a panel at once.
            return;
        }
    }

    private static bool HasHotkey(Button b, KeyCode key)
    {
        var keys = b.hotkeys;
        if (keys == null) return false;
        for (int i = 0; i < keys.Length; i++) if (keys[i] == key) return true;
        return false;
    }

    private int CanvasRank(Component c)
    {
        var canvas = c.GetComponentInParent<Canvas>();
        for (int i = 0; i < canvasCount; i++) if (sortedCanvases[i] == canvas) return i;
        return -1;
    }

    private void UpdateTints()
    {
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            var g = b.graphic;
            if (g != null) g.tintColor = b.StateColor(this);
        }
    }

    // ---- for the host ------------------------------------------------------------------------------

    /// <summary>Every graphic to draw this frame, back to front: canvases by sorting order, each in hierarchy order
    /// (a parent under its children). Inactive objects, disabled graphics and invisible kit controls are left out.
    /// The span lives in a buffer reused by the next call.</summary>
    public ReadOnlySpan<Graphic> BuildDrawList()
    {
        SortCanvases();
        Array.Clear(drawBuffer, 0, drawCount);
        drawCount = 0;
        for (int i = 0; i < canvasCount; i++)
        {
            var c = sortedCanvases[i];
            if (c.isActiveAndEnabled) Collect(c.transform, c);
        }
        return new ReadOnlySpan<Graphic>(drawBuffer, 0, drawCount);
    }

    private void Collect(Transform t, Canvas root)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            if (c is TouchButton { isVisible: false } || c is TouchDPad { isVisible: false }) return;
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.enabled && !g.destroyed)
            {
                if (drawCount == drawBuffer.Length) Array.Resize(ref drawBuffer, drawBuffer.Length * 2);
                drawBuffer[drawCount++] = g;
            }
        }
        var children = t.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var nested = child.gameObject.GetComponent<Canvas>();
            if (nested != null && nested != root) continue;
            Collect(child, root);
        }
    }
}
