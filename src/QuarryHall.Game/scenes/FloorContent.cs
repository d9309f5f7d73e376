using System.Numerics;
using System.Text.Json;
using QuarryHall.Engine;

namespace QuarryHall.Game.Scenes;

/// <summary>The floor's content: pool size, camera, road plans, trigger volumes, palette and texts.</summary>
public sealed class FloorContent
{
    public required int PoolSize { get; init; }
    public required bool StartSpawn { get; init; }
    public required Vector3 CameraPosition { get; init; }
    public required float CameraPitch { get; init; }
    public required float OrthographicSize { get; init; }
    public required float UnitsPerSize { get; init; }
    public required Vector3 Spawn { get; init; }
    public required Vector3 OutItem { get; init; }
    public required IReadOnlyList<RoadPlan> Roads { get; init; }
    public required Vector3 LaserPosition { get; init; }
    public required Vector3 LaserSize { get; init; }
    public required Vector3 BankPosition { get; init; }
    public required Vector3 BankSize { get; init; }
    public required SpinnerPlan Asic { get; init; }
    public required SpinnerPlan Gpu { get; init; }
    public required IReadOnlyList<SpinnerPlan> Rollers { get; init; }
    public required IReadOnlyDictionary<string, Color32> Colors { get; init; }
    public required IReadOnlyDictionary<string, string> Texts { get; init; }

    public Color32 Color(string name) => Colors[name];

    public static readonly string[] RoadNames = { "MainRoad", "MainRoad2" };

    private static readonly string[] RequiredColors =
    {
        "MatNormal", "MatNew", "Belt", "BeltMark", "Rail", "Ground", "GroundLine", "Laser", "LaserBeam", "Station", "Bank",
        "Asic", "Gpu", "Fan", "Roller", "BoxText", "Panel", "PanelLight", "Text", "TextDim", "EnergyFill", "EnergyBack", "Buy",
    };

    private static readonly string[] RequiredTexts = { "Queue", "Bank", "Energy", "NextDrain", "BuyEnergy", "BuyEnergyPrice", "Zoom", "DevTime" };

    internal static FloorContent Read(ContentFile file)
    {
        var root = file.Document.RootElement;
        var pool = (int)Number(file, root, "poolSize", "poolSize");
        if (pool < 1 || pool > 10_000) throw file.Error("poolSize", "should be between 1 and 10000");
        var cam = file.Member(root, "camera", "camera", JsonValueKind.Object);
        var size = Number(file, cam, "orthographicSize", "camera");
        var units = Number(file, cam, "unitsPerSize", "camera");
        if (size <= 0 || units <= 0) throw file.Error("camera", "sizes should be above 0");

        var roads = new List<RoadPlan>();
        int r = 0;
        foreach (var road in file.Member(root, "roads", "roads", JsonValueKind.Array).EnumerateArray())
        {
            var entry = $"roads[{r++}]";
            var name = file.String(road, "name", entry);
            if (!RoadNames.Contains(name)) throw file.Error(entry, $"'{name}' is not a road (MainRoad or MainRoad2)");
            if (roads.Any(x => x.Name == name)) throw file.Error(entry, $"road '{name}' is listed twice");
            var start = Vec(file, road, "start", entry, 2);
            var pieces = new List<RoadPiece>();
            int p = 0;
            foreach (var piece in file.Member(road, "segments", entry, JsonValueKind.Array).EnumerateArray())
            {
                var pe = $"{entry}.segments[{p++}]";
                if (piece.ValueKind == JsonValueKind.Object && piece.TryGetProperty("straight", out _))
                {
                    var len = Number(file, piece, "straight", pe);
                    if (len <= 0) throw file.Error(pe, "a straight piece needs a length above 0");
                    pieces.Add(new RoadPiece(len, 0));
                }
                else if (piece.ValueKind == JsonValueKind.Object && piece.TryGetProperty("turn", out _))
                {
                    var turn = Number(file, piece, "turn", pe);
                    // The belts' curved pieces run with negative speeds, which carry boxes clockwise.
                    if (turn >= 0 || turn < -180) throw file.Error(pe, "a turn should be clockwise: between -180 and 0 degrees");
                    pieces.Add(new RoadPiece(0, turn));
                }
                else throw file.Error(pe, "should be { \"straight\": length } or { \"turn\": degrees }");
            }
            if (pieces.Count == 0) throw file.Error(entry, "a road needs at least one segment");
            roads.Add(new RoadPlan(name, new Vector2(start.X, start.Y), Number(file, road, "heading", entry), pieces));
        }
        foreach (var name in RoadNames)
            if (!roads.Any(x => x.Name == name)) throw file.Error("roads", $"road '{name}' is missing");

        var laser = file.Member(root, "laser", "laser", JsonValueKind.Object);
        var bank = file.Member(root, "bank", "bank", JsonValueKind.Object);
        var spin = file.Member(root, "spinners", "spinners", JsonValueKind.Object);
        var asic = file.Member(spin, "asic", "spinners", JsonValueKind.Object);
        var gpu = file.Member(spin, "gpu", "spinners", JsonValueKind.Object);
        var rollers = new List<SpinnerPlan>();
        int k = 0;
        foreach (var ro in file.Member(spin, "rollers", "spinners", JsonValueKind.Array).EnumerateArray())
        {
            var e = $"spinners.rollers[{k++}]";
            rollers.Add(new SpinnerPlan(Vec(file, ro, "position", e, 3), Number(file, ro, "tangentSpeed", e)));
        }

        return new FloorContent
        {
            PoolSize = pool,
            StartSpawn = Bool(file, root, "startSpawn", "startSpawn"),
            CameraPosition = Vec(file, cam, "position", "camera", 3),
            CameraPitch = Number(file, cam, "pitch", "camera"),
            OrthographicSize = size,
            UnitsPerSize = units,
            Spawn = Vec(file, root, "spawn", "spawn", 3),
            OutItem = Vec(file, root, "outItem", "outItem", 3),
            Roads = roads,
            LaserPosition = Vec(file, laser, "position", "laser", 3),
            LaserSize = Positive(file, Vec(file, laser, "size", "laser", 3), "laser.size"),
            BankPosition = Vec(file, bank, "position", "bank", 3),
            BankSize = Positive(file, Vec(file, bank, "size", "bank", 3), "bank.size"),
            Asic = new SpinnerPlan(Vec(file, asic, "position", "spinners.asic", 3), Number(file, asic, "accely", "spinners.asic")),
            Gpu = new SpinnerPlan(Vec(file, gpu, "position", "spinners.gpu", 3), Number(file, gpu, "accely", "spinners.gpu")),
            Rollers = rollers,
            Colors = ColorTable(file, root, RequiredColors),
            Texts = TextTable(file, root, RequiredTexts),
        };
    }

    internal static bool Bool(ContentFile file, JsonElement parent, string name, string entry)
    {
        if (parent.ValueKind != JsonValueKind.Object || !parent.TryGetProperty(name, out var v)) throw file.Error(entry, $"'{name}' is missing");
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw file.Error(entry, $"'{name}' should be true or false"),
        };
    }

    internal static float Number(ContentFile file, JsonElement parent, string name, string entry)
    {
        var v = file.Member(parent, name, entry, JsonValueKind.Number).GetDouble();
        if (double.IsNaN(v) || double.IsInfinity(v)) throw file.Error(entry, $"'{name}' is not a finite number");
        return (float)v;
    }

    private static Vector3 Positive(ContentFile file, Vector3 v, string entry) =>
        v.X > 0 && v.Y > 0 && v.Z > 0 ? v : throw file.Error(entry, "every size should be above 0");

    internal static Vector3 Vec(ContentFile file, JsonElement parent, string name, string entry, int count)
    {
        var arr = file.Member(parent, name, entry, JsonValueKind.Array);
        if (arr.GetArrayLength() != count) throw file.Error(entry, $"'{name}' should hold {count} numbers");
        Span<float> xs = stackalloc float[3];
        int i = 0;
        foreach (var x in arr.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) throw file.Error(entry, $"'{name}' should hold numbers");
            xs[i++] = (float)x.GetDouble();
        }
        return new Vector3(xs[0], xs[1], count > 2 ? xs[2] : 0);
    }

    internal static Dictionary<string, Color32> ColorTable(ContentFile file, JsonElement root, string[] required)
    {
        var el = file.Member(root, "colors", "colors", JsonValueKind.Object);
        var d = new Dictionary<string, Color32>();
        foreach (var n in required) d[n] = file.Color(el, n, "colors." + n);
        return d;
    }

    internal static Dictionary<string, string> TextTable(ContentFile file, JsonElement root, string[] required)
    {
        var el = file.Member(root, "texts", "texts", JsonValueKind.Object);
        var d = new Dictionary<string, string>();
        foreach (var n in required) d[n] = file.String(el, n, "texts." + n);
        return d;
    }
}
