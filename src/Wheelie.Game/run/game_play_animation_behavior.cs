/*
 * Raises or clears one animator flag on state entry, chosen by the behaviour's own _current_state
 * text, not by the state passed in.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Wheelie.Game;

/// <summary>Tells the in-air popup's controller whether its celebration animation is playing.</summary>
public class game_play_animation_behavior : StateBehaviour
{
    public string _current_state = "";

    public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layerIndex)
    {
        // Any text but these two, matched exactly, leaves the flag as it was.
        if (_current_state == "_multiplier") animator.SetBool(NewGamePlayPanel.IsPlayingParameter, true);
        if (_current_state == "_multiplier_negative") animator.SetBool(NewGamePlayPanel.IsPlayingParameter, false);
    }
}
