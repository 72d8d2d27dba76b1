using System.Numerics;
using Wheelie.Platform.App;
using Wheelie.Platform.Input;

namespace Wheelie.Platform.UI;

/// <summary>
/// Lays out the shown canvases against the window, routes pointers to the controls under them, presses the
/// on-screen controls named by key bindings, and moves keyboard and gamepad focus through menus.
/// <para>Each frame, right after input: layout → pointers (each touch, and the mouse acting as one) → bound
/// actions, which press their named touch area or button through the same path as a finger held at its
/// centre (a key held while its touch area was covered or missing presses the area as soon as it can be
/// reached, once per hold) → focus navigation (only while no bound control is reachable, so the arrows ride the bike on the HUD
/// and move focus in menus) → looks. Before drawing the layout runs again, so the picture shows this frame's
/// changes.</para>
/// <para>Pointer rules: the topmost raycast target under a pointer wins (higher canvas sort order first, later
/// in the hierarchy first); the press goes to the nearest control at or above it. A touch area reports
/// pointer-down when pressed and pointer-up when released or when the pointer slides off it; a button clicks
/// when the press is released over it; a slider follows the pointer while held.</para>
/// </summary>
public sealed class UiSystem : HostSystem
{
    private const int VirtualBase = 1 << 20;
    private const int SubmitPointer = VirtualBase - 1;
    private const int MaxPointers = 48;

    private readonly Host host;
    private readonly List<Canvas> canvases = new();
    private readonly List<UiRect> drawOrder = new();
    private readonly Pointer[] pointers = new Pointer[MaxPointers];
    private int shownCounter;
    private bool advanceFades;
    private bool hideControls;
    private bool? rideMode;

    // Per bound action: held since a key-down that found nothing to press, so it still may press a touch area.
    private bool[] waiting = [];

    private struct Pointer
    {
        public bool Active;
        public int Id;
        public Component? Target;
        public UiRect? TargetRect;
        public bool Over;
    }

    /// <summary>The interface system of <paramref name="host"/>; components reach it through <see cref="Of"/>.</summary>
    public UiSystem(Host host) => this.host = host;

    /// <summary>The host's interface system, created on first use.</summary>
    public static UiSystem Of(Host host) => host.GetSystem(static h => new UiSystem(h));

    /// <summary>Right after input.</summary>
    public override int Order => -900;

    private InputSystem Input => InputSystem.Of(host);

    /// <summary>The laid-out rectangles in drawing order (back to front), from the last layout pass.</summary>
    public IReadOnlyList<UiRect> DrawOrder => drawOrder;

    /// <summary>The control that keyboard and gamepad focus is on.</summary>
    public Selectable? Focused { get; set; }

    /// <summary>Whether the focus highlight should be drawn (the player is on keys or a gamepad).</summary>
    public bool ShowFocus => Focused != null && Focused.IsInteractable() && Input.LastDevice != InputDeviceKind.Pointer;

    /// <summary>The control under the mouse.</summary>
    public Selectable? Hovered { get; private set; }

    /// <summary>When the on-screen ride controls show: with the pointer only (the default), always or never.</summary>
    public OnScreenControls OnScreenControls { get; set; }

    /// <summary>High contrast: translucent panels are drawn over a solid dark backing, and a text with no panel of
    /// its own gets one, so the HUD reads against any scenery.</summary>
    public bool HighContrast { get; set; }

    /// <summary>The colour of the high-contrast backings.</summary>
    public static readonly Color ContrastBacking = new(0.04f, 0.05f, 0.08f, 1f);

    /// <summary>How much larger than designed every label's text is drawn (the player's text size, 1 to 1.5).</summary>
    public float TextScale { get; set; } = 1f;

    /// <summary>
    /// A label's drawn size under <see cref="TextScale"/>: its designed <paramref name="size"/> times the scale, but
    /// never wider or taller than its box (it gives back what the scale added until it fits, never going below the
    /// designed size), so a layout that fits at 100 % still fits at 150 %. <paramref name="widthAtSize"/> is the
    /// text's width at the designed size.
    /// </summary>
    public static float ScaledFontSize(float size, float scale, float widthAtSize, float boxWidth, float boxHeight)
    {
        if (!(scale > 1f) || size <= 0f) return size;
        float scaled = size * scale;
        if (widthAtSize > 0f) scaled = MathF.Min(scaled, size * boxWidth / widthAtSize);
        scaled = MathF.Min(scaled, boxHeight);
        return MathF.Max(size, scaled);
    }

    /// <summary>True while the on-screen ride controls are hidden: switched off, or, on <see cref="OnScreenControls.Auto"/>,
    /// while the player uses keys or a gamepad. Hidden, they are not drawn, yet their bound keys still press them.</summary>
    public bool ControlsHidden => OnScreenControls switch
    {
        OnScreenControls.On => false,
        OnScreenControls.Off => true,
        _ => Input.LastDevice != InputDeviceKind.Pointer,
    };

    internal void AddCanvas(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.ShownOrder = ++shownCounter;
        canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => canvases.Remove(c);

    /// <summary>Lays the canvases out, then routes hover, pointer presses, bound keys and focus moves, and eases the controls' looks.</summary>
    public override void BeginFrame()
    {
        rideMode = null;
        advanceFades = true;
        Layout();
        advanceFades = false;
        UpdateHover();
        RoutePointers();
        RouteBindings();
        Navigate();
        UpdateLooks();
    }

    /// <summary>Lays the canvases out again, so what changed during the frame is drawn in place.</summary>
    public override void BeforeDraw() => Layout();

    // ---- layout ----

    /// <summary>Lays out every shown root canvas for the current screen size.</summary>
    public void Layout()
    {
        var app = ApplicationSystem.Of(host);
        Layout(app.ScreenWidth, app.ScreenHeight);
    }

    /// <summary>Lays out every shown root canvas for a window of the given size in pixels.</summary>
    public void Layout(float width, float height)
    {
        drawOrder.Clear();
        SortCanvases();
        hideControls = ControlsHidden;
        var screen = new ScreenRect(0, 0, width, height);
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || IsNested(c)) continue;
            Visit(c.SceneObject, screen, c.ScaleFactor(width, height), 1f, true, true, c, root: true);
        }
    }

    private static bool IsNested(Canvas c)
    {
        for (var t = c.Transform.Parent; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() != null) return true;
        return false;
    }

    private void SortCanvases()
    {
        // Insertion sort: stable, allocation-free, and the list is nearly always already sorted.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, canvases[j])) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a.ShownOrder < b.ShownOrder);

    private void Visit(SceneObject o, ScreenRect parent, float unit, float alpha, bool interactable, bool blocks, Canvas canvas, bool root)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var scale = new Vector2(o.Transform.LocalScale.X, o.Transform.LocalScale.Y);
        var group = o.GetComponent<CanvasGroup>();
        if (group != null && group.IsActiveAndEnabled)
        {
            if (advanceFades) group.Advance(host.Time.UnscaledDeltaTime);
            if (!o.ActiveSelf) return;
            alpha *= group.Alpha;
            interactable &= group.Interactable;
            blocks &= group.BlocksRaycasts;
            scale *= group.VisualScale;
        }
        var rect = parent;
        var r = o.GetComponent<UiRect>();
        if (r != null)
        {
            var sel = o.GetComponent<Selectable>();
            if (sel != null && sel.IsActiveAndEnabled) scale *= sel.CurrentScale;
            rect = root ? parent : r.Compute(parent, unit, scale);
            if (!root) unit *= (scale.X + scale.Y) * 0.5f;
            if (hideControls && IsRideControl(r)) alpha = 0f;
            r.ScreenRect = rect;
            r.UnitScale = unit;
            r.Alpha = alpha;
            r.GroupInteractable = interactable;
            r.BlocksRaycasts = blocks;
            r.Canvas = canvas;
            drawOrder.Add(r);
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            Visit(children[i].SceneObject, rect, unit, alpha, interactable, blocks, canvas, root: false);
    }

    private bool IsRideControl(UiRect r)
    {
        if (r.GetComponent<TouchArea>() != null) return true;
        if (r.GetComponent<Button>() == null) return false;
        var actions = Input.Bindings.Actions;
        for (int i = 0; i < actions.Count; i++)
            if (actions[i].Target.Length > 0 && string.Equals(actions[i].Target, r.SceneObject.Name, StringComparison.Ordinal)) return true;
        return false;
    }

    // ---- hit-testing ----

    /// <summary>The topmost rectangle under <paramref name="point"/> that stops pointers, from the last layout.</summary>
    public UiRect? HitTest(Vector2 point)
    {
        for (int i = drawOrder.Count - 1; i >= 0; i--)
        {
            var r = drawOrder[i];
            if (!r.BlocksRaycasts || r.IsDestroyed || !r.ScreenRect.Contains(point)) continue;
            if (IsRaycastTarget(r)) return r;
        }
        return null;
    }

    private static bool IsRaycastTarget(UiRect r)
    {
        var comps = r.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is Graphic g && g.RaycastTarget) return true;
            if (c is Selectable or TouchArea) return true;
        }
        return false;
    }

    /// <summary>The control a press on <paramref name="hit"/> goes to: the nearest touch area, button or slider at or above it.</summary>
    public static Component? ControlOf(UiRect? hit)
    {
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i].IsActiveAndEnabled && comps[i] is Selectable or TouchArea) return comps[i];
            if (t.SceneObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    /// <summary>The control a pointer at <paramref name="point"/> would press now.</summary>
    public Component? ControlAt(Vector2 point) => ControlOf(HitTest(point));

    // ---- pointers ----

    private void UpdateHover()
    {
        var input = Input;
        Hovered = null;
        if (!input.HasMouse || input.LastDevice != InputDeviceKind.Pointer) return;
        Hovered = ControlAt(input.MousePosition) as Selectable;
    }

    private void RoutePointers()
    {
        var input = Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            switch (t.Phase)
            {
                case TouchPhase.Began: PointerDown(t.FingerId, t.Position); break;
                case TouchPhase.Ended: PointerUp(t.FingerId, t.Position); break;
                default: PointerMove(t.FingerId, t.Position); break;
            }
        }
    }

    /// <summary>A pointer went down at <paramref name="position"/> (window pixels).</summary>
    public void PointerDown(int id, Vector2 position)
    {
        int slot = Slot(id, create: true);
        if (slot < 0) return;
        ref var p = ref pointers[slot];
        if (p.Active) PointerUp(id, position);
        var hit = HitTest(position);
        var control = ControlOf(hit);
        p = new Pointer { Active = true, Id = id, Target = control, TargetRect = control?.SceneObject.GetComponent<UiRect>(), Over = true };
        switch (control)
        {
            case TouchArea area when area.IsInteractable():
                area.Press();
                break;
            case Slider slider when slider.IsInteractable():
                Focused = slider;
                Drag(slider, p.TargetRect, position);
                break;
            case Button button when button.IsInteractable():
                Focused = button;
                // The press answers at once, before the click that comes with letting go.
                Feedback.Of(host).PlaySound(Audio.ClipSynth.Press, 0.6f);
                break;
            default:
                p.Target = null;
                break;
        }
    }

    /// <summary>A held pointer is now at <paramref name="position"/>.</summary>
    public void PointerMove(int id, Vector2 position)
    {
        int slot = Slot(id, create: false);
        if (slot < 0) return;
        ref var p = ref pointers[slot];
        if (!p.Active || p.Target == null) return;
        bool over = p.TargetRect != null && p.TargetRect.ScreenRect.Contains(position) && ReferenceEquals(ControlAt(position), p.Target);
        switch (p.Target)
        {
            case TouchArea area:
                if (!over)
                {
                    // Sliding off an area lets go of it, as lifting the finger would.
                    p.Target = null;
                    if (!area.IsDestroyed && area.IsActiveAndEnabled) area.Release();
                }
                break;
            case Slider slider:
                if (!slider.IsDestroyed && slider.IsInteractable()) Drag(slider, p.TargetRect, position);
                break;
        }
        p.Over = over;
    }

    /// <summary>A pointer was lifted at <paramref name="position"/>.</summary>
    public void PointerUp(int id, Vector2 position)
    {
        int slot = Slot(id, create: false);
        if (slot < 0) return;
        ref var p = ref pointers[slot];
        if (!p.Active) return;
        var target = p.Target;
        var rect = p.TargetRect;
        p = default;
        switch (target)
        {
            case TouchArea area:
                if (!area.IsDestroyed && area.IsActiveAndEnabled) area.Release();
                break;
            case Slider slider:
                if (!slider.IsDestroyed && slider.IsInteractable()) Drag(slider, rect, position);
                break;
            case Button button:
                if (!button.IsDestroyed && ReferenceEquals(ControlAt(position), button)) button.Click();
                break;
        }
    }

    /// <summary>True while some pointer (or bound key) holds <paramref name="control"/> down over it.</summary>
    public bool IsHeld(Component control)
    {
        for (int i = 0; i < pointers.Length; i++)
            if (pointers[i].Active && pointers[i].Over && ReferenceEquals(pointers[i].Target, control)) return true;
        return false;
    }

    private static void Drag(Slider slider, UiRect? rect, Vector2 position)
    {
        if (rect == null) return;
        slider.NormalizedValue = slider.FractionAt(rect.ScreenRect, position);
    }

    private int Slot(int id, bool create)
    {
        int free = -1;
        for (int i = 0; i < pointers.Length; i++)
        {
            if (pointers[i].Active && pointers[i].Id == id) return i;
            if (free < 0 && !pointers[i].Active) free = i;
        }
        return create ? free : -1;
    }

    // ---- bound actions ----

    private void RouteBindings()
    {
        var input = Input;
        var actions = input.Bindings.Actions;
        if (waiting.Length < actions.Count) Array.Resize(ref waiting, Math.Max(actions.Count, waiting.Length * 2));
        for (int i = 0; i < actions.Count; i++)
        {
            var a = actions[i];
            if (a.Target.Length == 0) continue;
            int id = VirtualBase + i;
            if (input.ActionDown(i))
            {
                var target = FindReachable(a.Target);
                waiting[i] = target == null || ControlOf(target) is TouchArea { } area && !area.IsInteractable();
                if (target != null) PointerDown(id, target.ScreenRect.Center);
            }
            else if (input.ActionHeld(i))
            {
                // A key held before its area could be reached (the count-down card lay over the pedals) presses
                // the area once it can: the player is still holding it. A button is left alone, so a held key
                // never clicks it after the fact nor again.
                if (!waiting[i]) continue;
                var target = FindReachable(a.Target);
                if (target == null || ControlOf(target) is not TouchArea area || !area.IsInteractable()) continue;
                waiting[i] = false;
                PointerDown(id, target.ScreenRect.Center);
            }
            else
            {
                waiting[i] = false;
                int slot = Slot(id, create: false);
                if (slot >= 0)
                {
                    var rect = pointers[slot].TargetRect;
                    PointerUp(id, rect != null ? rect.ScreenRect.Center : default);
                }
            }
        }
    }

    /// <summary>The shown control named <paramref name="name"/> that a pointer at its centre would press, if any.</summary>
    public UiRect? FindReachable(string name)
    {
        for (int i = drawOrder.Count - 1; i >= 0; i--)
        {
            var r = drawOrder[i];
            if (r.IsDestroyed || !string.Equals(r.SceneObject.Name, name, StringComparison.Ordinal)) continue;
            var own = ControlOf(r);
            if (own == null || !ReferenceEquals(own.SceneObject, r.SceneObject)) continue;
            if (ReferenceEquals(ControlAt(r.ScreenRect.Center), own)) return r;
        }
        return null;
    }

    private bool RideMode()
    {
        if (rideMode.HasValue) return rideMode.Value;
        bool any = false;
        foreach (var a in Input.Bindings.Actions)
            if (a.Target.Length > 0 && FindReachable(a.Target) != null) { any = true; break; }
        rideMode = any;
        return any;
    }

    // ---- focus navigation ----

    private void Navigate()
    {
        var input = Input;
        int up = input.Bindings.IndexOf(InputActions.NavigateUp), down = input.Bindings.IndexOf(InputActions.NavigateDown);
        int left = input.Bindings.IndexOf(InputActions.NavigateLeft), right = input.Bindings.IndexOf(InputActions.NavigateRight);
        int next = input.Bindings.IndexOf(InputActions.NavigateNext), submit = input.Bindings.IndexOf(InputActions.Submit);

        int submitSlot = Slot(SubmitPointer, create: false);
        if (submitSlot >= 0 && (submit < 0 || !input.ActionHeld(submit)))
        {
            var rect = pointers[submitSlot].TargetRect;
            PointerUp(SubmitPointer, rect != null ? rect.ScreenRect.Center : default);
        }

        bool Down(int i) => i >= 0 && input.ActionDown(i);
        bool any = Down(up) || Down(down) || Down(left) || Down(right) || Down(next) || Down(submit);
        if (!any || RideMode()) return;

        if (Down(submit) && Focused != null && IsReachable(Focused))
        {
            // Enter on a slider leaves it where it is (a press at its centre would set it to the middle).
            if (Focused is Slider) return;
            var r = Focused.SceneObject.GetComponent<UiRect>()!;
            PointerDown(SubmitPointer, r.ScreenRect.Center);
            return;
        }
        if (Down(next)) { FocusNext(); return; }
        if (Focused is { } f && IsReachable(f) && (Down(left) || Down(right)) && f.Step(Down(right) ? 1 : -1)) return;
        if (Down(up)) MoveFocus(new Vector2(0, -1));
        else if (Down(down)) MoveFocus(new Vector2(0, 1));
        else if (Down(left)) MoveFocus(new Vector2(-1, 0));
        else if (Down(right)) MoveFocus(new Vector2(1, 0));
    }

    private bool IsReachable(Selectable s)
    {
        if (!s.IsInteractable()) return false;
        var r = s.SceneObject.GetComponent<UiRect>();
        return r != null && drawOrder.Contains(r) && ReferenceEquals(ControlAt(r.ScreenRect.Center), s);
    }

    /// <summary>
    /// Moves focus to the nearest reachable control in <paramref name="direction"/> (y down): only controls within 45°
    /// of the direction count, the nearest of them (sideways distance weighing double) wins, and with none there
    /// focus stays; with nothing focused it focuses the first control in reading order.
    /// </summary>
    public void MoveFocus(Vector2 direction)
    {
        if (Focused == null || !IsReachable(Focused)) { Focused = FirstInReadingOrder(); return; }
        var from = Focused.SceneObject.GetComponent<UiRect>()!.ScreenRect.Center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var r in drawOrder)
        {
            var s = r.SceneObject.GetComponent<Selectable>();
            if (s == null || ReferenceEquals(s, Focused) || !IsReachable(s)) continue;
            var d = r.ScreenRect.Center - from;
            float along = Vector2.Dot(d, direction);
            if (along <= 0.5f) continue;
            float across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            if (across > along) continue;
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        if (best != null) Focused = best;
    }

    /// <summary>Moves focus to the next reachable control in reading order (top to bottom, left to right), wrapping.</summary>
    public void FocusNext()
    {
        Selectable? first = null, next = null;
        Vector2 from = Focused != null && IsReachable(Focused) ? Focused.SceneObject.GetComponent<UiRect>()!.ScreenRect.Center : new Vector2(float.MinValue);
        Vector2 firstAt = default, nextAt = default;
        foreach (var r in drawOrder)
        {
            var s = r.SceneObject.GetComponent<Selectable>();
            if (s == null || !IsReachable(s)) continue;
            var c = r.ScreenRect.Center;
            if (first == null || ReadsBefore(c, firstAt)) { first = s; firstAt = c; }
            if (ReadsBefore(from, c) && (next == null || ReadsBefore(c, nextAt))) { next = s; nextAt = c; }
        }
        Focused = next ?? first;
    }

    private Selectable? FirstInReadingOrder()
    {
        Focused = null;
        FocusNext();
        return Focused;
    }

    private static bool ReadsBefore(Vector2 a, Vector2 b) => a.Y < b.Y - 1f || (MathF.Abs(a.Y - b.Y) <= 1f && a.X < b.X);

    // ---- looks ----

    private void UpdateLooks()
    {
        float dt = host.Time.UnscaledDeltaTime;
        bool showFocus = ShowFocus;
        foreach (var r in drawOrder)
        {
            var s = r.SceneObject.GetComponent<Selectable>();
            if (s == null) continue;
            var state = !s.IsInteractable() ? SelectionState.Disabled
                : IsHeld(s) ? SelectionState.Pressed
                : ReferenceEquals(s, Hovered) || (showFocus && ReferenceEquals(s, Focused)) ? SelectionState.Highlighted
                : SelectionState.Normal;
            s.AdvanceLook(state, dt);
        }
    }
}
