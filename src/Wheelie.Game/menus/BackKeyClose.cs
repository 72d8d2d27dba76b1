namespace Wheelie.Game;

/// <summary>
/// Closes a page that the menu controller's back key does not know (the stats screen): the back key runs
/// <see cref="OnBack"/> on the next frame, so the controller, which sees the same key press this frame, finds no
/// page of its own shown and does nothing.
/// </summary>
public class BackKeyClose : Component
{
    public HandlerList OnBack = new();

    protected override void OnFrame()
    {
        if (Ads.TakeBackKey(Host)) Schedule(static (BackKeyClose b) => b.Close(), this, 0f);
    }

    public void Close() => OnBack.Invoke();
}
