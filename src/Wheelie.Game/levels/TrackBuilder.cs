using System.Text.Json;
using System.Text.Json.Nodes;

namespace Wheelie.Game;

/// <summary>The level being built: the riding profile so far (points (y, z)), the cursor at its end, and the objects placed.</summary>
internal sealed class TrackBuilder
{
    private const string White = "#FFFFFF";
    private const string CrowdTemplate = "props/audience";

    /// <summary>How far the crowd's bench and fans reach towards the track from where it stands.</summary>
    private const double CrowdReach = 0.6;
    /// <summary>The riding surface's width (the track's TrackSurface).</summary>
    private const double TrackWidth = 4.5;
    private readonly LevelFile level;
    private readonly Func<string, bool> templateExists;
    private readonly bool playerLevel;
    private readonly List<(double Y, double Z)> pts = [(0, 25), (0, 0)];
    private readonly List<(JsonObject Node, string Source)> objects = new();
    private readonly List<Action> late = new();
    private readonly List<string> resetAfterRevive = new();
    private int crumbleCount, coinCount, templateCount, lateCount;
    private double y, z;
    private double? jumpStart;

    /// <param name="playerLevel">A player's level: it may place only <see cref="PlayerLevelRules.Props"/>, with their overrides.</param>
    public TrackBuilder(LevelFile level, Func<string, bool> templateExists, bool playerLevel = false)
    {
        this.level = level;
        this.templateExists = templateExists;
        this.playerLevel = playerLevel;
    }

    /// <summary>The place of the piece being built, for the objects it makes.</summary>
    public string Source = "$";
    public int CheckpointCount { get; private set; }

    /// <summary>Where the track has got to: its height and z at the end, and how many profile points it has.</summary>
    public (double Y, double Z, int Point) Cursor => (y, z, pts.Count);

    /// <summary>The riding profile so far, points (y, z).</summary>
    public IReadOnlyList<(double Y, double Z)> Points => pts;

    public bool Finished { get; private set; }

    /// <summary>Thrown by a piece that would take the level past one of <see cref="PlayerLevelRules"/>' limits,
    /// before it builds anything of that; the kit tells it at the piece and builds no more.</summary>
    internal sealed class LimitReached(string problem) : Exception(problem);

    /// <summary>Refuses <paramref name="n"/> more points when the profile would pass its limit.</summary>
    private void ReservePoints(long n)
    {
        if (pts.Count + n > PlayerLevelRules.MaxPoints)
            throw new LimitReached($"this piece makes {n} track points, which takes the level past its limit of {PlayerLevelRules.MaxPoints} (use a longer \"step\" or fewer pieces)");
    }

    private void ReserveObjects(long n, long templates = 0)
    {
        if (objects.Count + lateCount + n > PlayerLevelRules.MaxPlacedObjects)
            throw new LimitReached($"this piece takes the level past its limit of {PlayerLevelRules.MaxPlacedObjects} placed objects");
        if (templateCount + templates > PlayerLevelRules.MaxTemplates)
            throw new LimitReached($"this piece takes the level past its limit of {PlayerLevelRules.MaxTemplates} placed templates");
    }

    private void Add(double ny, double nz)
    {
        ReservePoints(1);
        if (-nz > PlayerLevelRules.MaxLength)
            throw new LimitReached($"this piece takes the track past its limit of {PlayerLevelRules.MaxLength} m");
        if (Math.Abs(ny) > PlayerLevelRules.MaxHeight)
            throw new LimitReached($"this piece takes the track past its limit of {PlayerLevelRules.MaxHeight} m above or below the start");
        pts.Add((Math.Round(ny, 3), Math.Round(nz, 3)));
        y = ny;
        z = nz;
    }

    private void Place(JsonObject node)
    {
        bool template = node.ContainsKey("template");
        ReserveObjects(1, template ? 1 : 0);
        if (template) templateCount++;
        objects.Add((node, Source));
    }

    // ---- ground ----

    public void Flat(double length) => Add(y, z - length);

    /// <summary>A smooth rise (or fall) of dy over length, flat at both ends.</summary>
    public void Ease(double dy, double length, double step = 1.0)
    {
        double y0 = y, z0 = z;
        int n = Math.Max(2, (int)(length / step));
        ReservePoints(n);
        for (int i = 1; i <= n; i++)
        {
            double t = (double)i / n;
            Add(y0 + dy * (0.5 - 0.5 * Math.Cos(Math.PI * t)), z0 - length * t);
        }
    }

    public void Hill(double height, double length)
    {
        Ease(height, length / 2);
        Ease(-height, length / 2);
    }

    public void Table(double height, double up, double top, double down)
    {
        Ease(height, up);
        Flat(top);
        Ease(-height, down);
    }

    /// <summary>A lip that steepens to its top (slope 2h/L there), then, when dropTo is a number, a near-vertical face down to it.</summary>
    public void Kicker(double height, double length, double dropTo, double step)
    {
        double y0 = y, z0 = z;
        jumpStart = z0;
        int n = Math.Max(3, (int)(length / step));
        ReservePoints(n + 1);
        for (int i = 1; i <= n; i++)
        {
            double t = (double)i / n;
            Add(y0 + height * t * t, z0 - length * t);
        }
        if (!double.IsNaN(dropTo)) Add(dropTo, z - 0.05);
    }

    /// <summary>A down-slope that steepens from flat and eases out again; after a kicker the camera pulls out over
    /// the jump and hands the default view back past the landing.</summary>
    public void Landing(double drop, double length, double step)
    {
        Ease(-drop, length, step);
        if (jumpStart is not double start) return;
        jumpStart = null;
        double z0 = start + 2, z1 = z;
        Place(CameraZone("Camera Zone Jump", (z0 + z1) / 2, z0 - z1, CameraSet(5, 22, 72, 1.5, -7)));
        Place(DefaultCameraZone(z1 - 4));
    }

    public void Bumps(double count, double amplitude, double period, double step)
    {
        double y0 = y, z0 = z;
        long n = (long)(count * period / step);
        ReservePoints(n);
        for (int i = 1; i <= n; i++)
        {
            double d = i * step;
            Add(y0 + amplitude * (0.5 - 0.5 * Math.Cos(2 * Math.PI * d / period)), z0 - d);
        }
    }

    public void Steps(int count, double rise, double tread)
    {
        for (int i = 0; i < count; i++)
        {
            Ease(rise, 1.2, 0.3);
            Flat(tread);
        }
    }

    /// <summary>A stretch drawn by its author: points [along, height] from where the piece starts (along rising
    /// from above 0), joined by a curve that passes through every point. "smooth" 0 joins them straight, 1 with
    /// tangents taken from the neighbours (a Hermite curve of the height over the distance, so the track never turns
    /// back); the piece ends at its last point.</summary>
    public void Freeform(PieceArgs a, double smooth, double step)
    {
        if (FreeformPoints(a) is not { } given) return;
        double y0 = y, z0 = z;
        var marks = new List<(double Along, double Height)>(given.Count + 1) { (0, 0) };
        marks.AddRange(given);
        int n = marks.Count;
        long samples = 0;
        for (int i = 1; i < n; i++) samples += Math.Max(1, (long)Math.Ceiling((marks[i].Along - marks[i - 1].Along) / step));
        ReservePoints(samples);
        double Slope(int i)
        {
            // Level where it meets the pieces either side, as the kit's eased shapes are.
            if (i == 0 || i == n - 1) return 0;
            return (marks[i + 1].Height - marks[i - 1].Height) / (marks[i + 1].Along - marks[i - 1].Along);
        }
        for (int i = 1; i < n; i++)
        {
            var (s0, h0) = marks[i - 1];
            var (s1, h1) = marks[i];
            double len = s1 - s0, m0 = Slope(i - 1) * len, m1 = Slope(i) * len;
            int k = Math.Max(1, (int)Math.Ceiling(len / step));
            for (int j = 1; j <= k; j++)
            {
                double t = (double)j / k, t2 = t * t, t3 = t2 * t;
                double curve = (2 * t3 - 3 * t2 + 1) * h0 + (t3 - 2 * t2 + t) * m0 + (-2 * t3 + 3 * t2) * h1 + (t3 - t2) * m1;
                double straight = h0 + (h1 - h0) * t;
                Add(y0 + straight + smooth * (curve - straight), z0 - (s0 + len * t));
            }
        }
    }

    /// <summary>The points of a freeform piece, checked: at least one, at most <see cref="LevelKit.MaxFreeformPoints"/>, each
    /// [along, height] with along rising and within the bounds; null after telling what is wrong.</summary>
    private static List<(double Along, double Height)>? FreeformPoints(PieceArgs a)
    {
        string place = a.Piece.Place + ".points";
        if (!a.Has("points", out var arr) || arr.ValueKind != JsonValueKind.Array || arr.GetArrayLength() == 0)
        {
            a.Error(a.Piece.Place, "a freeform piece lists its \"points\": [[along, height], ...] in metres from where it starts");
            return null;
        }
        int count = arr.GetArrayLength();
        if (count > LevelKit.MaxFreeformPoints)
        {
            a.Error(place, $"at most {LevelKit.MaxFreeformPoints} points, got {count}");
            return null;
        }
        var list = new List<(double, double)>(count);
        double last = 0;
        int i = 0;
        foreach (var p in arr.EnumerateArray())
        {
            if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 2 || p[0].ValueKind != JsonValueKind.Number || p[1].ValueKind != JsonValueKind.Number
                || !p[0].TryGetDouble(out double along) || !p[1].TryGetDouble(out double height) || !double.IsFinite(along) || !double.IsFinite(height))
            {
                a.Error($"{place}[{i}]", "expected [along, height] in metres");
                return null;
            }
            if (along <= last || along > last + 500)
            {
                a.Error($"{place}[{i}]", $"along {LevelKit.F(along)} must be past the point before ({LevelKit.F(last)}) by at most 500 m");
                return null;
            }
            if (height < -60 || height > 60)
            {
                a.Error($"{place}[{i}]", $"height {LevelKit.F(height)} is out of range (-60 to 60)");
                return null;
            }
            last = along;
            list.Add((along, height));
            i++;
        }
        return list;
    }

    /// <summary>A narrow pit bridged by the drifting deck (tagged "groundMoveable"), which slides along the track and
    /// back and always spans the pit.</summary>
    public void DriftDeck()
    {
        double y0 = y, z0 = z;
        Place(Placement("props/moving_platform", 0, y0 - 0.15, z0 - 5, null, null));
        Flat(7.2);
        Add(y0 - 3, z - 0.05);
        Flat(1.5);
        Add(y0, z - 0.05);
        Flat(10);
    }

    /// <summary>A pit 8 m across spanned by the falling bridge, whose planks give way under the wheels: a rider who
    /// flies it keeps the line, one who rolls onto it drops to the pit's floor and rides out up its far side.</summary>
    public void Bridge(double depth)
    {
        // A low lip first, so a rider at speed carries over most of the span.
        Kicker(0.5, 5, double.NaN, 0.5);
        jumpStart = null;
        double y0 = y, z0 = z;
        Place(Placement("props/falling_bridge", 0, y0 - 0.15, z0 - 4, null, null));
        Add(y0 - depth, z - 0.05);
        Flat(7.9);
        Ease(depth, 5 * depth + 2, 0.5);
        Flat(10);
    }

    /// <summary>A sheer-sided chasm 8 m across with a drawbridge hinged at its near lip. The bridge stands raised until
    /// the rider passes its marker 30 m before the lip, then lowers across the chasm onto the far lip in 0.7 s; a camera
    /// zone shows it all on the way in.</summary>
    public void Drawbridge(double depth)
    {
        double y0 = y, z0 = z;
        Place(Placement("props/drawbridge", 0, y0, z0, null, null));
        // The view pulls out and looks ahead from before the marker to past the far lip, so the rider sees the chasm
        // and the bridge coming down.
        Place(CameraZone("Camera Zone Drawbridge", z0 + 13, 46, CameraSet(5, 24, 72, 1.5, -10)));
        Place(DefaultCameraZone(z0 - 12));
        Add(y0 - depth, z - 0.05);
        Flat(7.9);
        Add(y0, z - 0.05);
        Flat(10);
    }

    /// <summary>A low lip, then a steel deck 8 m long over a shallow pit that gives way: <paramref name="delay"/> seconds
    /// after the bike rides onto the lip, or, with a <paramref name="clock"/>, that many seconds into the level (its
    /// lamps blink for the last three). Under the deck the pit's floor rises back to the track, so a rider who is too
    /// late drops in and rides out. A revive puts a triggered deck back.</summary>
    public void Crumble(double depth, double delay, double clock)
    {
        Kicker(0.4, 5, double.NaN, 0.5);
        jumpStart = null;
        double y0 = y, z0 = z;
        bool timed = !double.IsNaN(clock);
        string id = $"crumble{++crumbleCount}";
        var overrides = timed
            ? new JsonObject { ["#OnAnObjectWithTime"] = new JsonObject { ["objTime"] = clock, ["offObjTime"] = Math.Max(0, clock - 3) } }
            : new JsonObject { ["volume#EnableAnimatorWithTime"] = new JsonObject { ["timeToOn"] = delay } };
        var deck = Placement(timed ? "props/clock_deck" : "props/crumble_deck", 0, y0, z0, null, overrides);
        deck["id"] = id;
        Place(deck);
        if (!timed) resetAfterRevive.Add("@" + id + ":deck");
        Add(y0 - depth, z - 0.05);
        Flat(2.3);
        Ease(depth, 5.65, 0.5);
        Flat(10);
    }

    /// <summary>A sheer-sided pit <paramref name="length"/> across and <paramref name="depth"/> deep, its far lip
    /// <paramref name="rise"/> above the near one: flown at the right speed, it is crossed; too slow, the bike falls
    /// short into it and does not climb out.</summary>
    public void Gap(double length, double depth, double rise)
    {
        double y0 = y;
        jumpStart ??= z;
        Add(y0 - depth, z - 0.05);
        Flat(length - 0.1);
        Add(y0 + rise, z - 0.05);
    }

    /// <summary>A sheer face up (or down, when <paramref name="rise"/> is negative) straight from the ground before it:
    /// a step the front wheel must be lifted onto, or a ledge to drop off.</summary>
    public void Ledge(double rise) => Add(y + rise, z - 0.05);

    /// <summary>Where the boulders of the chute start, relative to the chute, and how far below it they go before
    /// they start again (as in templates/props/boulder_chute).</summary>
    private static readonly (double X, double Y, double Z)[] BoulderStarts = [(6.5, 6.513, 8.5), (6.5, 5.483, 2.0), (6.5, 4.454, -4.5)];
    private const double BoulderReturnBelow = 6;

    /// <summary>The boulder chute beside the track: its boulders' start points and return height are in world
    /// space, so they are worked out here from where the chute stands.</summary>
    public void Boulders(double at)
    {
        double pz = z - at, py = HeightAt(pz);
        var overrides = new JsonObject();
        for (int i = 0; i < BoulderStarts.Length; i++)
        {
            var (bx, by, bz) = BoulderStarts[i];
            overrides[$"boulder {i + 1}#Spawner"] = new JsonObject { ["startPosition"] = Vec(bx, py + by, pz + bz), ["underY"] = Math.Round(py - BoulderReturnBelow, 3) };
        }
        Place(Placement("props/boulder_chute", 0, py, pz, null, overrides));
    }

    // ---- things on the track ----

    /// <summary>Track height at z.</summary>
    public double HeightAt(double at)
    {
        for (int i = 1; i < pts.Count; i++)
        {
            var (y0, z0) = pts[i - 1];
            var (y1, z1) = pts[i];
            if (z1 <= at && at <= z0 && z0 != z1) return y0 + (y1 - y0) * (z0 - at) / (z0 - z1);
        }
        return y;
    }

    /// <summary>A solid block on the track (a crate, or a hay bale tagged "DontDie") with a plank up to it and one
    /// down behind it, so the wheels roll over it instead of striking its face.</summary>
    public void Crate(double at, double w, double h, double d, string color, bool dontDie)
    {
        double cz = z - at;
        string? tag = dontDie ? Triggers.DontDie : null;
        Place(Box(dontDie ? "Hay bale" : "Crate", 0, y + h / 2, cz, w, h, d, color, "ground", tag, collide: true));
        const double Run = 1.8, Thick = 0.1;
        double angle = Math.Atan2(h, Run) * 180 / Math.PI, length = Math.Sqrt(h * h + Run * Run);
        foreach (int side in (int[])[1, -1])
        {
            // The approach plank lies on the +z side (the bike rides towards −z) and falls away towards +z.
            double pz = cz + side * (d / 2 + Run / 2);
            var plank = Box("Plank", 0, y + h / 2 - Thick / 2, pz, w, Thick, length, "#9A6A44", "ground", tag, collide: true);
            plank["rotation"] = Vec(side * angle, 0, 0);
            Place(plank);
        }
    }

    /// <summary>A wall across the track with a sheer face, <paramref name="h"/> high: there is no rolling over it, a
    /// rider hops it (the jump) or stops against it.</summary>
    public void Wall(double at, double h, double d, string color)
    {
        double cz = z - at, wy = HeightAt(cz);
        Place(Box("Wall", 0, wy + h / 2, cz, TrackWidth, h, d, color, "ground", null, collide: true));
    }

    /// <summary>A slab over the track for <paramref name="length"/> metres from <paramref name="at"/>, its underside
    /// level, <paramref name="clearance"/> above the highest point of the track under it, held up by posts beside the
    /// track: a rider who comes through low passes under it, one who flies or wheelies into it hits his head.</summary>
    public void Ceiling(double at, double length, double clearance, double thickness, string color)
    {
        double z0 = z - at, cz = z0 - length / 2;
        string source = Source;
        ReserveObjects(1);
        lateCount++;
        // The track under it is usually built by the pieces after it: its height is read once the track is whole.
        late.Add(() =>
        {
            double top = double.MinValue;
            for (double d = 0; d <= length; d += 0.25) top = Math.Max(top, HeightAt(z0 - d));
            double under = top + clearance, centre = under + thickness / 2;
            var slab = Box("Ceiling", 0, centre, cz, TrackWidth + 1, thickness, length, color, "ground", null, collide: true);
            var children = (JsonArray)slab["children"]!;
            foreach (double pz in (double[])[length / 2 - 0.3, -(length / 2 - 0.3)])
            {
                double ground = HeightAt(cz + pz), postTop = under + thickness;
                children.Add(Mesh("post", TrackWidth / 2 + 0.6, (ground + postTop) / 2 - centre, pz, 0.4, postTop - ground, 0.4, "#5B5F66"));
            }
            objects.Add((slab, source));
        });
    }

    public void Coins(int count, double spacing, double lift, double at)
    {
        if (coinCount + count > PlayerLevelRules.MaxCoins)
            throw new LimitReached($"this piece takes the level past its limit of {PlayerLevelRules.MaxCoins} coins");
        ReserveObjects(count);
        coinCount += count;
        for (int i = 0; i < count; i++)
        {
            double cz = z - at - i * spacing;
            Place(new JsonObject
            {
                ["name"] = "Coin",
                ["tag"] = "collectables",
                ["layer"] = "Props",
                ["position"] = Vec(0, HeightAt(cz) + lift, cz),
                ["rotation"] = Vec(0, 0, 90),
                ["components"] = new JsonArray(new JsonObject { ["type"] = "SphereCollider", ["Radius"] = 0.6, ["IsTrigger"] = true }),
                ["children"] = new JsonArray(Mesh("mesh", 0, 0, 0, 0.7, 0.12, 0.7, "#FFD23F", "Cylinder")),
            });
        }
    }

    public void Checkpoint(double at)
    {
        double cz = z - at;
        CheckpointCount++;
        Place(new JsonObject
        {
            ["name"] = $"Checkpoint {CheckpointCount}",
            ["tag"] = "Checkpoint",
            ["layer"] = "Checkpoint",
            ["position"] = Vec(0, HeightAt(cz) + 2.0, cz),
            ["components"] = new JsonArray(
                new JsonObject { ["type"] = "BoxCollider", ["Size"] = Vec(5, 4, 1.2), ["IsTrigger"] = true },
                new JsonObject { ["type"] = "Checkpoint" },
                new JsonObject { ["type"] = "Animator", ["Controller"] = "run/checkpoint", ["Enabled"] = false }),
            ["children"] = new JsonArray(
                Mesh("post", 2.6, -0.5, 0, 0.14, 3.0, 0.14, White),
                Mesh("flag", 2.6, -0.9, 0.45, 0.05, 0.6, 0.8, "#9AA3AD")),
        });
    }

    /// <summary>A prop template of the content placed on the track, with the author's overrides.</summary>
    public void Prop(PieceArgs a)
    {
        var check = a.Check;
        string place = a.Piece.Place;
        if (!a.Has("template", out var tv))
        {
            check.Error(place, "a prop names its template: \"template\": \"booster\" (a file of templates/props/)");
            return;
        }
        if (check.Text(tv, place + ".template", nonEmpty: true) is not { } template) return;
        string path = template.Contains('/') ? template : "props/" + template;
        var placeable = PlayerLevelRules.Find(path);
        if (playerLevel && placeable == null)
        {
            check.Error(place + ".template", $"a player's level places only the props of the level guide, not '{JsonChecker.Shown(template)}'{JsonChecker.Suggest(template, PlayerLevelRules.Props.Select(p => p.Name))}");
            return;
        }
        if (!templateExists(path))
        {
            check.Error(place + ".template", $"no template '{JsonChecker.Shown(path)}' in the content (templates/{JsonChecker.Shown(path)}.json)");
            return;
        }
        JsonArray? rotation = null;
        if (a.Has("rotation", out var r))
        {
            var angles = Numbers(check, r, place + ".rotation", [new(-360, 360), new(-360, 360), new(-360, 360)], "[x, y, z] in degrees");
            if (angles != null) rotation = Vec(angles);
        }
        JsonObject? overrides = null;
        if (a.Has("overrides", out var o) && check.IsObject(o, place + ".overrides", "an object of overrides, as in a placed template")
            && (!playerLevel || PlayerOverrides(check, placeable!, o, place + ".overrides")))
            overrides = JsonObject.Create(o);
        double pz = z - a["at"];
        Place(Placement(path, a["x"], HeightAt(pz) + a["lift"], pz, rotation, overrides));
    }

    /// <summary>
    /// The numbers of <paramref name="e"/> (a vector of as many as <paramref name="bounds"/>, or one number when
    /// there is one bound), each within its bounds; null with every problem noted.
    /// </summary>
    private static double[]? Numbers(JsonChecker check, JsonElement e, string at, IReadOnlyList<PlayerLevelRules.Bound> bounds, string what)
    {
        if (bounds.Count == 1) return check.Number(e, at, bounds[0].Min, bounds[0].Max) is { } one ? [one] : null;
        if (!check.IsArray(e, at, what)) return null;
        if (e.GetArrayLength() != bounds.Count)
        {
            check.Error(at, $"expected {what}");
            return null;
        }
        var values = new double[bounds.Count];
        bool ok = true;
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (check.Number(item, $"{at}[{i}]", bounds[i].Min, bounds[i].Max) is { } d) values[i] = d;
            else ok = false;
            i++;
        }
        return ok ? values : null;
    }

    /// <summary>Checks a player's overrides of <paramref name="prop"/>: only the fields it lists, each number within its bounds.</summary>
    private static bool PlayerOverrides(JsonChecker check, PlayerLevelRules.Prop prop, JsonElement overrides, string at)
    {
        int before = check.Errors.Count;
        string Allowed() => prop.Overrides.Count == 0
            ? $"{prop.Name} takes no overrides in a player's level"
            : $"a player's level overrides only {string.Join(", ", prop.Overrides.Select(f => f.Target + "." + f.Name))} of {prop.Name}";
        foreach (var target in overrides.EnumerateObject())
        {
            string tat = JsonChecker.Member(at, target.Name);
            var fields = prop.Overrides.Where(f => f.Target == target.Name).ToList();
            if (fields.Count == 0) { check.Error(tat, Allowed()); continue; }
            if (!check.IsObject(target.Value, tat, "an object of fields")) continue;
            foreach (var value in target.Value.EnumerateObject())
            {
                string fat = JsonChecker.Member(tat, value.Name);
                if (fields.FirstOrDefault(f => f.Name == value.Name) is not { } field) check.Error(fat, Allowed());
                else Numbers(check, value.Value, fat, field.Bounds, $"[{string.Join(", ", "xyzw".Take(field.Bounds.Count))}]");
            }
        }
        return check.Errors.Count == before;
    }

    /// <summary>A camera zone over a stretch of track that shows what the default view cannot (a drop, long air).</summary>
    public void CameraZone(double at, double length, double height, double distance, double angle, double lookUp, double lookAhead)
    {
        double start = z - at;
        Place(CameraZone("Camera Zone", start - length / 2, length, CameraSet(height, distance, angle, lookUp, -lookAhead)));
        Place(DefaultCameraZone(start - length - 2));
    }

    /// <summary>An alternate camera beside the track that follows the bike over a stretch (a big jump, a drop) from
    /// <paramref name="side"/> metres off the track, <paramref name="height"/> above the track under it, standing
    /// <paramref name="along"/> of the way along; the follow camera comes back at the stretch's end.</summary>
    public void SwingCamera(double at, double length, double side, double height, double along)
    {
        double pz = z - at, cz = pz - length * along;
        string source = Source;
        ReserveObjects(1, 1);
        lateCount++;
        templateCount++;
        // The stretch it shows is usually built by the pieces after it: heights are read once the track is whole.
        late.Add(() =>
        {
            double py = HeightAt(pz);
            var overrides = new JsonObject
            {
                ["back"] = new JsonObject { ["position"] = Vec(0, HeightAt(pz - length) - py, -length) },
                ["Swing Camera"] = new JsonObject { ["position"] = Vec(-side, HeightAt(cz) + height - py, cz - pz) },
            };
            objects.Add((Placement("props/camera_swing", 0, py, pz, null, overrides), source));
        });
    }

    public void Finish(double runout)
    {
        double fz = z - 6;
        Flat(runout);
        double fy = HeightAt(fz);
        Place(new JsonObject
        {
            ["name"] = "Finish",
            ["tag"] = "Finish",
            ["layer"] = "Finish",
            ["position"] = Vec(0, fy + 2.5, fz),
            ["components"] = new JsonArray(new JsonObject { ["type"] = "BoxCollider", ["Size"] = Vec(6, 5, 1.5), ["IsTrigger"] = true }),
            ["children"] = new JsonArray(
                Mesh("post L", -2.9, 0.2, 0, 0.25, 5.4, 0.25, White),
                Mesh("post R", 2.9, 0.2, 0, 0.25, 5.4, 0.25, White),
                Mesh("banner", 0, 2.6, 0, 6.0, 0.9, 0.15, "#FF8A1F"),
                Mesh("chequer", 0, -2.47, 0, 4.5, 0.02, 1.2, "#202020")),
        });
        // The crowd stands beyond the track, just past the gate, for the finish's celebration, its bench the scenery's
        // clearance off the track band.
        if (templateExists(CrowdTemplate)) Place(Placement(CrowdTemplate, TrackWidth / 2 + LevelThemes.Clearance + CrowdReach, fy, fz - 5, null, null));
        Finished = true;
    }

    // ---- the template ----

    public GeneratedTemplate ToTemplate()
    {
        foreach (var place in late) place();
        late.Clear();
        lateCount = 0;
        double low = pts.Min(p => p.Y);
        var profile = new JsonArray();
        foreach (var (py, pz) in pts) profile.Add(new JsonArray(py, pz));
        var children = new JsonArray
        {
            new JsonObject { ["name"] = "Start", ["position"] = Vec(0, pts[1].Y + 0.05, 0) },
            new JsonObject
            {
                ["name"] = "Track", ["layer"] = "ground",
                ["components"] = new JsonArray(new JsonObject
                {
                    ["type"] = "TrackSurface", ["Profile"] = profile, ["Width"] = TrackWidth, ["Thickness"] = 3 + Math.Max(0, -low),
                    ["TopColor"] = level.TopColor, ["EdgeColor"] = level.EdgeColor, ["SideColor"] = level.SideColor, ["EdgeWidth"] = 0.25,
                }),
            },
        };
        var sources = new List<string> { "$", "$.pieces" };
        foreach (var (node, source) in objects)
        {
            children.Add(node);
            sources.Add(source);
        }
        double lowest = pts.Min(p => p.Y);
        string[] trackColors = [level.TopColor, level.EdgeColor, level.SideColor];
        if (level.Theme != null)
            foreach (var piece in LevelThemes.Scenery(LevelThemes.All[level.Theme], pts[^1].Z, LevelThemes.GroundUnder(lowest), TrackWidth / 2, trackColors))
            {
                children.Add(piece);
                sources.Add("$.theme");
            }
        for (int mode = 0; mode < 2; mode++)
        {
            children.Add(LevelThemes.BackdropObject(level.Theme ?? LevelThemes.DefaultTheme, mode, pts[^1].Z, lowest, trackColors));
            sources.Add("$.theme");
        }
        var components = new JsonArray(
            new JsonObject { ["type"] = "LevelManager" },
            new JsonObject { ["type"] = "LevelInfo", ["title"] = level.Title, ["description"] = level.Description, ["threeStarTime"] = level.ThreeStarTime });
        // Pieces a crash may have used up come back with the revive.
        if (resetAfterRevive.Count > 0)
            components.Add(new JsonObject { ["type"] = "ResetHiddenObjects", ["onObjectsAfterReset"] = new JsonArray(resetAfterRevive.Select(r => (JsonNode)r).ToArray()) });
        var root = new JsonObject { ["name"] = level.Title, ["children"] = children, ["components"] = components };
        return new GeneratedTemplate(new JsonObject { ["root"] = root }.ToJsonString(), sources);
    }

    // ---- object helpers ----

    private static JsonArray Vec(params double[] v)
    {
        var a = new JsonArray();
        foreach (var x in v) a.Add(JsonValue.Create(Math.Round(x, 3)));   // the typed overload: no serializer metadata to build
        return a;
    }

    private static JsonObject Mesh(string name, double x, double y, double z, double sx, double sy, double sz, string color, string primitive = "Box") => new()
    {
        ["name"] = name,
        ["layer"] = "Scenery",
        ["position"] = Vec(x, y, z),
        ["scale"] = Vec(sx, sy, sz),
        ["components"] = new JsonArray(new JsonObject { ["type"] = "MeshRenderer", ["Primitive"] = primitive, ["Color"] = color }),
    };

    private static JsonObject Box(string name, double x, double y, double z, double w, double h, double d, string color, string layer, string? tag, bool collide)
    {
        var o = new JsonObject { ["name"] = name, ["layer"] = layer, ["position"] = Vec(x, y, z) };
        if (tag != null) o["tag"] = tag;
        var comps = new JsonArray();
        if (collide) comps.Add(new JsonObject { ["type"] = "BoxCollider", ["Size"] = Vec(w, h, d) });
        o["components"] = comps;
        o["children"] = new JsonArray(Mesh("mesh", 0, 0, 0, w, h, d, color));
        return o;
    }

    private static JsonObject Placement(string template, double x, double y, double z, JsonArray? rotation, JsonObject? overrides)
    {
        var o = new JsonObject { ["template"] = template, ["position"] = Vec(x, y, z) };
        if (rotation != null) o["rotation"] = rotation;
        if (overrides != null) o["overrides"] = overrides;
        return o;
    }

    internal static JsonObject CameraSet(double height, double distance, double rotation, double lookUp, double lookAhead)
    {
        static JsonObject Fv(JsonNode v, double damping, string kind) => new() { ["value"] = v, ["damping"] = damping, ["damptype"] = kind };
        return new JsonObject
        {
            ["height"] = Fv(height, 3, "lerp"),
            ["distance"] = Fv(distance, 4, "MoveTowards"),
            ["heightDamping"] = Fv(6, 1, "Instant"),
            ["rotationDamping"] = Fv(100, 1, "Instant"),
            ["zoomoutDamping"] = Fv(3, 1, "Instant"),
            ["followDamping"] = Fv(12, 2, "lerp"),
            ["rotationOffset"] = Fv(rotation, 2, "lerp"),
            ["lookatDamping"] = Fv(12, 2, "lerp"),
            ["lookat_offset"] = Fv(Vec(0, lookUp, lookAhead), 2, "lerp"),
        };
    }

    private JsonObject CameraZone(string name, double cz, double depth, JsonObject variables) =>
        Zone(name, cz, depth, new JsonObject { ["type"] = "CameraTrigger", ["GizmoColor"] = "#FF8A1F80", ["variables"] = variables });

    /// <summary>The zone after a shaped stretch: the follow camera goes back to the scene's default set.</summary>
    private JsonObject DefaultCameraZone(double cz) =>
        Zone("Camera Zone Back To Default", cz, 4, new JsonObject { ["type"] = "CameraDefaultTrigger", ["GizmoColor"] = "#1B233080" });

    /// <summary>A zone's volume, 14 m tall from 4 m below the track where it stands: a zone at a fixed height would
    /// miss a bike that rides more than a few metres below the start.</summary>
    private JsonObject Zone(string name, double cz, double depth, JsonObject trigger) => new()
    {
        ["name"] = name,
        ["layer"] = "Trigger",
        ["position"] = Vec(0, HeightAt(cz) + 3, cz),
        ["components"] = new JsonArray(
            new JsonObject { ["type"] = "BoxCollider", ["Size"] = Vec(8, 14, depth), ["IsTrigger"] = true },
            trigger),
    };
}
