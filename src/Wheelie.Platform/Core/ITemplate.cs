namespace Wheelie.Platform;

/// <summary>A template that can be instantiated into a host.</summary>
public interface ITemplate
{
    /// <summary>The template's name, as content refers to it.</summary>
    string Name { get; }

    /// <summary>Builds a staged copy of the template's object tree.</summary>
    SceneObject Build(Host host);
}
