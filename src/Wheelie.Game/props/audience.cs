namespace Wheelie.Game;

#pragma warning disable CS8981 // the crowd figure's component keeps its lower-case name

/// <summary>A crowd figure: picks its animation variant when it first becomes active.</summary>
public class audience : Component
#pragma warning restore CS8981
{
    public int index;

    protected override void Start() => GetComponent<Animator>()?.SetInteger("index", index);
}
