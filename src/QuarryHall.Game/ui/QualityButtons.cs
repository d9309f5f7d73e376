/*
 * Recolours the child buttons only when the quality settings' change count differs from the last
 * one seen; starting at -1 lets the first Update paint them.
 */
using QuarryHall.Engine;

namespace QuarryHall.Game.UI;

/// <summary>Marks the quality button of the level in force, whoever changed it.</summary>
public sealed class QualityButtons : Component
{
    public Color32 Selected, Normal, SelectedText, NormalText;
    private int seen = -1;

    public override void Update()
    {
        if (QualitySettings.Changes == seen) return;
        seen = QualitySettings.Changes;
        var level = QualitySettings.GetQualityLevel();
        // A child's position is its quality level, and its own first child must carry the label.
        for (int i = 0; i < gameObject.ChildCount; i++)
        {
            var b = gameObject.GetChild(i);
            b.GetRequired<Image>().color = i == level ? Selected : Normal;
            b.GetChild(0).GetRequired<Label>().color = i == level ? SelectedText : NormalText;
        }
    }
}
