using System.Globalization;
using QuarryHall.Engine;
using QuarryHall.Game.Factory;

namespace QuarryHall.Game.UI;

/// <summary>The developer overlay: buttons bound to the floor's UpTime and DownTime, and the time scale they set.</summary>
public sealed class TimeControls : Component
{
    public Label Scale = null!;
    private float shown = float.NaN;

    public override void Update()
    {
        var s = Time.timeScale;
        if (s == shown) return;
        shown = s;
        Scale.text = "x" + s.ToString(CultureInfo.CurrentCulture);
    }

    public static SpawnSystem? Spawner(Runtime rt) => rt.FindObjectOfType<SpawnSystem>();
}
