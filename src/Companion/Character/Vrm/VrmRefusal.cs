namespace Companion.Character.Vrm;

/// <summary>Why a model file was not taken: a text key with its English default, and the detail for the log.</summary>
public sealed class VrmRefusedException(string key, string english, string detail) : Exception(english + " (" + detail + ")")
{
    public string Key { get; } = key;

    public string English { get; } = english;

    public string Detail { get; } = detail;

    public static VrmRefusedException NotGlb(string detail) =>
        new("vrm_not_glb", "This file is not a VRM model: it is not a glTF 2.0 binary file.", detail);

    public static VrmRefusedException NoHumanoid(string detail) =>
        new("vrm_no_humanoid", "This model has no humanoid bone map, so it cannot move with the app's animations.", detail);

    public static VrmRefusedException MissingBones(IEnumerable<string> bones) =>
        new("vrm_missing_bones", "This model lacks bones it needs to move: ", string.Join(", ", bones));

    public static VrmRefusedException TooLarge(string detail) =>
        new("vrm_too_large", "This model is too large for the app: ", detail);

    public static VrmRefusedException Damaged(string detail) =>
        new("vrm_damaged", "The model file is damaged and cannot be read.", detail);

    /// <summary>Whether the detail belongs in the message the user sees (bone names, sizes), not only in the log.</summary>
    public bool ShowsDetail => Key is "vrm_missing_bones" or "vrm_too_large";
}
