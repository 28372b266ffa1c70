using Companion.Character;
using Companion.Platform;
using Companion.Shell;
using Companion.Testing;

namespace Companion.Tests.Character;

/// <summary>One character set of the app's scene (<see cref="AppRig"/>), the one on screen.</summary>
internal sealed class CharacterRig
{
    public CharacterRig(int sex = CharacterSets.Girl, Action<character_manager>? setup = null)
    {
        Prefs.SetString("character_sex", sex == CharacterSets.Boy ? "0" : "1");
        Rig = new AppRig(new() { Http = Http, Prefs = Prefs });
        Set = Rig.World.app.character[sex]!;
        setup?.Invoke(Set);
    }

    public AppRig Rig { get; }
    public ScriptedHttp Http { get; } = new();
    public MemoryPreferences Prefs { get; } = new();
    public FakeSystem System => Rig.System;
    public Services Services => Rig.Services;
    public TestLoop Loop => Rig.Loop;
    public App App => Rig.World.app;
    public character_manager Set { get; }
    public RecordingLog Log => Rig.Log;
    public Animator Animator => Set.Npc().animator;

    /// <summary>
    /// Starts the app (which loads the set on screen) and shows the model, as closing the start-up
    /// panels does; or hides it under a panel that covers the scene (the app shows her whenever none does).
    /// </summary>
    public CharacterRig Loaded(bool shown = true)
    {
        Rig.Start();
        Loop.Do(() =>
        {
            if (!shown) Rig.World.zorvik.show_loading();
            Set.set_touch(shown);
        });
        Loop.Step(1.0 / 60);
        return this;
    }

    public void Do(Action<character_manager> action) => Loop.Do(() => action(Set));
}
