using Companion.Character;

namespace Companion.Testing;

public static class CharacterLookups
{
    /// <summary>The set's character on screen; a test that expects one fails here, naming the set, when none is loaded.</summary>
    public static character_obj Npc(this character_manager set) =>
        set.get_npc() ?? throw new InvalidOperationException($"{set.gameObject.name}: no character is loaded");
}
