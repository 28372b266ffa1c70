namespace Companion.Character;

/// <summary>
/// The states an animator can play: body clips (layer 0), speaking clips (layer 1, added on top),
/// faces, the states it rests in, and the action list the integer parameter "animation" picks from.
/// </summary>
public sealed class AnimatorController
{
    public AnimatorController(
        IEnumerable<AnimationClip> clips,
        IEnumerable<FaceClip> faces,
        string defaultState,
        string defaultFace,
        IReadOnlyList<string> actions)
    {
        foreach (var c in clips) States[c.name] = c;
        foreach (var f in faces) Faces[f.name] = f;
        if (!States.ContainsKey(defaultState)) throw new ArgumentException("no default state " + defaultState);
        if (!Faces.ContainsKey(defaultFace)) throw new ArgumentException("no default face " + defaultFace);
        DefaultState = defaultState;
        DefaultFace = defaultFace;
        Actions = actions;
    }

    public Dictionary<string, AnimationClip> States { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, FaceClip> Faces { get; } = new(StringComparer.Ordinal);

    public string DefaultState { get; }

    public string DefaultFace { get; }

    /// <summary>Action states in action-number order: "animation" = n plays Actions[n - 1].</summary>
    public IReadOnlyList<string> Actions { get; }
}
