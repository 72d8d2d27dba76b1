namespace Wheelie.Game;

/// <summary>
/// A label that names the keys the player's bindings hold for one action ("UP ARROW / W"), as the controls page
/// names them; written each time it is shown, so a rebind is what it says.
/// </summary>
public class BoundKeysLabel : Component
{
    public string action = "";

    protected override void OnEnable()
    {
        var label = GetComponent<Label>();
        if (label == null) return;
        var bound = InputSystem.Of(Host).Bindings.Find(action);
        if (bound == null || bound.Keys.Count == 0)
        {
            label.Text = "—";
            return;
        }
        label.Text = string.Join(" / ", bound.Keys.Select(ControlsPage.KeyName));
    }
}
