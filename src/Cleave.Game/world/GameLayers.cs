namespace Cleave.Game.World;

/// <summary>The game's layers: numbers for code, names for data and logs, registered with the engine by <see cref="Register"/>.</summary>
public static class GameLayers
{
    public const int PlayerController = 8;
    public const int Player = 9;
    public const int Enemy = 10;
    public const int Slicer = 11;
    public const int Ground = 12;
    public const int RagdollBody = 13;
    public const int Destructible = 14;
    public const int Projectile = 15;

    /// <summary>Small cut pieces of props: they land and meet the characters but not each other.</summary>
    public const int Debris = 16;

    /// <summary>Weapons fallen from their holders' hands: they land and meet the characters; nothing cuts them.</summary>
    public const int FallenWeapon = 17;

    /// <summary>Gives the engine the game's layer names. Main thread; before a scene is built (repeating it does nothing).</summary>
    public static void Register()
    {
        Layers.Register("PlayerController", PlayerController);
        Layers.Register("Player", Player);
        Layers.Register("Enemy", Enemy);
        Layers.Register("Slicer", Slicer);
        Layers.Register("Ground", Ground);
        Layers.Register("RagdollBody", RagdollBody);
        Layers.Register("Destructible", Destructible);
        Layers.Register("Projectile", Projectile);
        Layers.Register("Debris", Debris);
        Layers.Register("FallenWeapon", FallenWeapon);
    }

    /// <summary>
    /// The active scene's collision rules: an enemy's solid root and its own bones do not collide, projectiles
    /// touch only the player, enemies and the blade, and debris does not touch debris. Main thread, when a scene is
    /// built.
    /// </summary>
    public static void SetCollisionRules()
    {
        Physics.IgnoreLayerCollision(Enemy, RagdollBody);
        Physics.IgnoreLayerCollision(Debris, Debris);
        for (int layer = 0; layer < 32; layer++)
            if (layer is not (Player or Enemy or Slicer)) Physics.IgnoreLayerCollision(Projectile, layer);
    }
}
