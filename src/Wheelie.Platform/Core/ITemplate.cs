namespace Wheelie.Platform;

/// <summary>A template that can be instantiated into a host.</summary>
public interface ITemplate
{
    string Name { get; }

    /// <summary>Builds a staged copy of the template's object tree.</summary>
    SceneObject Build(Host host);
}
