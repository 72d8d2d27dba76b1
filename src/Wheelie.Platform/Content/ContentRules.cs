namespace Wheelie.Platform;

/// <summary>
/// The values content may give a number field (or each part of a vector field, or each item of an array of
/// them): from <see cref="Min"/> to <see cref="Max"/>, both included. Loading refuses anything else with the file
/// and the JSON path, so a value the code cannot work with (a negative wheel radius) never reaches it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class BoundsAttribute(double min, double max = double.PositiveInfinity) : Attribute
{
    /// <summary>The smallest value allowed.</summary>
    public double Min { get; } = min;
    /// <summary>The largest value allowed; no upper bound by default.</summary>
    public double Max { get; } = max;
}

/// <summary>
/// A component whose fields must agree with each other or with its object in ways no single field's rule can say
/// (a track needs two profile points and an object scale that is not zero). Content built from data asks it once
/// every field is set, before the object runs; each problem names the field ("" for the component itself).
/// </summary>
public interface IContentChecked
{
    /// <summary>What is wrong with the component as data made it; nothing when it can work.</summary>
    IEnumerable<(string Field, string Problem)> ContentProblems();
}
