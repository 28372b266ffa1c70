namespace Companion.Character;

/// <summary>The parts of one material slot of a model as one mesh that follows the bones.</summary>
public sealed class SkinnedMesh
{
    public SkinnedMesh(MaterialSlot slot, MeshData mesh)
    {
        Slot = slot;
        sharedMesh = mesh;
        materials = [new Material()];
    }

    public MaterialSlot Slot { get; }

    /// <summary>The triangles, shared by every instance of the model.</summary>
    public MeshData sharedMesh { get; }

    public Material[] materials { get; }

    /// <summary>The first material, whose main texture costume and head styles replace.</summary>
    public Material material => materials[0];
}
