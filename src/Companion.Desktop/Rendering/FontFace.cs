namespace Companion.Desktop.Rendering;

/// <summary>The faces the UI draws with.</summary>
public enum FontFace
{
    Regular,
    Bold,
    /// <summary>Wide coverage (CJK) for code points the Noto faces lack.</summary>
    Fallback,
    Icons,
}
