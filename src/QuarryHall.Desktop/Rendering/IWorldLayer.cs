using QuarryHall.Engine;

namespace QuarryHall.Desktop.Rendering;

/// <summary>
/// Something the window draws under the widgets each frame, such as the 3D factory floor.
/// <para>
/// To add a layer, write a public class in this assembly that implements this interface and has a
/// public parameterless constructor: the window finds every such class when it opens, creates one
/// of each and draws them every frame, lowest <see cref="Order"/> first, after the background and
/// before the UI. The GL context exists by the first <see cref="Draw"/>, so load textures and
/// models lazily there; a layer that is also <see cref="IDisposable"/> is disposed when the window
/// closes, while the context still exists.
/// </para>
/// </summary>
public interface IWorldLayer
{
    /// <summary>Draw order among layers; lower draws first (further back).</summary>
    int Order => 0;

    /// <summary>Draws the layer for the runtime's current state. Called between BeginDrawing and the UI.</summary>
    void Draw(Runtime rt, RenderContext ctx);
}
