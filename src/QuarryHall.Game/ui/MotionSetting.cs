using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Platform;

namespace QuarryHall.Game.UI;

/// <summary>The settings panel's switch for reduced motion, kept in the profile and in force from the start of the scene.</summary>
public sealed class MotionSetting : Component
{
    public Label Caption = null!;

    private PrefStore prefs => Runtime.GetService<PrefStore>();

    public override void Awake() => Motion.Reduced = prefs.GetInt(ProfileKeys.Settings_ReducedMotion) == 1;

    public override void Start() => Draw();

    public void Toggle()
    {
        Motion.Reduced = !Motion.Reduced;
        prefs.SetInt(ProfileKeys.Settings_ReducedMotion, Motion.Reduced ? 1 : 0);
        Draw();
    }

    private void Draw() => Caption.text = Motion.Reduced ? "Reduced motion: On" : "Reduced motion: Off";
}
