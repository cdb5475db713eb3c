using Cleave.Game.Effects;
using Cleave.Game.Content;
using Cleave.Game.Services;
using Cleave.Game.UI;
using Cleave.Game.World;

namespace Cleave.Game.Game;

/// <summary>
/// Builds the game's scene in the order its parts need: the frame rate, the user record (before the core reads
/// it), the effects, sound and light, the player with its camera (before any level), the screens and the core,
/// which loads the stored level on its first frame, and the warm-up, which plays the paths of a run in a hidden scene of
/// its own while the start screen shows.
/// </summary>
public static class GameScene
{
    /// <summary>Fills the active scene and registers the level files. Main thread.</summary>
    public static GameCore Build()
    {
        var systems = Scene.Current.GetSystem<GameSystems>();
        GameLayers.Register();
        GameLayers.SetCollisionRules();
        new GameObject("MainCore").AddComponent<MainCore>();
        new GameObject("Quorel").AddComponent<Quorel>();
        var data = new GameObject("GameData").AddComponent<GameData>();
        var (_, audio) = EffectsSetup.AddTo(new GameObject("Effects"));
        Scene.Current.GetSystem<BloodPools>().Fill();
        LevelLibrary.RegisterAll();

        RenderSettings.FogStart = 35f;
        RenderSettings.FogEnd = 150f;
        var sun = new GameObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = MathX.LookRotation(Vec3.Normalize(new Vec3(-0.4f, -0.8f, 0.45f)));

        var (player, camera) = PlayerFigure.Create();
        systems.Add(player);
        var ui = GameUI.Build();

        var coreObject = new GameObject("GameCore");
        coreObject.SetActive(false);
        var core = coreObject.AddComponent<GameCore>();
        core.PlayerController = player;
        core.UI = ui;
        core.Data = data;
        core.Camera = camera;
        core.Audio = audio;
        core.skybox1 = SkyMaterial.Day;
        core.skybox2 = SkyMaterial.Sunset;
        core.skybox3 = SkyMaterial.Night;
        core.fog1 = SkyMaterial.Day.Horizon;
        core.fog2 = SkyMaterial.Sunset.Horizon;
        core.fog3 = SkyMaterial.Night.Horizon;
        core.GoldbarPrefab = MoneyPickup.CreateTemplate();
        coreObject.AddComponent<Warmup>();
        coreObject.SetActive(true);
        return core;
    }
}
