using System.Numerics;
using Companion.Platform;

namespace Companion.Character;

/// <summary>
/// A model on screen: its meshes by slot, the animator that drives its bones and face, the
/// style types of its costume and head, and the pose of the current frame.
/// </summary>
public sealed class character_obj
{
    private readonly Dictionary<MaterialSlot, SkinnedMesh> meshes = new();
    private readonly Matrix4x4[] boneMatrices;

    public character_obj(CharacterModel model, AnimatorController controller, int seed = 7)
    {
        this.model = model;
        icon = model.icon;
        s_type_costumes = model.s_type_costumes;
        s_type_head = model.s_type_head;
        foreach (var (slot, mesh) in model.Meshes) meshes[slot] = new SkinnedMesh(slot, mesh);
        // A model the user brought has no meshes by slot: its style setters then dress nothing.
        skinned_costumes = meshes.GetValueOrDefault(MaterialSlot.Costume) ?? meshes.GetValueOrDefault(MaterialSlot.Costume2) ?? new SkinnedMesh(MaterialSlot.Costume, new MeshData());
        skinned_costumes2 = skinned_costumes.Slot == MaterialSlot.Costume ? meshes.GetValueOrDefault(MaterialSlot.Costume2) : null;
        skinned_head = meshes.GetValueOrDefault(MaterialSlot.Hair) ?? new SkinnedMesh(MaterialSlot.Hair, new MeshData());
        if (model.vrm != null) avatar = new Vrm.VrmInstance(model.vrm);
        animator = new Animator(model.Skeleton, controller, seed);
        pose = new Pose(model.Skeleton.Count);
        boneMatrices = new Matrix4x4[model.Skeleton.Count];
        animator.Evaluate(pose);
        model.Skeleton.ComputeMatrices(pose, Matrix4x4.Identity, boneMatrices);
        face_texture = new Picture(FacePainter.Size, FacePainter.Size) { name = "face" };
        if (meshes.TryGetValue(MaterialSlot.Face, out var face)) face.material.mainTexture = face_texture;
        RefreshFace();
        if (avatar != null) PoseAvatar(avatar, 0);
    }

    public CharacterModel model { get; }

    /// <summary>The imported model our clips move, or null for our own characters.</summary>
    public Vrm.VrmInstance? avatar { get; }

    /// <summary>The painted front of the head, repainted when the face changes.</summary>
    public Picture face_texture { get; }

    private long eyesSignature = long.MinValue, mouthSignature = long.MinValue;

    /// <summary>The model's picture in the selection list.</summary>
    public Picture? icon { get; set; }

    /// <summary>Its first material carries the costume texture.</summary>
    public SkinnedMesh skinned_costumes { get; }

    /// <summary>A second costume mesh that gets the same texture; null when the model has none.</summary>
    public SkinnedMesh? skinned_costumes2 { get; }

    /// <summary>Its first material carries the head texture.</summary>
    public SkinnedMesh skinned_head { get; }

    public string s_type_costumes { get; }

    public string s_type_head { get; }

    public Animator animator { get; }

    /// <summary>Shown on screen; a hidden model neither draws nor animates.</summary>
    public bool activeSelf { get; private set; }

    public void SetActive(bool value) => activeSelf = value;

    /// <summary>Position in the set's space.</summary>
    public Vector3 localPosition { get; set; }

    /// <summary>Every mesh of the model, in drawing order.</summary>
    public IEnumerable<SkinnedMesh> Meshes => meshes.Values;

    public SkinnedMesh? MeshOf(MaterialSlot slot) => meshes.GetValueOrDefault(slot);

    /// <summary>The pose of the last update.</summary>
    public Pose pose { get; }

    /// <summary>Each bone's matrix in the model's space for the last update.</summary>
    public Matrix4x4[] BoneMatrices => boneMatrices;

    /// <summary>Positions of the costume and head styles this model wears; -1 while it wears its own look.</summary>
    public int worn_costume = -1;
    public int worn_head = -1;

    public void set_skinned_costumes(Picture texture)
    {
        skinned_costumes.material.mainTexture = texture;
        if (skinned_costumes2 != null) skinned_costumes2.material.mainTexture = texture;
    }

    public void set_skinned_head(Picture texture) => skinned_head.material.mainTexture = texture;

    /// <summary>Animation-event target of the dance; it does nothing.</summary>
    public void OnCallMusicPlay()
    {
    }

    /// <summary>Advances the animator and works out this frame's bone matrices (only while shown).</summary>
    public void Tick(float dt)
    {
        if (!activeSelf) return;
        animator.Update(dt);
        animator.Evaluate(pose);
        model.Skeleton.ComputeMatrices(pose, Matrix4x4.Identity, boneMatrices);
        if (avatar != null) PoseAvatar(avatar, dt);
        else RefreshFace();
    }

    /// <summary>The imported model takes this frame's pose and face; our bones' places follow its bones, for the shadow and the look.</summary>
    private void PoseAvatar(Vrm.VrmInstance a, float dt)
    {
        Vrm.VrmFaceMap.Weights(pose.Face, animator.GetFloat(Animator.MouthOpenParameter), animator.GetFloat(Animator.MouthWideParameter),
            animator.GetFloat(Animator.MouthRoundParameter), a.Expressions, a.Rig.HasSideBlinks);
        a.Apply(pose, dt, pose.Face.look_x, pose.Face.look_y);
        var nodeOf = a.Rig.NodeOf;
        for (int b = 0; b < boneMatrices.Length; b++)
        {
            if (nodeOf[b] >= 0) boneMatrices[b].Translation = a.World[nodeOf[b]].Translation;
        }
    }

    /// <summary>Repaints the face texture when the face values moved enough to show; only the mouth when only it moved.</summary>
    public void RefreshFace()
    {
        if (avatar != null) return;
        long eyes = pose.Face.EyesSignature(), mouth = pose.Face.MouthSignature();
        if (eyes == eyesSignature && mouth == mouthSignature) return;
        if (eyes == eyesSignature) FacePainter.PaintMouth(pose.Face, model.Look, face_texture);
        else FacePainter.Paint(pose.Face, model.Look, face_texture);
        eyesSignature = eyes;
        mouthSignature = mouth;
    }
}
