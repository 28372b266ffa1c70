namespace Companion.Character.Vrm;

/// <summary>The humanoid bone roles the app uses, and which of our own bones plays each.</summary>
public static class VrmHumanoid
{
    /// <summary>Roles a model must map to move with our clips.</summary>
    public static readonly string[] Required =
    [
        "hips", "spine", "head",
        "leftUpperArm", "leftLowerArm", "leftHand", "rightUpperArm", "rightLowerArm", "rightHand",
        "leftUpperLeg", "leftLowerLeg", "leftFoot", "rightUpperLeg", "rightLowerLeg", "rightFoot",
    ];

    /// <summary>Our bone for each role; our characters' left ("_l") is their own left, as a role's.</summary>
    public static readonly IReadOnlyDictionary<string, string> OurBone = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["hips"] = "hips", ["spine"] = "spine", ["chest"] = "chest", ["neck"] = "neck", ["head"] = "head",
        ["leftShoulder"] = "shoulder_l", ["leftUpperArm"] = "upper_arm_l", ["leftLowerArm"] = "lower_arm_l", ["leftHand"] = "hand_l",
        ["rightShoulder"] = "shoulder_r", ["rightUpperArm"] = "upper_arm_r", ["rightLowerArm"] = "lower_arm_r", ["rightHand"] = "hand_r",
        ["leftUpperLeg"] = "upper_leg_l", ["leftLowerLeg"] = "lower_leg_l", ["leftFoot"] = "foot_l",
        ["rightUpperLeg"] = "upper_leg_r", ["rightLowerLeg"] = "lower_leg_r", ["rightFoot"] = "foot_r",
    };

    /// <summary>0.x preset names of expressions to the 1.0 names used everywhere else.</summary>
    public static readonly IReadOnlyDictionary<string, string> Preset0 = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        ["joy"] = "happy", ["angry"] = "angry", ["sorrow"] = "sad", ["fun"] = "relaxed", ["surprised"] = "surprised",
        ["a"] = "aa", ["i"] = "ih", ["u"] = "ou", ["e"] = "ee", ["o"] = "oh",
        ["blink"] = "blink", ["blink_l"] = "blinkLeft", ["blink_r"] = "blinkRight",
        ["lookup"] = "lookUp", ["lookdown"] = "lookDown", ["lookleft"] = "lookLeft", ["lookright"] = "lookRight",
        ["neutral"] = "neutral",
    };
}
