using System.Globalization;
using System.Numerics;
using QuarryHall.Engine;
using QuarryHall.Game.Core;

namespace QuarryHall.Game.Factory;

/// <summary>The box spawner of the factory floor; it owns the box pool and the conveyor speeds.</summary>
public sealed class SpawnSystem : Component
{
    /// <summary>The curves' radii the speed operations set; the scene builds its curves to match.</summary>
    public const float RoadRadius = 2.5f;
    public const float RoadRadius2 = 6f;

    public static readonly Vector3 RawBoxScale = new(0.3f, 0.02f, 0.15f);

    public Transform sPos = null!;
    public double TimeSpawn;
    public ItemBox[] ArrayItemBox = Array.Empty<ItemBox>();
    public GameObject MainRoad = null!;
    public GameObject MainRoad2 = null!;
    public string MatNormal = "MatNormal";

    public override void FixedUpdate()
    {
        if (!InternetAccess.Internet || !Energy.HasEnergy) return;
        var test = Test.Instance;
        if (test == null) return;
        if (!Interval.Step(ref TimeSpawn, FactoryRules.StationSeconds(test.ItemS) / test.TimeGameClicked, Time.fixedDeltaTime)) return;
        TimeSpawn = 0;

        var box = FirstFree();
        if (box == null) return;
        box.SetMaterial(MatNormal);
        box.Activate = true;
        box.transform.rotation = Quaternion.Identity;
        box.transform.position = sPos.position;
        box.transform.localScale = RawBoxScale;
        box.gameObject.SetActive(true);
        box.NumberCoins = FactoryRules.BoxValue(test.ItemN, test.ItemV);
        GameFormats.Number(box.ValueLabel, box.NumberCoins);
    }

    /// <summary>The free box of lowest index, or none when the whole pool is in use.</summary>
    public ItemBox? FirstFree()
    {
        foreach (var b in ArrayItemBox)
            if (!b.Activate) return b;
        return null;
    }

    /// <summary>Sets the first road's speeds from track S.</summary>
    public void UpSpeed()
    {
        var s = Test.Instance?.ItemS ?? 1;
        SetRoad(MainRoad, 1f + 0.045f * s, -(1f + 0.02f * s), RoadRadius);
    }

    /// <summary>Sets the second road's speeds from track L.</summary>
    public void UpSpeed2()
    {
        var l = Test.Instance?.ItemL ?? 1;
        SetRoad(MainRoad2, 1f + 0.045f * l, -(1f + 0.06f * l), RoadRadius2);
    }

    /// <summary>Both roads' boosted speeds after a boost press; the first road first.</summary>
    public void UpdateSpeed()
    {
        var test = Test.Instance;
        if (test == null) return;
        var g = test.TimeGameClicked;
        SetRoad(MainRoad, 0.35f * g + (1f + 0.045f * test.ItemS), -0.15f * g - (1f + 0.02f * test.ItemS));
        SetRoad(MainRoad2, 0.35f * g + (1f + 0.045f * test.ItemL), -0.35f * g - (1f + 0.06f * test.ItemL));
    }

    /// <summary>
    /// Gives a road's straight segments one speed and its curves another, in child order. The resting
    /// speeds also set the straight distance and the curve radius; the boosted ones leave them alone.
    /// </summary>
    private void SetRoad(GameObject road, float straightSpeed, float curveSpeed, float radius = 0f)
    {
        foreach (var belt in Belts(road))
        {
            if (belt is StraightConveyor straight)
            {
                straight.speed = straightSpeed;
                if (radius > 0f) straight.distance = 1f;
            }
            else if (belt is CurvedConveyor curve)
            {
                curve.speed = curveSpeed;
                if (radius > 0f) curve.radius = radius;
            }
        }
    }

    /// <summary>Raises the game speed by one, up to 10.</summary>
    public void UpTime()
    {
        if (Time.timeScale <= 9f) Time.timeScale += 1f;
    }

    /// <summary>Lowers the game speed by one, down to 1.</summary>
    public void DownTime()
    {
        if (Time.timeScale >= 2f) Time.timeScale -= 1f;
    }

    /// <summary>The conveyor on child 1 of each segment, in child order.</summary>
    private static IEnumerable<Conveyor> Belts(GameObject? road)
    {
        if (road == null) yield break;
        for (int i = 0; i < road.ChildCount; i++)
        {
            var seg = road.GetChild(i);
            if (seg.ChildCount < 2) continue;
            var belt = seg.GetChild(1).GetComponent<Conveyor>();
            if (belt != null) yield return belt;
        }
    }
}
