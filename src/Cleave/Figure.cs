/*
 * Builds a skinned character entirely in code: a hierarchy of joints, one mesh whose parts each
 * follow a single joint, and an animator playing clips made here. The joints come first, because
 * the mesh's bind poses and the renderer's bone list are taken from them. Bone names tie the
 * joints to the clips, whose tracks address them by path, so a rename has to be made in both
 * places. The caller gets the Animator, whose "Cheer" trigger starts the cheer.
 */
namespace Cleave;

/// <summary>A small skinned humanoid made of rounded parts, with an idle sway and a cheer on a trigger.</summary>
internal static class Figure
{

    /// <summary>
    /// The position is the ground point under the figure: the legs end at 0.5 - 0.45 = 0.05 above
    /// it.
    /// </summary>
    public static Animator Build(Vec3 position)
    {
        var root = new GameObject("Figure");
        root.Transform.Position = position;
        root.Transform.Rotation = MathX.Euler(0f, 180f, 0f); // faces the camera

        var hips = Bone("Hips", root.Transform, new Vec3(0f, 1.0f, 0f));
        var spine = Bone("Spine", hips, new Vec3(0f, 0.15f, 0f));
        var head = Bone("Head", spine, new Vec3(0f, 0.75f, 0f));
        var armL = Bone("ArmL", spine, new Vec3(-0.34f, 0.6f, 0f));
        var armR = Bone("ArmR", spine, new Vec3(0.34f, 0.6f, 0f));
        var legL = Bone("LegL", hips, new Vec3(-0.16f, -0.05f, 0f));
        var legR = Bone("LegR", hips, new Vec3(0.16f, -0.05f, 0f));
        // The order matters: b.Bone(3) below means armL because armL has index 3 here, and the
        // bind poses follow the same order.
        Transform[] bones = [hips, spine, head, armL, armR, legL, legR];

        // Parts are built in the figure's own space at the bind pose, each bound to one bone.
        var b = new PrimitiveMeshes.Builder("Figure");
        b.Bone(0).AddEllipsoid(new Vec3(0f, 1.0f, 0f), new Vec3(0.27f, 0.2f, 0.2f), Quat.Identity, 16, 10, 0);
        b.Bone(1).AddEllipsoid(new Vec3(0f, 1.45f, 0f), new Vec3(0.3f, 0.38f, 0.22f), Quat.Identity, 18, 12, 0);
        b.Bone(2).AddSphere(new Vec3(0f, 2.05f, 0f), 0.24f, 18, 12, 1);
        b.Bone(3).AddEllipsoid(new Vec3(-0.36f, 1.36f, 0f), new Vec3(0.1f, 0.32f, 0.1f), Quat.Identity, 12, 8, 0);
        b.Bone(4).AddEllipsoid(new Vec3(0.36f, 1.36f, 0f), new Vec3(0.1f, 0.32f, 0.1f), Quat.Identity, 12, 8, 0);
        // The leg's top, 0.5 + 0.45 = 0.95, meets its joint at 1.0 - 0.05 = 0.95, so it swings
        // from the hip.
        b.Bone(5).AddEllipsoid(new Vec3(-0.16f, 0.5f, 0f), new Vec3(0.11f, 0.45f, 0.11f), Quat.Identity, 12, 8, 0);
        b.Bone(6).AddEllipsoid(new Vec3(0.16f, 0.5f, 0f), new Vec3(0.11f, 0.45f, 0.11f), Quat.Identity, 12, 8, 0);
        var mesh = b.Build(skinned: true);
        var toRoot = root.Transform.LocalToWorldMatrix;
        // Each matrix goes from figure space through the world into the bone's space, so the
        // root's position and turn cancel out. Take these before anything poses the bones.
        mesh.SetBindposes([.. bones.Select(x => toRoot * x.WorldToLocalMatrix)]);

        var body = new GameObject("Body", root.Transform);
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        skin.Bones = bones;
        skin.RootBone = hips;
        skin.SharedMaterials = [new Material("Suit", new Color4f(0.22f, 0.36f, 0.78f)), new Material("Skin", new Color4f(0.98f, 0.8f, 0.66f))];
        var shadow = body.AddComponent<ContactShadow>();
        shadow.radius = 0.6f;
        shadow.groundHeight = 0.04f; // the path's top

        var animator = root.AddComponent<Animator>();
        animator.hips = hips;
        animator.controller = Controller();
        return animator;
    }

    /// <summary>
    /// Offsets are relative to the parent joint, so heights add up: the head sits at 1.0 + 0.15 +
    /// 0.75 = 1.9.
    /// </summary>
    private static Transform Bone(string name, Transform parent, Vec3 localPosition)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        return go.Transform;
    }

    private static AnimatorController Controller()
    {
        // Each idle track ends on its starting key, so the loop repeats without a jump.
        float[] t = [0f, 0.75f, 1.5f];
        var idle = new AnimationClip("Idle", 1.5f)
            .AddRotations("Hips/Spine", t, [MathX.Euler(0, 0, -3), MathX.Euler(2, 0, 3), MathX.Euler(0, 0, -3)])
            .AddRotations("Hips/Spine/ArmL", t, [MathX.Euler(10, 0, -8), MathX.Euler(-10, 0, -12), MathX.Euler(10, 0, -8)])
            .AddRotations("Hips/Spine/ArmR", t, [MathX.Euler(-10, 0, 8), MathX.Euler(10, 0, 12), MathX.Euler(-10, 0, 8)])
            .AddPositions("Hips", t, [new Vec3(0, 1.0f, 0), new Vec3(0, 0.97f, 0), new Vec3(0, 1.0f, 0)]);
        float[] c = [0f, 0.2f, 0.4f, 0.6f, 0.8f];
        // The hips start and end at their rest height of 1.0, so the jump lands where idle stands.
        var cheer = new AnimationClip("Cheer", 0.8f, loop: false)
            .AddRotations("Hips/Spine/ArmL", c, [MathX.Euler(0, 0, -10), MathX.Euler(0, 0, -150), MathX.Euler(0, 0, -170), MathX.Euler(0, 0, -150), MathX.Euler(0, 0, -10)])
            .AddRotations("Hips/Spine/ArmR", c, [MathX.Euler(0, 0, 10), MathX.Euler(0, 0, 150), MathX.Euler(0, 0, 170), MathX.Euler(0, 0, 150), MathX.Euler(0, 0, 10)])
            .AddPositions("Hips", c, [new Vec3(0, 1.0f, 0), new Vec3(0, 1.25f, 0), new Vec3(0, 1.35f, 0), new Vec3(0, 1.2f, 0), new Vec3(0, 1.0f, 0)]);
        var controller = new AnimatorController("Figure").AddTrigger("Cheer");
        var idleState = controller.AddState("Idle", idle);
        var cheerState = controller.AddState("Cheer", cheer);
        controller.AddTransition(idleState, cheerState, 0.1f, conditions: new AnimatorCondition("Cheer"));
        // The return needs no trigger: it waits for the cheer to play through once.
        controller.AddTransition(cheerState, idleState, 0.2f, hasExitTime: true, exitTime: 1f);
        return controller;
    }
}
