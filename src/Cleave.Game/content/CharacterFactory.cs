using Cleave.Game.Combat;
using Cleave.Game.Pieces;
using Cleave.Game.Player;
using Cleave.Game.SkeletonSlicer;
using Cleave.Game.World;
using Cleave.Game.Effects;

namespace Cleave.Game.Content;

/// <summary>
/// Builds the cuttable humanoid character:
/// <code>
/// name          Animator (hips, steps with physics), CuttableCharacter, SkeletonMeshSlicer, RagdollBody, SkinSwitcher,
///               ShootAnimationEvent
///   Skin 0..2   SkinnedMeshRenderer (one colour scheme each; one active), ContactShadow
///   Hips        the bone hierarchy of <see cref="HumanoidRig"/>; main bones carry a collider, a kinematic
///     ...       RigidBody and a CharacterJoint to the body above, all on the layer "RagdollBody" (where the
///       Hand.R  push of cut pieces looks for them); leg bones are tagged "Leg"; under the right hand the weapon variants
///               (one active)
/// </code>
/// The character stands at its root's origin facing the root's +z. Main thread.
/// </summary>
public static class CharacterFactory
{
    public const string SkinObjectPrefix = "Skin ";
    public const string WeaponsHand = "Hand.R";

    /// <summary>Drag of the body parts, per second: enough that a ragdoll settles within a few seconds.</summary>
    public const float RagdollDrag = 0.2f, RagdollAngularDrag = 3f;

    /// <summary>Where a weapon's grip sits in the right hand, and how it turns so its barrel follows the fingers.</summary>
    private static readonly Vec3 GripPosition = new(0f, -0.06f, 0.01f);
    private static readonly Quat GripRotation = MathX.Euler(90f, 0f, 0f);

    /// <summary>Softness of the ragdoll's joint limits: hard limits make resting limbs buzz against them.</summary>
    private static readonly JointLimitSpring LimitSpring = new(300f, 10f);

    /// <summary>A template of the character (outside every scene), to copy with <see cref="EngineObject.Instantiate(GameObject, Transform?, bool)"/>.</summary>
    public static GameObject CreateTemplate(int skin = 0, CharacterWeapon weapon = CharacterWeapon.Pistol, string name = "Enemy")
    {
        if ((uint)skin >= CharacterLooks.SkinNames.Length)
            throw new ArgumentOutOfRangeException(nameof(skin), $"Skin {skin} is not 0..{CharacterLooks.SkinNames.Length - 1}.");
        var root = GameObject.CreateTemplate(name);
        var bones = BuildSkeleton(root.Transform, GameLayers.RagdollBody);
        var skins = new GameObject[CharacterLooks.SkinNames.Length];
        for (int i = 0; i < skins.Length; i++)
        {
            skins[i] = AddSkin(root, SkinObjectPrefix + CharacterLooks.SkinNames[i], bones, CharacterLooks.Skin(i));
            skins[i].SetActive(i == skin);
        }

        AddWeapons(bones[HumanoidRig.HandR], weapon);
        root.AddComponent<WeaponHold>();
        AddPhysics(bones);

        var animator = root.AddComponent<Animator>();
        animator.controller = weapon is CharacterWeapon.None or CharacterWeapon.Machete ? HumanoidClips.Brawler : HumanoidClips.Gunner;
        animator.updateMode = AnimatorUpdateMode.AnimatePhysics;
        animator.hips = bones[HumanoidRig.Hips];

        var slicer = root.AddComponent<CuttableCharacter>();
        slicer.defaultSliceMaterial = CharacterLooks.Flesh;
        slicer.asynchronously = true;
        slicer._bloodPrefab = CharacterLooks.Blood;
        slicer._prefabDirection = CharacterLooks.BloodDirection;

        root.AddComponent<SkeletonMeshSlicer>().capMaterial = CharacterLooks.Flesh;
        root.AddComponent<CutSound>().material = CutMaterial.Flesh;

        var ragdoll = root.AddComponent<RagdollBody>();
        ragdoll.ragdollRigidBody = [.. bones.Select(b => b.GameObject.GetComponent<RigidBody>()).Where(b => b != null)];
        ragdoll.ragdollCollider = [.. bones.Select(b => b.GameObject.GetComponent<Collider>()).Where(c => c != null)];

        root.AddComponent<SkinSwitcher>().skins = skins;
        root.AddComponent<ShootAnimationEvent>();
        return root;
    }

    /// <summary>
    /// A template of a plain figure without physics or weapons: the skeleton, one skin of <paramref name="materials"/>
    /// and an animator with <paramref name="controller"/>, stepping with the frame; the bones on the default layer,
    /// so that nothing looking for characters finds it. The player's swordsman is one.
    /// </summary>
    public static GameObject CreateFigureTemplate(string name, Material[] materials, AnimatorController controller)
    {
        var root = GameObject.CreateTemplate(name);
        var bones = BuildSkeleton(root.Transform, Layers.Default);
        AddSkin(root, SkinObjectPrefix + name, bones, materials);
        var animator = root.AddComponent<Animator>();
        animator.controller = controller;
        animator.hips = bones[HumanoidRig.Hips];
        return root;
    }

    /// <summary>A skinned renderer of the body over <paramref name="bones"/>, with a contact shadow; placed before the bones.</summary>
    private static GameObject AddSkin(GameObject root, string name, Transform[] bones, Material[] materials)
    {
        var go = GameObject.CreateTemplate(name, root.Transform);
        go.Transform.SiblingIndex = bones[HumanoidRig.Hips].SiblingIndex;
        var renderer = go.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = CharacterLooks.Body;
        renderer.Bones = bones;
        renderer.RootBone = bones[HumanoidRig.Hips];
        renderer.SharedMaterials = materials;
        go.AddComponent<ContactShadow>().radius = 0.45f;
        return go;
    }

    /// <summary>A live character in the active scene, copied from a fresh template.</summary>
    public static GameObject Create(Vec3 position, Quat rotation, int skin = 0, CharacterWeapon weapon = CharacterWeapon.Pistol,
        Transform? parent = null, string name = "Enemy")
    {
        var template = CreateTemplate(skin, weapon, name);
        var character = EngineObject.Instantiate(template, position, rotation, parent);
        EngineObject.Destroy(template);
        return character;
    }

    /// <summary>The bones in rig order, in the bind pose (unrotated, at their offsets), on <paramref name="layer"/>.</summary>
    private static Transform[] BuildSkeleton(Transform root, int layer)
    {
        var specs = HumanoidRig.Bones;
        var bones = new Transform[specs.Length];
        for (int i = 0; i < specs.Length; i++)
        {
            var bone = GameObject.CreateTemplate(specs[i].Name, specs[i].Parent < 0 ? root : bones[specs[i].Parent]);
            bone.Layer = layer;
            if (HumanoidRig.IsLeg(i)) bone.Tag = SkeletonCutter.DefaultLegTag;
            bone.Transform.LocalPosition = specs[i].Offset;
            bones[i] = bone.Transform;
        }
        return bones;
    }

    /// <summary>One object per weapon variant under the hand, each a <see cref="Weapon"/>; only <paramref name="active"/> is shown.</summary>
    private static void AddWeapons(Transform hand, CharacterWeapon active)
    {
        for (int i = 0; i < CharacterLooks.WeaponNames.Length; i++)
        {
            var weapon = GameObject.CreateTemplate(CharacterLooks.WeaponNames[i], hand);
            weapon.Layer = hand.GameObject.Layer;
            weapon.Transform.LocalPosition = GripPosition;
            weapon.Transform.LocalRotation = GripRotation;
            weapon.AddComponent<MeshFilter>().SharedMesh = CharacterLooks.Weapon((CharacterWeapon)i);
            weapon.AddComponent<MeshRenderer>().SharedMaterials = CharacterLooks.WeaponMaterials;
            CombatContent.Arm(weapon, (CharacterWeapon)i);
            weapon.SetActive(i == (int)active);
        }
    }

    /// <summary>A collider and a kinematic body on every main bone, joined to the nearest body above by the rig's limits.</summary>
    private static void AddPhysics(Transform[] bones)
    {
        var specs = HumanoidRig.Bones;
        var bodies = new RigidBody?[specs.Length];
        for (int i = 0; i < specs.Length; i++)
        {
            if (specs[i] is not { Collider: { } shape } spec) continue;
            var go = bones[i].GameObject;
            AddCollider(go, shape);
            var body = go.AddComponent<RigidBody>();
            body.mass = HumanoidRig.TotalMass * spec.MassShare;
            body.isKinematic = true;
            // Limbs of a fallen ragdoll lose their swing quickly, so that pieces come to rest instead of buzzing.
            body.drag = RagdollDrag;
            body.angularDrag = RagdollAngularDrag;
            bodies[i] = body;

            if (spec.Joint is not { } limits) continue;
            int parent = spec.Parent;
            while (bodies[parent] == null) parent = specs[parent].Parent;
            var joint = go.AddComponent<CharacterJoint>();
            joint.connectedBody = bodies[parent];
            joint.axis = limits.Axis;
            joint.swingAxis = limits.SwingAxis;
            joint.lowTwistLimit = new JointLimit(limits.LowTwist);
            joint.highTwistLimit = new JointLimit(limits.HighTwist);
            joint.swing1Limit = new JointLimit(limits.Swing1);
            joint.swing2Limit = new JointLimit(limits.Swing2);
            joint.twistLimitSpring = LimitSpring;
            joint.swingLimitSpring = LimitSpring;
        }
    }

    private static void AddCollider(GameObject go, BoneCollider shape)
    {
        switch (shape.Kind)
        {
            case BoneColliderKind.Capsule:
                var capsule = go.AddComponent<CapsuleCollider>();
                capsule.Center = shape.Center;
                capsule.Radius = shape.Radius;
                capsule.Height = shape.Height;
                capsule.Direction = shape.Direction;
                break;
            case BoneColliderKind.Box:
                var box = go.AddComponent<BoxCollider>();
                box.Center = shape.Center;
                box.Size = shape.Size;
                break;
            case BoneColliderKind.Sphere:
                var sphere = go.AddComponent<SphereCollider>();
                sphere.Center = shape.Center;
                sphere.Radius = shape.Radius;
                break;
        }
    }
}
