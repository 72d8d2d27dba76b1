/*
 * Checks the content that ships with the game, read from its default folder: every file must
 * validate, and the build list must agree with the scene indices used in code.
 */
using Wheelie.Platform;

namespace Wheelie.Game.Tests.Content;

// Lives beside the game's components so every type the shipped content names can be found.
[Collection(SingletonCollection.Name)]
public class ShippedContentTests
{
    [Fact]
    public void Every_shipped_content_file_validates()
    {
        var lib = ContentLibrary.FromDefaultFolder();
        var errors = lib.ValidateAll();
        // The joined errors become the failure message, so one run shows every faulty file.
        Assert.True(errors.Count == 0, string.Join(Environment.NewLine, errors));
    }

    [Fact]
    public void The_build_list_matches_the_scene_indices()
    {
        var list = ContentLibrary.FromDefaultFolder().BuildList;
        // Scenes are opened by index, so a reordered list would open the wrong scene without this
        // check.
        Assert.Equal("splash", list[SceneIndex.Splash]);
        Assert.Equal("menu", list[SceneIndex.Menu]);
        Assert.Equal("scenery0", list[SceneIndex.Scenery0]);
        Assert.Equal("scenery1", list[SceneIndex.Scenery1]);
        Assert.Equal("gameplay", list[SceneIndex.Gameplay]);
    }
}
