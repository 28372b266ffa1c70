namespace Companion.Desktop.Rendering;

/// <summary>
/// Something the window draws each frame before the UI: the 3D world (background, floor, character).
/// The UI is drawn over it.
/// </summary>
public interface IWindowLayer
{
    /// <summary>
    /// Brings the layer's picture up to date for this frame, drawing nothing onto the window yet;
    /// returns the window pixels whose picture changed since the last frame (the whole window for a
    /// layer that keeps no picture).
    /// </summary>
    /// <param name="width">Window width in pixels.</param>
    /// <param name="height">Window height in pixels.</param>
    PixelRect Update(float dt, int width, int height);

    /// <summary>Puts the picture on the window; the frame may hold a scissor around the part it draws again.</summary>
    void Lay();
}
