namespace Wheelie.Game;

/// <summary>The splash scene's manager: after one second the menu loads in the background and replaces the splash.</summary>
public class SplashManager : Component
{
    /// <summary>Seconds the splash shows before the menu starts loading.</summary>
    public const float SplashSeconds = 1f;

    protected override void Start() => Schedule(Delay, SplashSeconds);

    /// <summary>Called by name after <see cref="SplashSeconds"/>.</summary>
    public void Delay() => Host.Scenes.LoadInBackground(SceneIndex.Menu, LoadMode.Replace);
}
