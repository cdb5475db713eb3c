using BenchmarkDotNet.Attributes;
using Cleave.Game.Content;

namespace Cleave.Bench;

/// <summary>
/// One instantiate: of an armed enemy's template (skeleton, three skins, weapon, bodies, joints, animator, slicers), the
/// copy a spawn makes, and of level 15's template (path, fifteen-odd enemies, props, chest, decorations), the copy every
/// level load makes. The copies pile up in an iteration's invocations and go at its end.
/// </summary>
[MemoryDiagnoser, MedianColumn]
[InvocationCount(16)]
public class CopyBench
{
    private CharacterStage _stage = null!;
    private GameObject _enemy = null!, _level = null!;

    [GlobalSetup]
    public void Setup()
    {
        _stage = new CharacterStage();
        _enemy = CharacterFactory.CreateTemplate(weapon: CharacterWeapon.Rifle);
        LevelLibrary.RegisterAll();
        _level = (GameObject)Resources.Load("Levels/Level_15")!;
    }

    [Benchmark]
    public GameObject Enemy() => EngineObject.Instantiate(_enemy, Vec3.Zero, Quat.Identity);

    [Benchmark]
    public GameObject Level() => EngineObject.Instantiate(_level, Vec3.Zero, Quat.Identity);

    [IterationCleanup]
    public void Clear()
    {
        foreach (var root in _stage.Host.Scene.RootObjects.Where(r => r.Name != "Ground").ToArray()) EngineObject.Destroy(root);
        _stage.Host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _stage.Dispose();
}
