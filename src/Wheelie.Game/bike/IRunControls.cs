using Wheelie.Platform;
using Wheelie.Platform.Input;

namespace Wheelie.Game;

/// <summary>
/// What the bike's controls need of the run manager: its four touch areas and two jump buttons, reached by role,
/// and the win flag. The run manager implements it; outside a run there is none and the controls stay released.
/// </summary>
public interface IRunControls
{
    /// <summary>True once the finish has been reached.</summary>
    bool isWin { get; }

    /// <summary>True from the count-down's "GO" on: before it the controls are held but drive nothing.</summary>
    bool isStart { get; }

    /// <summary>Appends a pointer-down and then a pointer-up entry to one touch area: "accelerate", "brake",
    /// "left", "right" or "nitro".</summary>
    void AddTouchHandlers(string area, Action down, Action up);

    /// <summary>Adds a click handler to jump button 0 or 1.</summary>
    void AddJumpHandler(int index, Action click);

    /// <summary>Takes off what <see cref="AddTouchHandlers"/> appended.</summary>
    void RemoveTouchHandlers(string area, Action down, Action up);

    /// <summary>Takes off what <see cref="AddJumpHandler"/> added.</summary>
    void RemoveJumpHandler(int index, Action click);
}
