/*
 * Plain mutable data with no logic: three float values, then three int contracts, each paired with
 * a text that starts empty, not null.
 */
namespace Wheelie.Game;

/// <summary>One objective set.</summary>
public class Contracts
{
    public float _time_trial;
    public float _front_flip;
    public float _back_flip;
    public int contract_1;
    public string contract_1_text = "";
    public int contract_2;
    public string contract_2_text = "";
    public int contract_3;
    public string contract_3_text = "";
}
