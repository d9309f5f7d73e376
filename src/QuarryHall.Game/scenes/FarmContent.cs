using System.Text.Json;
using QuarryHall.Engine;
using QuarryHall.Game.Farm;
using QuarryHall.Game.Core;

namespace QuarryHall.Game.Scenes;

/// <summary>The farm's scene content: the four device catalogues, their icons and the life-bar colours.</summary>
public sealed class FarmContent
{
    /// <summary>Longest life a model may have: the owned list shows life as "mm:ss" without hours.</summary>
    public const float MaxLife = 3599f;

    /// <summary>Catalogues by kind (HDD 0, GPU 1, CPU 2, ASIC 3), cheapest first.</summary>
    public required MiningClass[][] Catalogues { get; init; }
    public required string[] Icons { get; init; }
    public required (float time, Color32 color)[] LifeGradient { get; init; }

    public MiningClass[] Catalogue(int kind) => Catalogues[kind];

    /// <summary>A new gradient each call: every farm gets its own.</summary>
    public Gradient NewGradient() => new(LifeGradient);

    internal static FarmContent Read(ContentFile file)
    {
        var root = file.Document.RootElement;
        var catalogues = new MiningClass[DeviceKinds.Names.Length][];
        for (int k = 0; k < DeviceKinds.Names.Length; k++)
        {
            var kind = DeviceKinds.Names[k];
            var list = file.Member(root, kind, kind, JsonValueKind.Array);
            var models = new List<MiningClass>();
            int i = 0;
            foreach (var el in list.EnumerateArray())
            {
                var entry = $"{kind}[{i}]";
                var m = new MiningClass
                {
                    Name = file.String(el, "Name", entry),
                    EarningPercent = Positive(file, el, "EarningPercent", entry),
                    Life = Positive(file, el, "Life", entry),
                    Price = Positive(file, el, "Price", entry),
                    Energy = WholeAtLeastZero(file, el, "Energy", entry),
                };
                if (m.Life > MaxLife) throw file.Error(entry, $"'Life' must be at most {MaxLife:0} seconds (the life label shows minutes and seconds only)");
                if (models.Count > 0 && m.Price < models[^1].Price)
                    throw file.Error(entry, $"'Price' {m.Price} is below the previous model's {models[^1].Price}: models go from the cheapest to the dearest");
                models.Add(m);
                i++;
            }
            if (models.Count == 0) throw file.Error(kind, "the catalogue needs at least one model (entry 0 is the one a location grants)");
            catalogues[k] = models.ToArray();
        }

        var iconsEl = file.Member(root, "icons", "icons", JsonValueKind.Object);
        var icons = new string[DeviceKinds.Names.Length];
        for (int k = 0; k < DeviceKinds.Names.Length; k++) icons[k] = file.String(iconsEl, DeviceKinds.Names[k], "icons." + DeviceKinds.Names[k]);

        var gradientEl = file.Member(root, "lifeGradient", "lifeGradient", JsonValueKind.Array);
        var keys = new List<(float, Color32)>();
        int g = 0;
        foreach (var el in gradientEl.EnumerateArray())
        {
            var entry = $"lifeGradient[{g++}]";
            var t = file.Member(el, "time", entry, JsonValueKind.Number).GetSingle();
            if (t < 0f || t > 1f) throw file.Error(entry, "'time' must lie in 0..1");
            keys.Add((t, file.Color(el, "color", entry)));
        }
        if (keys.Count == 0) throw file.Error("lifeGradient", "at least one colour key is needed");

        return new FarmContent { Catalogues = catalogues, Icons = icons, LifeGradient = keys.ToArray() };
    }

    private static float Positive(ContentFile file, JsonElement el, string name, string entry)
    {
        var v = file.Member(el, name, entry, JsonValueKind.Number).GetDouble();
        if (!(v > 0) || v > float.MaxValue) throw file.Error(entry, $"'{name}' must be above zero");
        return (float)v;
    }

    private static int WholeAtLeastZero(ContentFile file, JsonElement el, string name, string entry)
    {
        var v = file.Member(el, name, entry, JsonValueKind.Number);
        if (!v.TryGetInt32(out var n) || n < 0) throw file.Error(entry, $"'{name}' must be a whole number of at least zero");
        return n;
    }
}
