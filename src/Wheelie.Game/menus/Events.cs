using System.Collections;
using System.Numerics;

namespace Wheelie.Game;

/// <summary>One timed callback of a <see cref="Ui_Panel"/>: fired when the panel's clip reaches the matching
/// animation event, after <see cref="frames_delay"/> frames.</summary>
public class Events
{
    /// <summary>The clip time of the matching animation event (for authoring; the event itself sits in the clip).</summary>
    public float time;
    public int frames_delay;
    public HandlerList fun_evnt = new();
}
