
namespace Cubefire.Game.Content.Maps;

/// <summary>
/// One map as its file describes it: name, modes, mood (sky, fog, sun), the blocks, and the markers the match
/// code needs (spawn points, barriers, ladders, vehicles, wave groups, ...). Made by <see cref="Parse"/>, which
/// refuses a damaged file; the builder turns it into scene objects. Immutable, so every World can share one.
/// </summary>
public sealed class MapFile
{
    internal MapFile()
    {
    }

    public required string Name { get; init; }

    /// <summary>Where the text came from ("Foundry.map"), for messages.</summary>
    public required string SourceName { get; init; }

    /// <summary>The game modes the map is made for, in the file's order.</summary>
    public required IReadOnlyList<string> Modes { get; init; }

    /// <summary>Blocks along x and z; the map covers x 0..Width and z 0..Depth.</summary>
    public required int Width { get; init; }

    public required int Depth { get; init; }

    public required Sky Sky { get; init; }

    public required Color Ambient { get; init; }

    public required MapFog Fog { get; init; }

    public required MapSun Sun { get; init; }

    public required IReadOnlyList<BlockKind> Kinds { get; init; }

    internal BlockGrid Blocks { get; init; } = null!;

    public required IReadOnlyList<MapRamp> Ramps { get; init; }

    public required IReadOnlyList<MapSpawn> Spawns { get; init; }

    public required IReadOnlyList<MapBarrier> Barriers { get; init; }

    /// <summary>The battle perimeter; null when the file has none.</summary>
    public required MapBox? Perimeter { get; init; }

    /// <summary>Solid boxes that kill a player who touches them.</summary>
    public IReadOnlyList<MapBox> Deadly { get; init; } = [];

    public required IReadOnlyList<MapLadder> Ladders { get; init; }

    public required IReadOnlyList<MapVehicle> Vehicles { get; init; }

    public IReadOnlyList<MapShop> Shops { get; init; } = [];

    public required IReadOnlyList<MapHelipad> Helipads { get; init; }

    public required IReadOnlyList<MapEnemyGroup> EnemyGroups { get; init; }

    public required IReadOnlyList<MapPickup> Pickups { get; init; }

    public required IReadOnlyList<MapLight> Lights { get; init; }

    public required MapCamera Camera { get; init; }

    /// <summary>Land drawn around the map out to the horizon (no collision), or null.</summary>
    public required BlockKind? Surround { get; init; }

    /// <summary>An offline map's mission levels, in the order they are played.</summary>
    public IReadOnlyList<MapLevel> Levels { get; init; } = [];

    /// <summary>A map of mission levels, played alone: it has no team spawn points.</summary>
    public bool IsOffline => Modes.Contains(MapParser.OfflineMode);

    /// <summary>A race track's route, in driving order (closed: the last point leads back to the first).</summary>
    public IReadOnlyList<MapWaypoint> Route { get; init; } = [];

    /// <summary>A race track's starting slots, front first; the player takes the first.</summary>
    public IReadOnlyList<MapSpawn> Grid { get; init; } = [];

    /// <summary>Reads a map file; a damaged one throws <see cref="MapFormatException"/> naming the file and line.</summary>
    public static MapFile Parse(string text, string sourceName) => new MapParser(text, sourceName).Parse();

    /// <summary>The kind of the block at a cell, or null for air (and outside the map).</summary>
    public BlockKind? KindAt(int x, int y, int z)
    {
        var k = Blocks.Get(x, y, z);
        return k == 0 ? null : Kinds[k - 1];
    }

    /// <summary>The level of the highest block in a column, or null when the column is empty.</summary>
    public int? TopLevel(int x, int z) => Blocks.TopLevel(x, z, _ => true);

    public IEnumerable<MapSpawn> SpawnsOf(Team team) => Spawns.Where(s => s.Team == team);

    private bool[]? _solidKinds;

    /// <summary>
    /// Whether the straight line from <paramref name="from"/> to <paramref name="to"/> crosses no solid block,
    /// leaving out <paramref name="slack"/> metres at each end (a body leans against a wall; a place heard over
    /// the network is a little behind). Walks the cells the line passes, so its cost is its length in cells.
    /// </summary>
    public bool InSight(Vector3 from, Vector3 to, float slack)
    {
        var solid = _solidKinds ??= [false, .. Kinds.Select(k => k.Solid)];
        var line = to - from;
        var length = line.Length();
        if (!float.IsFinite(length) || length <= 2 * slack)
            return true;
        var dir = line / length;
        var t = slack;
        var end = length - slack;
        var p = from + dir * t;
        int x = (int)MathF.Floor(p.X), y = (int)MathF.Floor(p.Y), z = (int)MathF.Floor(p.Z);
        int sx = Math.Sign(dir.X), sy = Math.Sign(dir.Y), sz = Math.Sign(dir.Z);
        float Next(float at, int cell, int step, float d) => step == 0 ? float.PositiveInfinity : ((step > 0 ? cell + 1 : cell) - at) / d + t;
        float Delta(float d) => d == 0 ? float.PositiveInfinity : Math.Abs(1f / d);
        float nx = Next(p.X, x, sx, dir.X), ny = Next(p.Y, y, sy, dir.Y), nz = Next(p.Z, z, sz, dir.Z);
        float dx = Delta(dir.X), dy = Delta(dir.Y), dz = Delta(dir.Z);
        while (t <= end)
        {
            if (solid[Blocks.Get(x, y, z)])
                return false;
            if (nx <= ny && nx <= nz)
            {
                t = nx;
                x += sx;
                nx += dx;
            }
            else if (ny <= nz)
            {
                t = ny;
                y += sy;
                ny += dy;
            }
            else
            {
                t = nz;
                z += sz;
                nz += dz;
            }
        }
        return true;
    }
}

/// <summary>
/// A block material: a procedural texture (with its seed), a tint, and whether it is see-through, solid or glows.
/// </summary>
public sealed record BlockKind(string Name, string Texture, int Seed, Color Color, bool Clear, bool Solid, bool Glow)
{
    /// <summary>The tag its colliders carry ("Road", "Wall"), or null.</summary>
    public string? Tag { get; init; }

    /// <summary>The kind of ground tyres feel on it ("Dirt", "Grass"), or null for the default.</summary>
    public string? Surface { get; init; }
}

/// <summary>A point of a race route, with the speed in km/h a driver should be down to there when the file sets one.</summary>
public sealed record MapWaypoint(Vector3 Position, float? Limit, int Line);

/// <summary>A box in world units, from its lowest corner to its highest.</summary>
public readonly record struct MapBox(Vector3 Min, Vector3 Max)
{
    public Vector3 Centre => (Min + Max) / 2;

    public Vector3 Size => Max - Min;

    public static MapBox Of(Vector3 a, Vector3 b) => new(Vector3.Min(a, b), Vector3.Max(a, b));
}

/// <summary>
/// A slope over a rectangle of the map: its surface rises from height <see cref="From"/> at one side to
/// <see cref="To"/> at the side the direction points at.
/// </summary>
public sealed record MapRamp(BlockKind Kind, float X0, float Z0, float X1, float Z1, int Dx, int Dz, float From, float To, int Line);

/// <summary>Where a team's player appears; <see cref="Facing"/> is a heading in degrees (0 looks along +z, 90 along +x).</summary>
public sealed record MapSpawn(Team Team, Vector3 Position, float Facing, int Line);

/// <summary>A team's spawn-area barrier: solid for everybody but that team.</summary>
public sealed record MapBarrier(Team Team, MapBox Box, int Line);

/// <summary>
/// A ladder up a wall: the climber stands in cell (X, Z) on the floor at height Y and faces the wall in direction
/// (Dx, Dz); the wall is <see cref="Height"/> blocks high and the top of it is where the climb ends.
/// </summary>
public sealed record MapLadder(int X, int Y, int Z, int Height, int Dx, int Dz, int Line)
{
    public Vector3 Bottom => new(X + 0.5f, Y, Z + 0.5f);

    /// <summary>On top of the wall, one cell past the ladder.</summary>
    public Vector3 Top => new(X + 0.5f + Dx, Y + Height, Z + 0.5f + Dz);
}

/// <summary>What a vehicle spawn point puts into the match.</summary>
public enum VehicleSpawnKind
{
    Ground,
    Tank,
    Helicopter,
}

public sealed record MapVehicle(Team Team, VehicleSpawnKind Kind, Vector3 Position, float Facing, int Line);

/// <summary>A vehicle purchase point of a team, and the bays where bought vehicles appear.</summary>
public sealed record MapShop(Team Team, Vector3 Position, float Facing, List<MapBay> Bays, int Line);

public sealed record MapBay(Vector3 Position, float Facing);

/// <summary>A square landing pad centred on a point of the ground.</summary>
public sealed record MapHelipad(Vector3 Centre, float Size, int Line);

/// <summary>A named group of points where wave enemies appear.</summary>
public sealed record MapEnemyGroup(string Name, IReadOnlyList<Vector3> Points);

/// <summary>Where a weapon item lies; <see cref="Weapon"/> is the weapon's name as the file gives it.</summary>
public sealed record MapPickup(string Weapon, Vector3 Position, int Line);

public sealed record MapLight(Vector3 Position, float Range, float Intensity, Color Color);

/// <summary>The overview camera shown while the local player has no character.</summary>
public sealed record MapCamera(Vector3 Position, Vector3 LookAt);

/// <summary>Fog: <see cref="Mode"/> is null when the map has none.</summary>
public sealed record MapFog(FogMode? Mode, float Density, float Start, float End, Color Color);

/// <summary>The sun: how high it stands (pitch), where it shines from (yaw), and its light.</summary>
public sealed record MapSun(float Pitch, float Yaw, float Intensity, Color Color);

/// <summary>How a level's player starts: on foot, in the chosen car, or in the tank.</summary>
public enum MapStartKind
{
    Foot,
    Car,
    Tank,
}

/// <summary>What a point of a mission level holds besides the objectives: a soldier, a gunner, a person, a car to take.</summary>
public enum MapActorKind
{
    Soldier,
    Gunner,
    Person,
    CarToSteal,
}

public sealed record MapActor(MapActorKind Kind, Vector3 Position, float Facing);

/// <summary>
/// One mission level of an offline map: its objective family (coins, park, kills, ...), its title, where and how
/// the player starts, its objective points (coins, bays, finish lines), its people and crash boxes, a countdown,
/// the experience range, and the way the computer drives it.
/// </summary>
public sealed record MapLevel
{
    public required string Family { get; init; }
    public required string Title { get; init; }
    public required Vector3 Start { get; init; }
    public required float Facing { get; init; }
    public required MapStartKind StartKind { get; init; }
    public IReadOnlyList<Vector3> Coins { get; init; } = [];
    public IReadOnlyList<MapBox> Finishes { get; init; } = [];
    public IReadOnlyList<MapBay> Bays { get; init; } = [];
    public IReadOnlyList<MapActor> Actors { get; init; } = [];
    public IReadOnlyList<MapBox> Hits { get; init; } = [];
    public IReadOnlyList<Vector3> Route { get; init; } = [];

    /// <summary>Seconds on the countdown; 0 when the level has none.</summary>
    public float Timer { get; init; }

    /// <summary>The countdown running out wins (it was survived) rather than loses.</summary>
    public bool TimerWins { get; init; }

    public int MinimumXP { get; init; } = 100;
    public int MaximumXP { get; init; } = 200;
    public int XpTimeMultiplier { get; init; } = 2;

    /// <summary>The count to reach where the family does not count its points (people, cars); 0 counts them.</summary>
    public int Target { get; init; }

    public int Line { get; init; }
}
