using Wheelie.Platform;
using Wheelie.Platform.Rendering;

namespace Wheelie.Game;

/// <summary>
/// Scenery placed from a template (the finish crowd, the scenery props, the storm's sky) keeps out of the colours of
/// the track it stands beside, as the theme's own scenery does when the level is built: every mesh under this object
/// whose colour is within <see cref="LevelThemes.ColorDistance"/> of one of the track's takes the nearest clear shade
/// of its hue (<see cref="LevelThemes.ClearOf(Color, IReadOnlyList{Color})"/>). The track is the level's, found beside
/// this object when it starts; without one nothing changes.
/// </summary>
public class KeepOffTrackColors : Component
{
    protected override void Start()
    {
        TrackSurface? track = null;
        for (var t = Transform.Parent; t != null && track == null; t = t.Parent)
            track = t.SceneObject.GetComponentInChildren<TrackSurface>(includeHidden: true);
        if (track == null) return;
        Color[] colors = [track.TopColor, track.EdgeColor, track.SideColor];
        foreach (var r in SceneObject.GetComponentsInChildren<MeshRenderer>(includeHidden: true))
            r.Color = LevelThemes.ClearOf(r.Color, colors);
    }
}
