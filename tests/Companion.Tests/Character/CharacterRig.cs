using Companion.Character;
using Companion.Conversation;
using Companion.Platform;
using Companion.Shell;
using Companion.Testing;

namespace Companion.Tests.Character;

/// <summary>One character set on fake services, with the app object it talks to.</summary>
internal sealed class CharacterRig
{
    public CharacterRig(int sex = CharacterSets.Girl, Action<character_manager>? setup = null)
    {
        Services = TestServices.Create(http: Http, prefs: Prefs, system: System);
        Loop = new TestLoop(Services);
        var app = Loop.Scene.Create("app");
        App = app.AddComponent(new App());
        app.AddComponent(new Command());
        var set = Loop.Scene.Create(sex == CharacterSets.Boy ? "character_boy" : "character_girl");
        Set = set.AddComponent(new character_manager());
        CharacterSets.Fill(Set, sex);
        setup?.Invoke(Set);
    }

    public ScriptedHttp Http { get; } = new();
    public MemoryPreferences Prefs { get; } = new();
    public FakeSystem System { get; } = new();
    public Services Services { get; }
    public TestLoop Loop { get; }
    public App App { get; }
    public character_manager Set { get; }
    public RecordingLog Log => (RecordingLog)Services.Log;
    public Animator Animator => Set.get_npc()!.animator;

    /// <summary>Loads the set and shows the model, as closing the start-up panels does.</summary>
    public CharacterRig Loaded(bool shown = true)
    {
        Loop.Do(() =>
        {
            Set.load_character();
            if (shown) Set.set_touch(true);
        });
        Loop.Step(1.0 / 60);
        return this;
    }

    public void Do(Action<character_manager> action) => Loop.Do(() => action(Set));
}
