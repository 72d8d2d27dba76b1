/*
 * Groups one level's time and flip numbers, episode texts and three contracts, each an int with
 * its own text and reward text, as plain mutable fields; level_selection_manager keeps these
 * records in an array.
 */
namespace Wheelie.Game;

/// <summary>One level's description (data only; no menu operation reads it).</summary>
public class level_selection
{
    public float _time_trial;
    public float _front_flip;
    public float _back_flip;
    public string Episode_short_text = "";
    public string Episode_long_text = "";
    public int contract_1;
    public string contract_1_text = "";
    public string contract_1_reward_text = "";
    public int contract_2;
    public string contract_2_text = "";
    public string contract_2_reward_text = "";
    public int contract_3;
    public string contract_3_text = "";
    public string contract_3_reward_text = "";
}
