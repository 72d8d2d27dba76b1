using System.Numerics;
using Wheelie.Platform;
using Wheelie.Platform.UI;

namespace Wheelie.Game;

/// <summary>
/// Settings → ONLINE: the state ("Online as NAME", "Offline", "Server unreachable"), the server address, the display
/// name chosen on first use (which registers it), and the STAY OFFLINE switch. The address and the name are typed
/// into their row: Enter (or a click) on the row starts typing, Enter keeps what was typed, Escape leaves it as it was.
/// The token is never shown. Everything it does goes through <see cref="OnlineSystem"/>, which saves it.
/// </summary>
public class OnlinePage : Component
{
    /// <summary>The card the rows are built into.</summary>
    public UiRect? rows;

    /// <summary>The control the focus takes when there are no rows.</summary>
    public Selectable? firstFocus;

    private enum Field { None, Server, Name }

    private Label? status, problem, serverValue, nameValue, offlineValue;
    private Button? serverButton, nameButton;
    private Selectable? focusBefore;
    private Field editing;
    private bool fresh, settling;
    private string typed = "";
    private (OnlineState, string?, string?, bool, Field, string, string?) shown;

    private OnlineSystem Online => OnlineSystem.Of(Host);

    protected override void OnEnable() => OpenPages.Of(Host).Count++;

    protected override void OnDisable()
    {
        OpenPages.Of(Host).Count--;
        if (editing != Field.None || settling) InputSystem.Of(Host).Capturing = false;
    }

    protected override void Start()
    {
        if (rows != null)
        {
            var line = PageRows.Row(Host, rows.SceneObject, "Row status", 0, 1040);
            PageRows.Title(Host, line, "State");
            status = PageRows.Text(Host, line, "Value", "", new Vector2(380, 0), new Vector2(660, PageRows.RowHeight), TextAlignment.MiddleLeft, FontStyle.Bold);

            line = PageRows.Row(Host, rows.SceneObject, "Row server", 2, 1040);
            PageRows.Title(Host, line, "Server address");
            (serverButton, serverValue) = PageRows.Button(Host, line, "Value", new Vector2(380, 0), 660, () => Edit(Field.Server));

            line = PageRows.Row(Host, rows.SceneObject, "Row name", 3, 1040);
            PageRows.Title(Host, line, "Display name");
            (nameButton, nameValue) = PageRows.Button(Host, line, "Value", new Vector2(380, 0), 660, () => Edit(Field.Name));

            line = PageRows.Row(Host, rows.SceneObject, "Row offline", 4, 1040);
            PageRows.Title(Host, line, "STAY OFFLINE");
            (_, offlineValue) = PageRows.Button(Host, line, "Value", new Vector2(780, 0), 260, ToggleOffline);

            line = PageRows.Row(Host, rows.SceneObject, "Row problem", 6, 1040);
            problem = PageRows.Text(Host, line, "Problem", "", Vector2.Zero, new Vector2(1040, PageRows.RowHeight), TextAlignment.MiddleLeft, FontStyle.Normal);
            problem.Color = new Color(1f, 0.45f, 0.4f, 1f);
        }
        Refresh();
        var ui = UiSystem.Of(Host);
        focusBefore = ui.Focused;
        ui.Focused = (Selectable?)serverButton ?? firstFocus;
    }

    /// <summary>Starts typing into a row (the name only while the player has none on this server).</summary>
    private void Edit(Field field)
    {
        if (editing != Field.None || settling) return;
        if (field == Field.Name && Online.State is not (OnlineState.NotRegistered or OnlineState.Unreachable)) return;
        editing = field;
        fresh = true;   // the Enter that started typing is not the one that ends it
        typed = field == Field.Server ? Online.ServerShown ?? "" : "";
        InputSystem.Of(Host).Capturing = true;
        Refresh();
    }

    public void ToggleOffline()
    {
        if (editing != Field.None) return;
        Online.SetStayOffline(!Online.StayOffline);
        Refresh();
    }

    protected override void OnFrame()
    {
        var input = InputSystem.Of(Host);
        if (settling)
        {
            // The key that ended typing is let go before the page's buttons hear keys again (it would press one).
            if (input.GetKey(Key.Enter) || input.GetKey(Key.KeypadEnter) || input.GetKey(Key.Escape)) return;
            settling = false;
            input.Capturing = false;
        }
        if (editing != Field.None) Type(input);
        else if (AdSystem.Of(Host).Simulation?.Showing == null && input.TakeBackKey())
        {
            Close();
            return;
        }
        Refresh();
    }

    private void Type(InputSystem input)
    {
        if (fresh)
        {
            fresh = false;
            return;
        }
        int max = editing == Field.Server ? OnlineAddress.MaxLength : 24;
        foreach (char c in input.TypedText)
        {
            if (c == InputSystem.TypedBackspace && typed.Length > 0) typed = typed[..^1];
            else if (c == InputSystem.TypedEscape)
            {
                Stop();
                return;
            }
            else if (c == InputSystem.TypedEnter)
            {
                var field = editing;
                Stop();
                if (field == Field.Server) Online.SetServer(typed);
                else Online.Register(typed);
                return;
            }
            else if (typed.Length < max && !char.IsControl(c)) typed += c;
        }
    }

    private void Stop()
    {
        editing = Field.None;
        settling = true;
    }

    /// <summary>Puts the state in the labels when anything shown has changed (a menu frame otherwise writes nothing).</summary>
    private void Refresh()
    {
        var o = Online;
        var now = (o.State, o.PlayerName, o.ServerShown, o.StayOffline, editing, typed, o.Problem);
        if (now.Equals(shown) && status != null && status.Text.Length > 0) return;
        shown = now;
        if (status != null) status.Text = o.StatusText + (o.ServerFromCommandLine ? " (--server)" : "");
        if (serverValue != null) serverValue.Text = editing == Field.Server ? typed + "_" : o.ServerShown ?? "none";
        if (nameValue != null)
            nameValue.Text = editing == Field.Name ? typed + "_"
                : o.PlayerName ?? (o.State is OnlineState.NotRegistered or OnlineState.Unreachable ? "choose a name" : "\u2014");
        if (nameButton != null) nameButton.Interactable = o.PlayerName == null && o.State is OnlineState.NotRegistered or OnlineState.Unreachable;
        if (offlineValue != null) offlineValue.Text = o.StayOffline ? "ON" : "OFF";
        if (problem != null) problem.Text = o.Problem ?? "";
    }

    /// <summary>Closes the page (its done button and the back key), handing the focus back.</summary>
    public void Close()
    {
        if (editing != Field.None || settling) InputSystem.Of(Host).Capturing = false;
        editing = Field.None;
        settling = false;
        var ui = UiSystem.Of(Host);
        if (focusBefore != null && !focusBefore.IsDestroyed) ui.Focused = focusBefore;
        Host.Destroy(SceneObject);
    }
}
