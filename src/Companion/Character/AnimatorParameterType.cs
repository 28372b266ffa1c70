/*
 * Tags a parameter as a float, integer, boolean or trigger.
 */
namespace Companion.Character;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    Trigger,
}
