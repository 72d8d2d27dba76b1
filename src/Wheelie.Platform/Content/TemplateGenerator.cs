namespace Wheelie.Platform;

/// <summary>
/// Game code that makes templates from files of its own format: every content/FOLDER/NAME.json is the template
/// "FOLDER/NAME", made by <see cref="Generate"/> into an ordinary template file when it is first needed and then
/// checked and built like any other. Found like component types: every public, concrete implementation with a
/// parameterless constructor in the game's assemblies.
/// </summary>
public interface ITemplateGenerator
{
    /// <summary>The folder under content/ that holds the files (one path part, for example "levels").</summary>
    string Folder { get; }

    /// <summary>
    /// The template file made from <paramref name="text"/>, the contents of <paramref name="file"/> (relative to the
    /// content folder). Throws <see cref="ContentException"/> naming the file and the place of every problem;
    /// <paramref name="templateExists"/> tells whether a template path names a template of the content.
    /// </summary>
    GeneratedTemplate Generate(string file, string text, Func<string, bool> templateExists);
}

/// <summary>
/// A generated template file and, for each child of its root, the place in the source that made it ("pieces[4]
/// (kicker)"), so a problem found in the generated text is told at the place the author wrote.
/// </summary>
public sealed record GeneratedTemplate(string Json, IReadOnlyList<string> ChildSources);
