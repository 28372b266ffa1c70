namespace Companion.Scenery;

/// <summary>Which camera placement the scene uses.</summary>
public enum Size_Character
{
    small = 0,
    large = 1,
}
