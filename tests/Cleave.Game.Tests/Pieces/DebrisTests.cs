/*
 * Cuts a crate again and again and checks how its pieces are kept cheap: small ones stop colliding
 * with each other, resting ones are frozen, and the oldest shrink away once the budget is
 * exceeded. Crate must run first, since it sets the collision rules and builds the ground. CutAll
 * then doubles the pieces each round, and Pieces collects them for the checks.
 */
using Cleave.Game.Content;
using Cleave.Game.Effects;
using Cleave.Game.Pieces;
using Cleave.Game.Tests.Slicing;
using Cleave.Game.World;

namespace Cleave.Game.Tests.Pieces;

public sealed class DebrisTests : SceneTest
{
    /// <summary>A level's crate on the ground, cut at once (not on a worker).</summary>
    private CuttableObject Crate(float size)
    {
        GameLayers.SetCollisionRules();
        var ground = new GameObject("ground");
        ground.Transform.Position = new Vec3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vec3(40f, 1f, 40f);
        var go = new GameObject("crate");
        // The crate's underside starts 1 cm above the ground's top at y = 0, so the two do not
        // overlap at the start: size 1.6 puts the centre at 0.81.
        go.Transform.Position = new Vec3(0f, size / 2f + 0.01f, 0f);
        Props.AddBoxRenderer(go, new Vec3(size));
        go.AddComponent<BoxCollider>().Size = new Vec3(size);
        go.AddComponent<RigidBody>().mass = 8f;
        var sliceable = CuttableProp.Add(go, Props.Cap, CutMaterial.Wood);
        sliceable.asynchronously = false;
        Host.Step();
        return sliceable;
    }

    /// <summary>Halves every piece once, the planes turning between x, y and z.</summary>
    private void CutAll(int rounds)
    {
        for (int round = 0; round < rounds; round++)
        {
            // The small offset tilts each plane slightly off the axis, so cuts do not run exactly
            // parallel to the crate's faces.
            var normal = Vec3.Normalize((round % 3) switch { 0 => Vec3.UnitX, 1 => Vec3.UnitY, _ => Vec3.UnitZ } + new Vec3(0.05f, 0.07f, 0.03f));
            foreach (var piece in Host.Scene.FindAll<CuttableObject>())
            {
                // Checked at each piece's turn, because an earlier cut in the same round may have
                // pushed this one over the budget.
                if (piece.GetComponent<Debris>() is { IsFading: true }) continue;
                var centre = piece.GetComponent<Renderer>()!.WorldBounds.center;
                // This D puts the centre of the piece's bounds on the plane, so the cut passes
                // through the middle.
                piece.Slice(new Plane3(normal, -Vec3.Dot(normal, centre)), null);
            }
            Host.Step();
        }
    }

    /// <summary>
    /// The uncut crate carries a Debris too, but its IsPiece is false until it has been cut.
    /// </summary>
    private List<Debris> Pieces() => Host.Scene.FindAll<Debris>().Where(d => d.IsPiece).ToList();

    [Theory]
    [InlineData(1.6f, GameLayers.Destructible)]
    [InlineData(0.3f, GameLayers.Debris)]
    public void Pieces_SmallerThanTheDebrisSize_StopTouchingEachOther_LargerOnesKeepTheirLayer(float size, int layer)
    {
        var crate = Crate(size);
        // Set before cutting, since the larger pieces are expected to keep this layer.
        crate.GameObject.Layer = GameLayers.Destructible;
        Assert.False(crate.GetComponent<Debris>()!.IsPiece);
        CutAll(1);
        var pieces = Pieces();
        Assert.Equal(2, pieces.Count);
        Assert.All(pieces, p => Assert.Equal(layer, p.GameObject.Layer));
        Assert.True(Physics.GetIgnoreLayerCollision(GameLayers.Debris, GameLayers.Debris));
        Assert.False(Physics.GetIgnoreLayerCollision(GameLayers.Debris, GameLayers.Ground));
    }

    [Fact]
    public void Pieces_AtRest_AreFrozenAfterTheirRestAge_AndAHeapFallsAsleep()
    {
        Crate(1f);
        CutAll(5);
        var pieces = Pieces();
        // Five rounds of halving give 2^5 = 32 pieces.
        Assert.Equal(32, pieces.Count);
        Host.StepSeconds(Debris.RestAge * 0.5f);
        Assert.Contains(pieces, p => !p.IsFrozen);
        Host.StepSeconds(Debris.MaxAwakeAge);
        Assert.All(pieces, p => Assert.True(p.IsFrozen, p.Name));
        Assert.All(pieces, p => Assert.True(p.GetComponent<RigidBody>()!.IsSleeping, p.Name));
        Assert.Equal(0, Physics.AwakeBodies);
        // None has gone through the ground.
        Assert.All(pieces, p => Assert.True(p.Transform.Position.Y > -0.05f, $"{p.Name} at {p.Transform.Position}"));
    }

    [Fact]
    public void Beyond_TheBudgetsCount_TheOldestPiecesShrinkAway_AndAPieceCutAgainCountsAsFresh()
    {
        var crate = Crate(1f);
        Host.Scene.GetSystem<PieceBudget>().MaxPieces = 6;
        CutAll(2);
        var first = Pieces();
        Assert.Equal(4, first.Count);
        CutAll(1);
        // The third round's third cut made the seventh piece: the oldest (last cut in the first round) went, and was
        // not cut again; the six newest stay.
        Assert.Equal(6, Host.Scene.GetSystem<PieceBudget>().Count);
        var fading = Host.Scene.FindAll<Debris>().Where(d => d.IsFading).ToList();
        Assert.Single(fading);
        // A shrinking piece has already given up its body, so it no longer takes part in the
        // physics.
        Assert.All(fading, f => Assert.Null(f.GetComponent<RigidBody>()));
        Host.StepSeconds(Debris.FadeTime + 0.1f);
        Assert.All(fading, f => Assert.False(f.Alive()));
        Assert.Equal(6, Pieces().Count);
        Assert.True(crate.Alive(), "the crate's own object, cut again in the last round, counts as fresh");
    }
}
