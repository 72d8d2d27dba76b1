namespace Wheelie.Game;

/// <summary>
/// The loading screen between the menu and a run. Its own presentation (an animation event at the end of its
/// intro) calls <see cref="_start_loading"/> when it is ready to switch.
/// </summary>
public class _loading_screen : Component
{
    /// <summary>Index of the scene to load; set by whoever creates the loading screen.</summary>
    public int _scene_index;

    /// <summary>Called by the presentation when it is ready to switch.</summary>
    public void _start_loading() => _change_scene();

    public void _change_scene()
    {
        Host.Scenes.Load(_scene_index, LoadMode.Replace);
        MenuAds.LargeBannerHide();
        MenuAds.SmallBannerHide();
    }
}
