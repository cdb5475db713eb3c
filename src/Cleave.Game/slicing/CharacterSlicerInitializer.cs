namespace Cleave.Game.Slicing;

/// <summary>
/// Runs the character pipeline once per run on a throw-away test character (three objects, one triangle) and removes
/// it again at once, so that the first real cut in play does not pay for first-use costs.
/// </summary>
public sealed class CharacterSlicerInitializer : Behaviour
{
    /// <summary>The sliceable of the test character: a character sliceable with nothing added.</summary>
    public sealed class CharacterSlicerInitializerObj : SliceableCharacterBase;

    protected override void Start() => Init();

    /// <summary>Main thread, once per run (per scene of a host).</summary>
    /// <exception cref="InvalidOperationException">"Not sliced" when the test cut did not make two pieces.</exception>
    public static void Init()
    {
        var run = Scene.Current.GetSystem<RunState>();
        if (run.Initialized) return;
        run.Initialized = true;

        var a = new GameObject("CharacterSlicerInitializer A");
        var b = new GameObject("B", a.Transform);
        var c = new GameObject("C", b.Transform);
        var renderer = a.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = GetMesh();
        renderer.RootBone = b.Transform;
        renderer.Bones = [b.Transform, c.Transform];
        a.AddComponent<Animator>().updateMode = AnimatorUpdateMode.AnimatePhysics;
        foreach (var go in (ReadOnlySpan<GameObject>)[a, b, c]) go.AddComponent<RigidBody>().isKinematic = true;
        a.AddComponent<BoxCollider>();
        var sliceable = a.AddComponent<CharacterSlicerInitializerObj>();
        sliceable.asynchronously = false;
        sliceable.defaultSliceMaterial = new Material("Standard", Color4f.White);
        sliceable.Slice(new Plane3(Vec3.UnitY, 0f), result =>
        {
            if (result is not { sliced: true }) throw new InvalidOperationException("Not sliced");
            EngineObject.Destroy(result.outObjectNeg);
            EngineObject.Destroy(result.outObjectPos);
        });
    }

    /// <summary>One triangle across the plane y = 0, skinned to two bones with identity bind poses.</summary>
    public static Mesh GetMesh()
    {
        var mesh = new Mesh("CharacterSlicerInitializer");
        mesh.SetVertices([new(-1, -1, 0), new(0, 1, 0), new(1, -1, 0)]);
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetBoneWeights([new BoneWeight4(0, 1), new BoneWeight4(1, 1), new BoneWeight4(0, 1)]);
        mesh.SetBindposes([Mat4x4.Identity, Mat4x4.Identity]);
        return mesh;
    }

    /// <summary>Whether this scene's run has warmed the pipeline up already.</summary>
    private sealed class RunState : SceneSystem
    {
        public bool Initialized;
    }
}
