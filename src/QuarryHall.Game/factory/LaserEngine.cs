using System.Globalization;
using System.Numerics;
using QuarryHall.Engine;
using QuarryHall.Game.Core;

namespace QuarryHall.Game.Factory;

/// <summary>The processing station: it re-issues queued box values as processed boxes onto the second road.</summary>
public sealed class LaserEngine : Component
{
    public readonly List<int> ItemBoxesNew = new();
    public Transform OutItem = null!;
    public SpawnSystem SpawnSystem = null!;
    public double TimeToOutItem;
    public Label AmountBoxInSystem = null!;
    public string MatNew = "MatNew";

    /// <summary>While true the station issues nothing (the first tap on a box clears it).</summary>
    public bool StartSpawn;

    private int shownCount = -1;

    public override void FixedUpdate()
    {
        if (!InternetAccess.Internet) return;
        var test = Test.Instance;
        if (!StartSpawn && Energy.HasEnergy && ItemBoxesNew.Count > 0 && test != null)
            Issue(test);
        if (shownCount != ItemBoxesNew.Count)
        {
            // Only a changed count makes a new string, so a long run allocates nothing here.
            shownCount = ItemBoxesNew.Count;
            GameFormats.Number(AmountBoxInSystem, shownCount);
        }
    }

    private void Issue(Test test)
    {
        if (!Interval.Step(ref TimeToOutItem, FactoryRules.StationSeconds(test.ItemL) / test.TimeGameClicked, Time.fixedDeltaTime)) return;
        TimeToOutItem = 0;
        var box = SpawnSystem.FirstFree();
        if (box == null) return;
        box.Activate = true;
        box.NumberCoins = ItemBoxesNew[0];
        GameFormats.Number(box.ValueLabel, box.NumberCoins);
        box.transform.position = OutItem.position;
        box.SetMaterial(MatNew);
        box.transform.rotation = Euler.Degrees(0f, 90f, 0f);
        box.transform.localScale = ProcessedScale(test.ItemV);
        box.gameObject.SetActive(true);
        ItemBoxesNew.RemoveAt(0);
    }

    /// <summary>Processed boxes grow taller with track V.</summary>
    public static Vector3 ProcessedScale(int itemV) => new(0.3f, 0.03f * itemV + 0.025f, 0.15f);
}
