/*
 * Passes widget calls straight on to WidgetBuilder and keeps no state. Scene builders import it
 * with "using static", so they can write Panel(...) or Text(...) without a class name.
 */
using QuarryHall.Engine;

namespace QuarryHall.Game.Scenes;

/// <summary>The game's name for the engine's widget helpers (<see cref="WidgetBuilder"/>), which lay widgets out on the 1920x1080 reference canvas.</summary>
public static class UiBuilder
{
    public static GameObject Node(GameObject parent, string name, float x, float y, float w, float h) => WidgetBuilder.Node(parent, name, x, y, w, h);

    /// <summary>
    /// The default radius is filled in here and passed on explicitly, so changing it alters the
    /// panels whose callers give none.
    /// </summary>
    public static GameObject Panel(GameObject parent, string name, float x, float y, float w, float h, Color32 color, float radius = 18f) =>
        WidgetBuilder.Panel(parent, name, x, y, w, h, color, radius);

    public static Label Text(GameObject parent, string name, float x, float y, float w, float h, string text, int size, Color32 color, TextAlign align = TextAlign.Center) =>
        WidgetBuilder.Text(parent, name, x, y, w, h, text, size, color, align);

    public static Button Button(GameObject parent, string name, float x, float y, float w, float h, Color32 color, Action onClick, float radius = 14f) =>
        WidgetBuilder.Button(parent, name, x, y, w, h, color, onClick, radius);

    /// <summary>
    /// Takes no handler, unlike Button; a caller sets the range and listeners on the returned
    /// slider, as SettingsBuilder.Switch does.
    /// </summary>
    public static Slider Slider(GameObject parent, string name, float x, float y, float w, float h, Color32 fill, Color32 back) =>
        WidgetBuilder.Slider(parent, name, x, y, w, h, fill, back);
}
