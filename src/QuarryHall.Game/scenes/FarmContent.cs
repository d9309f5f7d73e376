/*
 * Reads the farm's content file and holds it in checked form: device models by kind, one icon per
 * kind and the colour keys of the life bar. Read binds the JSON to the private nullable shapes,
 * checks each entry, and builds the public object only when all of it has passed. A broken rule
 * throws an error naming the entry, so no partly read content is returned. The arrays by kind all
 * follow the order of DeviceKinds.
 */
using System.Text.Json.Serialization;
using QuarryHall.Engine;
using QuarryHall.Game.Farm;
using QuarryHall.Game.Core;

namespace QuarryHall.Game.Scenes;

/// <summary>The farm's scene content: the four device catalogues, their icons and the life-bar colours.</summary>
public sealed partial class FarmContent
{
    /// <summary>Longest life a model may have: the owned list shows life as "mm:ss" without hours.</summary>
    public const float MaxLife = 3599f;

    /// <summary>Catalogues by kind (HDD 0, GPU 1, CPU 2, ASIC 3), cheapest first.</summary>
    public required MiningClass[][] Catalogues { get; init; }
    /// <summary>
    /// Indexed by kind, in the same order as Catalogues.
    /// </summary>
    public required string[] Icons { get; init; }
    public required (float time, Color32 color)[] LifeGradient { get; init; }

    /// <summary>
    /// Returns the stored array itself, not a copy.
    /// </summary>
    public MiningClass[] Catalogue(int kind) => Catalogues[kind];

    /// <summary>A new gradient each call: every farm gets its own.</summary>
    public Gradient NewGradient() => new(LifeGradient);

    /// <summary>
    /// Works in three stages, catalogues, icons and gradient, and stops at the first error.
    /// </summary>
    internal static FarmContent Read(ContentFile file)
    {
        var shape = file.Bind<Shape>(FarmShapeJson.Default);
        var catalogues = new MiningClass[DeviceKinds.Count][];
        for (int k = 0; k < DeviceKinds.Count; k++)
        {
            var kind = DeviceKinds.Names[k];
            var list = file.Required(shape.Kind(k), kind, kind);
            var models = new MiningClass[list.Count];
            for (int i = 0; i < list.Count; i++)
            {
                // Names the entry in error messages the way the file is indexed, for example
                // HDD[2] for the third HDD model.
                var entry = $"{kind}[{i}]";
                var e = list[i] ?? throw file.Error(entry, "should be an object");
                var m = new MiningClass
                {
                    Name = file.Text(e.Name, entry, "Name"),
                    EarningPercent = file.Positive(e.EarningPercent, entry, "EarningPercent"),
                    Life = file.Positive(e.Life, entry, "Life"),
                    Price = file.Positive(e.Price, entry, "Price"),
                    Energy = WholeAtLeastZero(file, e.Energy, entry, "Energy"),
                };
                // The limit is 59 * 60 + 59 = 3599 seconds, shown as 59:59; one second more would
                // need an hours part.
                if (m.Life > MaxLife) throw file.Error(entry, $"'Life' must be at most {MaxLife:0} seconds (the life label shows minutes and seconds only)");
                // Equal prices are accepted: 10, 10, 25 passes, while 10, 9 is refused at the
                // second model. The first model has nothing to be compared with.
                if (i > 0 && m.Price < models[i - 1].Price)
                    throw file.Error(entry, $"'Price' {m.Price} is below the previous model's {models[i - 1].Price}: models go from the cheapest to the dearest");
                models[i] = m;
            }
            if (models.Length == 0) throw file.Error(kind, "the catalogue needs at least one model (entry 0 is the one a location grants)");
            catalogues[k] = models;
        }

        // The icons are looked up by kind name. A missing name yields null, which goes to the same
        // text check as a null written in the file, and names that match no kind are ignored.
        var iconTable = file.Required(shape.Icons, "icons", "icons");
        var icons = new string[DeviceKinds.Count];
        for (int k = 0; k < DeviceKinds.Count; k++)
            icons[k] = file.Text(iconTable.GetValueOrDefault(DeviceKinds.Names[k]), "icons." + DeviceKinds.Names[k], DeviceKinds.Names[k]);

        var gradient = file.Required(shape.LifeGradient, "lifeGradient", "lifeGradient");
        var keys = new (float, Color32)[gradient.Count];
        for (int g = 0; g < gradient.Count; g++)
        {
            var entry = $"lifeGradient[{g}]";
            var key = gradient[g] ?? throw file.Error(entry, "should be an object");
            // Both ends are allowed, and NaN is refused because it fails both comparisons.
            var t = file.Checked(key.Time, entry, "time", static t => t >= 0f && t <= 1f, entry, "'time' must be a finite number in 0..1");
            keys[g] = (t, file.Color(key.Color, entry, "color"));
        }
        if (keys.Length == 0) throw file.Error("lifeGradient", "at least one colour key is needed");

        return new FarmContent { Catalogues = catalogues, Icons = icons, LifeGradient = keys };
    }

    /// <summary>
    /// Compares the number with its floor to find fractions: 12 passes, 12.5 and -1 are refused.
    /// The check comes before the cast, which would otherwise cut 12.5 to 12 without a word.
    /// </summary>
    private static int WholeAtLeastZero(ContentFile file, double? value, string entry, string member) =>
        (int)file.Checked(value, entry, member, static v => v >= 0 && v == MathF.Floor(v) && v <= int.MaxValue, entry, $"'{member}' must be a whole number of at least zero");

    [JsonSerializable(typeof(Shape))]
    private sealed partial class FarmShapeJson : JsonSerializerContext;

    // The file as written: one list of models per kind, the kinds' icons and the life bar's colour keys.
    private sealed class Shape
    {
        /// <summary>
        /// Lists and their elements are nullable so that an absent list or a null entry reaches
        /// Read, which reports it with its place in the file.
        /// </summary>
        public List<Model?>? HDD { get; init; }
        public List<Model?>? GPU { get; init; }
        public List<Model?>? CPU { get; init; }
        public List<Model?>? ASIC { get; init; }
        public Dictionary<string, string?>? Icons { get; init; }
        public List<GradientKey?>? LifeGradient { get; init; }

        /// <summary>
        /// The last arm answers for every number that is not HDD, GPU or CPU, so a new kind needs
        /// an arm of its own or it would read the ASIC list.
        /// </summary>
        public List<Model?>? Kind(int kind) => kind switch
        {
            DeviceKinds.HDD => HDD,
            DeviceKinds.GPU => GPU,
            DeviceKinds.CPU => CPU,
            _ => ASIC,
        };
    }

    private sealed class Model
    {
        /// <summary>
        /// Numbers are nullable too, so a member left out of the file can be told from one written
        /// as 0.
        /// </summary>
        public string? Name { get; init; }
        public double? EarningPercent { get; init; }
        public double? Life { get; init; }
        public double? Price { get; init; }
        public double? Energy { get; init; }
    }

    private sealed class GradientKey
    {
        public double? Time { get; init; }
        public string? Color { get; init; }
    }
}
