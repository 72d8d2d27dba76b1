namespace Wheelie.Game;

/// <summary>The objective sets of the levels.</summary>
public class contract_manager
{
    public Contracts[] _contracts_Details = [];
}
