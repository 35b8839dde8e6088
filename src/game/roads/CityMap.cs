using System.Numerics;

namespace Velotra.Game.Roads;

/// <summary>
/// The city as a grid of 20 m tiles, one character each. Column 0 is the west edge, row 0 the north edge;
/// north is +z and, as x points left in this world, east is -x. The ground lies at y = -40.
/// </summary>
/// <remarks>
/// Legend:
/// <code>
///   .   grass
///   -   road running east-west          |   road running north-south
///   +   junction or corner: joins the roads on its sides
///   =   highway, four lanes, east-west  S   speed camera spot on the highway
///   1-4 building block, height class (1 low-rise .. 4 tower)
///   T   park with trees and bushes      *   woods in the countryside
///   H   hospital building               h   hospital forecourt (the job point)
///   F   fuel station plot               W   car wash plot
///   D   dirt-road area
/// </code>
/// The highway's straight runs 97 tiles (1.94 km) along row 23.
/// </remarks>
public sealed class CityMap
{
    public const float Tile = 20f;

    /// <summary>
    /// Tiles across the square pieces the city's static meshes are split into: the window culls each piece
    /// on its own, and the software renderer shades every vertex of a piece it draws.
    /// </summary>
    public const int PieceTiles = 4;

    /// <summary>
    /// Metres along the ground within which the small detail of the city and the courses is drawn on low:
    /// beyond it a parapet or a cone is a pixel or two, yet its many small triangles cost as much as a wall.
    /// </summary>
    public const float DetailDistance = 150f;
    public const float GroundY = -40f;

    public const string Default = """
....................................................................................................
.+----+----+----+----+----+----+----+----+..........................................................
.|1111|1111|1111|1111|1111|1111|TTTT|1111|..........................................................
.|1111|1111|1111|1111|1111|1111|TTTT|1111|..........................................................
.|1111|2212|2222|2212|1112|1122|TTTT|1111|......**.*................................................
.|1111|1112|2212|2222|2221|2222|TTTT|1111|........**..............*.**..............................
.+----+----+----+----+----+----+----+----+........**..............****...............****...........
.|1111|1212|F233|3233|3322|hhhh|1221|1111|........................***................*.*............
.|1111|1222|3233|3333|2332|HHHH|2222|1111|...........................................****...........
.|1111|2222|2333|4434|4444|HHHH|1122|1111|..........................................................
.|1111|2222|3332|4434|4434|HHHH|2222|1111|..........................................................
.+----+----+----+----+----+----+----+----+..........................................................
.|1111|2222|TTTT|3444|4444|3333|2222|1111|................*.**......................................
.|1111|1211|TTTT|3443|4434|3333|1222|1111|................**.*......................................
.|1111|2212|TTTT|2332|3333|2333|1122|1111|.................*.*......................................
.|1111|2222|TTTT|2222|W333|3232|2122|1111|..................................**.*....................
.+----+----+----+----+----+----+----+----+...................................*.*....DDDDDDDDDDD.....
.|1111|2222|2222|2211|1221|1222|2122|TTTT|..................................**.*....DDDDDDDDDDD.....
.|1111|2212|2212|1212|1121|2222|2222|TTTT|..........*...............................DDDDDDDDDDD.....
.|1111|1111|1111|1111|1111|1111|1111|TTTT|..........*..*..............****..........DDDDDDDDDDD.....
.|1111|1111|1111|1111|1111|1111|1111|TTTT|..........****...............***..........DDDDDDDDDDD.....
.+----+----+----+----+----+----+----+----+............................**.*..........DDDDDDDDDDD.....
.|....|...................|..............|..................F...........................|...........
.+====+===================+==============+========S=====================S===============+===S======.
....................................................................................................
....................................................................................................
""";

    private readonly string[] _rows;

    public CityMap(string text)
    {
        _rows = text.Replace("\r", "", StringComparison.Ordinal).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Height = _rows.Length;
        Width = _rows[0].Length;
        for (int r = 0; r < Height; r++)
        {
            if (_rows[r].Length != Width)
            {
                throw new FormatException($"City map row {r} is {_rows[r].Length} tiles wide; row 0 is {Width}.");
            }
        }
    }

    public static CityMap City { get; } = new(Default);

    public int Width { get; }

    public int Height { get; }

    /// <summary>The tile at a column and row; outside the map reads as grass.</summary>
    public char At(int col, int row) =>
        col < 0 || row < 0 || col >= Width || row >= Height ? '.' : _rows[row][col];

    public static bool IsRoad(char c) => c is '-' or '|' or '+' or '=' or 'S';

    public static bool IsHighway(char c) => c is '=' or 'S';

    public static bool IsBuilding(char c) => c is >= '1' and <= '4';

    /// <summary>Ground that can be driven on without a kerb: roads, plots, forecourt and dirt.</summary>
    public static bool IsPaved(char c) => IsRoad(c) || c is 'h' or 'F' or 'W' or 'D';

    /// <summary>The centre of a tile on the ground, in world space. Fractional tiles address points inside a tile.</summary>
    public static Vector3 World(float col, float row, float height = 0f) =>
        new(-col * Tile, GroundY + height, -row * Tile);

    /// <summary>The tile that holds a world point.</summary>
    public static (int Col, int Row) TileOf(Vector3 world) =>
        ((int)MathF.Round(-world.X / Tile), (int)MathF.Round(-world.Z / Tile));

    /// <summary>Tiles of a kind, in reading order.</summary>
    public List<(int Col, int Row)> Find(char kind)
    {
        var found = new List<(int, int)>();
        for (int r = 0; r < Height; r++)
        {
            for (int c = 0; c < Width; c++)
            {
                if (_rows[r][c] == kind)
                {
                    found.Add((c, r));
                }
            }
        }

        return found;
    }
}
