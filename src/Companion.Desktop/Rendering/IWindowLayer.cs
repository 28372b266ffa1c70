namespace Companion.Desktop.Rendering;

/// <summary>
/// Something the window draws each frame before the UI: the 3D world (background, floor, character).
/// The UI is drawn over it.
/// </summary>
public interface IWindowLayer
{
    /// <param name="width">Window width in pixels.</param>
    /// <param name="height">Window height in pixels.</param>
    void Draw(float dt, int width, int height);
}
