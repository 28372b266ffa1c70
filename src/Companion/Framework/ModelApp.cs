namespace Companion.Framework;

/// <summary>Publish or development build; a development build logs every reply and shows editing links.</summary>
public enum ModelApp
{
    Publish = 0,
    Develope = 1,
}
