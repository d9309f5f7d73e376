using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Platform;

namespace QuarryHall.Game.UI;

/// <summary>
/// The first-run guide: labels on the spawner, the laser and the bank, and notes pointing at BOOST
/// and the first upgrade. It shows on a new profile until its "Got it" is pressed, which the
/// profile remembers; a profile that was played before this build never sees it. Only its own
/// button takes the pointer, it hides while the menu overlay is open, and its arrows pulse only
/// when the player has not asked for reduced motion.
/// </summary>
public sealed class FirstRunGuide : Component
{
    public const string PulseClip = "GuidePulse";

    /// <summary>The screen part (the notes and the button).</summary>
    public GameObject Screen = null!;
    /// <summary>The labels in the factory, one per spot.</summary>
    public GameObject[] FloorLabels = Array.Empty<GameObject>();
    public Animation[] Arrows = Array.Empty<Animation>();
    public UIEngine? ui;

    private PrefStore prefs = null!;

    /// <summary>True while the guide is meant to be on screen (it still hides under the overlay).</summary>
    public bool Showing { get; private set; }

    public override void Awake() => prefs = Runtime.GetService<PrefStore>();

    public override void Start()
    {
        // Decided from the profile as this run found it: only the run that made it is a first run.
        Showing = FactoryManager.Instance?.MadeProfile == true && prefs.GetInt(ProfileKeys.Guide_Done) != 1;
        Apply();
    }

    /// <summary>"Got it": the guide goes and does not come back on this profile.</summary>
    public void Dismiss()
    {
        prefs.SetInt(ProfileKeys.Guide_Done, 1);
        Showing = false;
        Apply();
    }

    /// <summary>The settings' "Show the guide": shown again until dismissed.</summary>
    public void ShowAgain()
    {
        Showing = true;
        ui?.Btn_UI();
        Apply();
    }

    public override void Update() => Apply();

    private void Apply()
    {
        var visible = Showing && (ui == null || !ui.MainPanel.activeSelf);
        if (Screen.activeSelf != visible) Screen.SetActive(visible);
        foreach (var label in FloorLabels)
            if (label.activeSelf != visible) label.SetActive(visible);
        foreach (var arrow in Arrows)
        {
            var pulse = visible && !Motion.Reduced;
            if (pulse && !arrow.IsPlaying(PulseClip)) arrow.Play(PulseClip);
            else if (!pulse && arrow.isPlaying) arrow.Stop();
        }
    }
}
