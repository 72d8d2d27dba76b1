namespace Wheelie.Game;

/// <summary>
/// Keeps the result sheet's online line current: the caption follows the finish's <see cref="RunCheck"/> from
/// "checking…" to the verified rank or the reason it was refused, changed only when the text does.
/// </summary>
public sealed class RunCheckLabel : Component
{
    public Label? label;

    private string? shown;

    protected override void OnFrame()
    {
        var check = Live.IsAlive(RunRecorder.current) ? RunRecorder.current!.OnlineCheck : null;
        if (check == null || label == null || ReferenceEquals(check.Text, shown)) return;
        shown = check.Text;
        label.Text = shown;
    }
}
