namespace Wheelie.Game;

/// <summary>
/// Puts keyboard and gamepad focus on a page's first choice each time the page opens, and hands it back to the
/// choice that had it when the page closes (a sub-panel closing over its parent, or set up and hidden at once),
/// unless focus has already moved on to another page.
/// </summary>
public class DefaultFocus : Component
{
    public Selectable? first;

    private Selectable? before;

    protected override void OnEnable()
    {
        if (first == null) return;
        var ui = UiSystem.Of(Host);
        before = ReferenceEquals(ui.Focused, first) ? null : ui.Focused;
        ui.Focused = first;
    }

    protected override void OnDisable()
    {
        var ui = Host.FindSystem<UiSystem>();
        if (ui != null && first != null && ReferenceEquals(ui.Focused, first) && before != null) ui.Focused = before;
        before = null;
    }
}
