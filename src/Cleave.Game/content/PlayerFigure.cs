using Cleave.Game.Effects;
using Cleave.Game.Player;
using Cleave.Game.World;

namespace Cleave.Game.Content;

/// <summary>
/// Builds the player in the active scene:
/// <code>
/// Player          PlayerController, kinematic RigidBody, CapsuleCollider, on the layer "PlayerController"
///   Swordsman     PlayerCharacter with the figure (Animator with run and leap clips) and the sword (see <see cref="PlayerRig"/>)
///   Wind          streaks of air rushing past while running
///   Camera Rig    4 up and 8 behind, pitched down 15°
///     Main Camera Camera (field of view 60), GameCamera, AudioListener, at the rig's origin
/// </code>
/// The player stands at the world origin facing +z. Main thread.
/// </summary>
public static class PlayerFigure
{
    public static readonly Vec3 CameraRigPosition = new(0f, 4f, -8f);
    public const float CameraPitch = 15f, FieldOfView = 60f;

    /// <summary>Builds the player and returns its controller and its camera.</summary>
    public static (PlayerController player, GameCamera camera) Create()
    {
        var root = new GameObject("Player") { Layer = GameLayers.PlayerController };
        root.SetActive(false); // wired before its callbacks run
        var body = root.AddComponent<RigidBody>();
        body.isKinematic = true;
        body.useGravity = false;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.45f;
        capsule.Height = 1.8f;
        capsule.Center = new Vec3(0f, 0.9f, 0f);

        var character = PlayerRig.Create(root.Transform);

        var controller = root.AddComponent<PlayerController>();
        controller.player = character;
        controller.animator = character.GetComponentInChildren<Animator>();
        controller._windVfx = Wind(root.Transform);

        var rig = new GameObject("Camera Rig", root.Transform);
        rig.Transform.LocalPosition = CameraRigPosition;
        rig.Transform.LocalRotation = MathX.Euler(CameraPitch, 0f, 0f);
        var cam = new GameObject("Main Camera", rig.Transform) { Tag = "MainCamera" };
        cam.AddComponent<Camera>().fieldOfView = FieldOfView;
        cam.AddComponent<AudioListener>();
        var camera = cam.AddComponent<GameCamera>();

        root.SetActive(true);
        return (controller, camera);
    }

    /// <summary>Faint white streaks thrown back past the runner, looping; off until the run starts.</summary>
    private static GameObject Wind(Transform player)
    {
        var go = new GameObject("Wind", player);
        go.Transform.LocalPosition = new Vec3(0f, 1.4f, 6f);
        go.Transform.LocalRotation = MathX.Euler(0f, 180f, 0f);
        var streaks = go.AddComponent<ParticleSystem>();
        streaks.loop = true;
        streaks.deactivateWhenDone = false;
        streaks.duration = 1f;
        streaks.rateOverTime = 40f;
        streaks.startLifetimeMin = 0.25f;
        streaks.startLifetimeMax = 0.4f;
        streaks.startSpeedMin = 16f;
        streaks.startSpeedMax = 24f;
        streaks.startSizeMin = 0.03f;
        streaks.startSizeMax = 0.06f;
        streaks.endSizeScale = 1f;
        streaks.gravityModifier = 0f;
        streaks.drag = 0f;
        streaks.emitRadius = 2.5f;
        streaks.coneAngle = 4f;
        var air = new Color4f(0.95f, 0.97f, 1f, 0.35f);
        streaks.colorOverLifetime = new Gradient((0f, new Color4f(air.r, air.g, air.b, 0f)), (0.3f, air), (1f, new Color4f(air.r, air.g, air.b, 0f)));
        go.SetActive(false);
        return go;
    }
}
