namespace Companion.Character;

/// <summary>One key of a face clip.</summary>
public readonly record struct FaceKey(float Time, FaceValues Values, Ease Ease = Ease.InOut);
