/*
 * Turns floor/floor.json into the checked settings of the factory floor. GameContent.Load calls
 * Read, which binds the JSON to the private Shape classes, passes the values through ContentFile's
 * checks and only then builds the public object. The Shape classes are nullable throughout, so a
 * value left out of the file stays distinct from a written zero. Failures are thrown with the path
 * of the offending entry, such as roads[1].segments[0], and the first one ends the read, so a
 * caller gets a complete FloorContent or none.
 */
using System.Text.Json.Serialization;
using System.Numerics;
using QuarryHall.Engine;

namespace QuarryHall.Game.Scenes;

/// <summary>The floor's content: pool size, camera, road plans, trigger volumes, palette and texts.</summary>
public sealed partial class FloorContent
{
    public required int PoolSize { get; init; }
    public required bool StartSpawn { get; init; }
    public required Vector3 CameraPosition { get; init; }
    public required float CameraPitch { get; init; }
    public required float OrthographicSize { get; init; }
    public required float UnitsPerSize { get; init; }
    public required Vector3 Spawn { get; init; }
    public required Vector3 OutItem { get; init; }
    /// <summary>
    /// Holds one plan for each name in RoadNames, in the order the file lists them, so look a road
    /// up by name and not by index.
    /// </summary>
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

    /// <summary>
    /// Throws for a name that is not in Colors; there is no fallback colour, so a name used by code
    /// belongs in RequiredColors too.
    /// </summary>
    public Color32 Color(string name) => Colors[name];

    /// <summary>
    /// Serves as both the allowed and the required set: Read refuses a road outside it and a file
    /// that lacks one of these. A name added here becomes mandatory in floor.json, and the refusal
    /// text in Read spells the names out by hand.
    /// </summary>
    public static readonly string[] RoadNames = { "MainRoad", "MainRoad2" };

    private static readonly string[] RequiredColors =
    {
        "MatNormal", "MatNew", "Belt", "BeltMark", "Rail", "Ground", "GroundLine", "Laser", "LaserBeam", "Station", "Bank",
        "Asic", "Gpu", "Fan", "Roller", "BoxText", "Panel", "PanelLight", "Text", "TextDim", "EnergyFill", "EnergyBack", "Buy",
    };

    private static readonly string[] RequiredTexts = { "Queue", "Bank", "Energy", "NextDrain", "BuyEnergy", "Zoom", "Centre", "DevTime" };

    internal static FloorContent Read(ContentFile file)
    {
        var shape = file.Bind<Shape>(FloorShapeJson.Default);
        // The number is bound as a double, so a fraction reaches this check with its own message:
        // 12.5 differs from its floor, 12, and is refused. What passes is whole and at most 10000,
        // which makes the later cast to int exact.
        var pool = file.Checked(shape.PoolSize, "poolSize", "poolSize", static p => p >= 1 && p <= 10_000 && p == MathF.Floor(p), "poolSize", "should be a whole number between 1 and 10000");
        var cam = file.Required(shape.Camera, "camera", "camera");
        const string CameraSizes = "sizes should be finite numbers above 0";
        var size = file.Checked(cam.OrthographicSize, "camera", "orthographicSize", static v => v > 0, "camera", CameraSizes);
        var units = file.Checked(cam.UnitsPerSize, "camera", "unitsPerSize", static v => v > 0, "camera", CameraSizes);

        var roadList = file.Required(shape.Roads, "roads", "roads");
        var roads = new List<RoadPlan>();
        for (int r = 0; r < roadList.Count; r++)
        {
            var entry = $"roads[{r}]";
            // A literal null in the JSON array arrives as a null element, so it is refused here
            // before its members are read.
            var road = roadList[r] ?? throw file.Error(entry, "should be an object");
            var name = file.Text(road.Name, entry, "name");
            if (!RoadNames.Contains(name)) throw file.Error(entry, $"'{name}' is not a road (MainRoad or MainRoad2)");
            // Compares with the roads accepted so far, so the second of two equal names is the one
            // reported. Together with the missing-road loop below, this leaves exactly one plan
            // per name.
            if (roads.Any(x => x.Name == name)) throw file.Error(entry, $"road '{name}' is listed twice");
            // A start is read as two components; only X and Y go into the plan.
            var start = file.Vector(road.Start, entry, "start", 2);
            var segments = file.Required(road.Segments, entry, "segments");
            var pieces = new List<RoadPiece>();
            for (int p = 0; p < segments.Count; p++)
            {
                var pe = $"{entry}.segments[{p}]";
                var piece = segments[p];
                // A segment must carry exactly one of the two keys. A null segment, an empty
                // object, or one with both, such as a straight of 4 and a turn of -90, matches
                // neither pattern and reaches the final else.
                if (piece is { Straight: not null, Turn: null })
                {
                    var len = file.Checked(piece.Straight, pe, "straight", static l => l > 0, pe, "a straight piece needs a finite length above 0");
                    // Length comes first and turn second, with the unused one zero. Since an
                    // accepted length is above 0 and an accepted turn below 0, the non-zero value
                    // tells the kinds apart.
                    pieces.Add(new RoadPiece(len, 0));
                }
                else if (piece is { Turn: not null, Straight: null })
                {
                    var turn = file.Number(piece.Turn, pe, "turn");
                    // The belts' curved pieces run with negative speeds, which carry boxes clockwise.
                    if (turn >= 0 || turn < -180) throw file.Error(pe, "a turn should be clockwise: between -180 and 0 degrees");
                    pieces.Add(new RoadPiece(0, turn));
                }
                else throw file.Error(pe, "should be { \"straight\": length } or { \"turn\": degrees }");
            }
            // An empty segments array runs the loop zero times without an error, so it has to be
            // caught here.
            if (pieces.Count == 0) throw file.Error(entry, "a road needs at least one segment");
            roads.Add(new RoadPlan(name, new Vector2(start.X, start.Y), file.Number(road.Heading, entry, "heading"), pieces));
        }
        // Runs after the whole list is read, because a road may appear at any position in the
        // file.
        foreach (var name in RoadNames)
            if (!roads.Any(x => x.Name == name)) throw file.Error("roads", $"road '{name}' is missing");

        var laser = file.Required(shape.Laser, "laser", "laser");
        var bank = file.Required(shape.Bank, "bank", "bank");
        var spin = file.Required(shape.Spinners, "spinners", "spinners");
        var asic = file.Required(spin.Asic, "spinners", "asic");
        var gpu = file.Required(spin.Gpu, "spinners", "gpu");
        var rollerList = file.Required(spin.Rollers, "spinners", "rollers");
        var rollers = new List<SpinnerPlan>();
        for (int k = 0; k < rollerList.Count; k++)
        {
            var e = $"spinners.rollers[{k}]";
            var ro = rollerList[k] ?? throw file.Error(e, "should be an object");
            // Rollers put a tangentSpeed in the SpinnerPlan slot that asic and gpu fill with
            // accely, so the meaning of that number depends on which property holds the plan.
            rollers.Add(new SpinnerPlan(file.Vector(ro.Position, e, "position"), file.Number(ro.TangentSpeed, e, "tangentSpeed")));
        }

        return new FloorContent
        {
            PoolSize = (int)pool,
            StartSpawn = file.Flag(shape.StartSpawn, "startSpawn", "startSpawn"),
            CameraPosition = file.Vector(cam.Position, "camera", "position"),
            CameraPitch = file.Number(cam.Pitch, "camera", "pitch"),
            OrthographicSize = size,
            UnitsPerSize = units,
            Spawn = file.Vector(shape.Spawn, "spawn", "spawn"),
            OutItem = file.Vector(shape.OutItem, "outItem", "outItem"),
            Roads = roads,
            LaserPosition = file.Vector(laser.Position, "laser", "position"),
            LaserSize = Size(file, laser.Size, "laser", "laser.size"),
            BankPosition = file.Vector(bank.Position, "bank", "position"),
            BankSize = Size(file, bank.Size, "bank", "bank.size"),
            Asic = new SpinnerPlan(file.Vector(asic.Position, "spinners.asic", "position"), file.Number(asic.Accely, "spinners.asic", "accely")),
            Gpu = new SpinnerPlan(file.Vector(gpu.Position, "spinners.gpu", "position"), file.Number(gpu.Accely, "spinners.gpu", "accely")),
            Rollers = rollers,
            Colors = file.Colors(shape.Colors, RequiredColors),
            Texts = file.Texts(shape.Texts, RequiredTexts),
        };
    }

    /// <summary>
    /// Applies the above-zero rule to each component, so a box with one flat side is refused. The
    /// value is looked up under entry, while a refused size is reported under the longer sizeEntry,
    /// such as laser.size.
    /// </summary>
    private static Vector3 Size(ContentFile file, double[]? value, string entry, string sizeEntry) =>
        file.Vector(value, entry, "size", ok: static v => v > 0, refusalEntry: sizeEntry, refusal: "every size should be a finite number above 0");

    [JsonSerializable(typeof(Shape))]
    private sealed partial class FloorShapeJson : JsonSerializerContext;

    // The file as written.
    private sealed class Shape
    {
        public double? PoolSize { get; init; }
        public bool? StartSpawn { get; init; }
        public Camera? Camera { get; init; }
        public double[]? Spawn { get; init; }
        public double[]? OutItem { get; init; }
        /// <summary>
        /// Elements are nullable as well as the list, because the serializer does not reject a null
        /// inside an array; Read checks each one.
        /// </summary>
        public List<Road?>? Roads { get; init; }
        public Box? Laser { get; init; }
        public Box? Bank { get; init; }
        public Dictionary<string, string?>? Colors { get; init; }
        public Dictionary<string, string?>? Texts { get; init; }
        public Spinners? Spinners { get; init; }
    }

    private sealed class Camera
    {
        public double[]? Position { get; init; }
        public double? Pitch { get; init; }
        public double? OrthographicSize { get; init; }
        public double? UnitsPerSize { get; init; }
    }

    private sealed class Road
    {
        public string? Name { get; init; }
        public double[]? Start { get; init; }
        public double? Heading { get; init; }
        public List<Segment?>? Segments { get; init; }
    }

    private sealed class Segment
    {
        /// <summary>
        /// Both keys are optional here; Read enforces that just one is present.
        /// </summary>
        public double? Straight { get; init; }
        public double? Turn { get; init; }
    }

    private sealed class Box
    {
        public double[]? Position { get; init; }
        public double[]? Size { get; init; }
    }

    private sealed class Spinners
    {
        public Spinner? Asic { get; init; }
        public Spinner? Gpu { get; init; }
        public List<Roller?>? Rollers { get; init; }
    }

    private sealed class Spinner
    {
        public double[]? Position { get; init; }
        public double? Accely { get; init; }
    }

    private sealed class Roller
    {
        public double[]? Position { get; init; }
        public double? TangentSpeed { get; init; }
    }
}
