namespace Wheelie.Game;

/// <summary>A level laid out along its track: the riding profile (points (y, z), z falling along the ride) and where
/// each piece went, in the file's order.</summary>
public sealed class TrackLayout(IReadOnlyList<(double Y, double Z)> points, IReadOnlyList<PieceSpan> spans)
{
    public IReadOnlyList<(double Y, double Z)> Points { get; } = points;

    public IReadOnlyList<PieceSpan> Spans { get; } = spans;

    /// <summary>The track's height at z (its end's height past either end).</summary>
    public double HeightAt(double z)
    {
        var p = Points;
        if (p.Count == 0) return 0;
        if (z >= p[0].Z) return p[0].Y;
        // Binary search for the segment holding z (z falls along the profile).
        int lo = 0, hi = p.Count - 1;
        if (z <= p[hi].Z) return p[hi].Y;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (p[mid].Z >= z) lo = mid; else hi = mid;
        }
        var (y0, z0) = p[lo];
        var (y1, z1) = p[hi];
        return z0 == z1 ? y1 : y0 + (y1 - y0) * (z0 - z) / (z0 - z1);
    }

    /// <summary>The z where the finish's run-out ends (the track's last point).</summary>
    public double EndZ => Points.Count > 0 ? Points[^1].Z : 0;
}
