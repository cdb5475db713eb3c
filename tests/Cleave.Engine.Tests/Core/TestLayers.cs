namespace Cleave.Engine.Tests.Core;

/// <summary>Layers the engine's tests put objects on; <see cref="Register"/> names them for the tests that look layers up by name.</summary>
internal static class TestLayers
{
    public const int Player = 9;
    public const int Enemy = 10;
    public const int Blade = 11;
    public const int Ground = 12;
    public const int Ragdoll = 13;

    public static void Register()
    {
        Layers.Register("Player", Player);
        Layers.Register("Enemy", Enemy);
        Layers.Register("Blade", Blade);
        Layers.Register("Ground", Ground);
        Layers.Register("Ragdoll", Ragdoll);
    }
}
