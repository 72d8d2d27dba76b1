namespace Wheelie.Game;

/// <summary>Makes the level files under content/levels/ into the level templates "levels/NAME" when a level loads; a
/// level added from outside the content (a player's) is held to <see cref="PlayerLevelRules"/>.</summary>
public sealed class LevelGenerator : ITemplateGenerator
{
    public const string FolderName = "levels";

    public string Folder => FolderName;

    public GeneratedTemplate Generate(string file, string text, Func<string, bool> templateExists) =>
        LevelKit.Build(file, LevelFile.Parse(file, text), templateExists, playerLevel: ContentLibrary.IsAddedFile(file));
}
