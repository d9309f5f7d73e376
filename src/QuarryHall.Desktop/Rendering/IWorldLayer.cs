using QuarryHall.Engine;

namespace QuarryHall.Desktop.Rendering;

/// <summary>
/// Something the window draws under the widgets each frame, such as the 3D factory floor.
/// <para>
/// To add a layer, implement this interface and add an instance to the window's layer list in
/// <see cref="GameWindow.Start"/>, where the list is written out in drawing order (back to front),
/// after the background and before the UI. The window hands each layer what it shares: the render
/// context every frame, and its one font set (built from the Font, FontBold and FontAtlasSize
/// settings) at construction. A layer records its calls into the frame's <see cref="DrawList"/>
/// (naming an owner for each, so the frame cache can tell a call that changed from one that did
/// not) rather than calling raylib's drawing itself. A layer draws from the engine's data alone (what the builders put on
/// the renderers) and names no game type. The GL context exists by then, but load textures lazily
/// in <see cref="Draw"/>; a layer that is also <see cref="IDisposable"/> is disposed when the window
/// closes, while the context still exists.
/// </para>
/// </summary>
public interface IWorldLayer
{
    /// <summary>Records the layer for the runtime's current state; called before the UI records its own, and before BeginDrawing.</summary>
    void Draw(Runtime rt, RenderContext ctx, DrawList draw);
}
