/*
 * Checks the pooled visual effects: which copy a play hands out, how copies are replaced or put
 * away, and how a faulty table is reported. Tests set up the manager either through EffectsSetup
 * with the game's own table or through AddManager with a table they have altered. They then reach
 * it through the active scene's GameSystem lookup, as a caller would, and step the host when
 * particles, destruction or time matter. A play that cannot be served is expected to return null,
 * not to throw.
 */
using Cleave.Game.Content;
using Cleave.Game.Effects;
using Cleave.Game.World;

namespace Cleave.Game.Tests.Effects;

public sealed class VFXManagerTests : SceneTest
{
    /// <summary>
    /// Makes a manager with the given table, or with none when it is null. The object is inactive
    /// while the table is assigned, so the manager already has it when it is activated and what it
    /// logs then concerns this table.
    /// </summary>
    private static VFXManager AddManager(VFXData? table)
    {
        var go = new GameObject("VFXManager");
        go.SetActive(false);
        var manager = go.AddComponent<VFXManager>();
        manager.VFXData = table;
        go.SetActive(true);
        return manager;
    }

    [Fact]
    public void GameTable_PassesTheCheck_AndEveryTypePlays()
    {
        Assert.Empty(VFXManager.CheckTable(EffectsContent.CreateTable()));
        EffectsSetup.AddTo(new GameObject("Effects"));
        foreach (var type in Enum.GetValues<VFXType>())
        {
            var vfx = Scene.Active.GameSystem<VFXManager>()?.PlayVFX(type, new Vec3(1, 2, 3));
            Assert.NotNull(vfx);
            Assert.True(vfx!.Effect.ActiveSelf);
            // The entry's index equals the enum value, so the table has to list its entries in the
            // order of VFXType.
            Assert.Equal((int)type, vfx.Index);
        }
        Host.Step();
        Assert.Contains(Host.Scene.FindAll<ParticleSystem>(), p => p.ParticleCount > 0);
    }

    [Fact]
    public void SevenSwordHits_UseSixObjectsInTurn_TheSeventhIsTheFirstMoved_AndNoObjectIsMade()
    {
        EffectsSetup.AddTo(new GameObject("Effects"));
        // The roots are counted after setup, so the pooled copies already exist and a copy made by
        // a later play would raise the number.
        int roots = Host.Scene.RootObjects.Count;
        var played = new List<GameObject>();
        for (int i = 0; i < 7; i++)
        {
            played.Add(Scene.Active.GameSystem<VFXManager>()!.PlayVFX(VFXType.hit_sword, new Vec3(i, 0, 0))!.Effect);
            Host.Step();
        }
        Assert.Equal(6, played.Distinct().Count());
        // The pool holds six copies handed out in turn: plays 0 to 5 take one each, and play 6
        // comes round to the first, which moves from x = 0 to x = 6 even if it is still playing.
        Assert.Same(played[0], played[6]);
        Assert.Equal(new Vec3(6, 0, 0), played[6].Transform.Position);
        Assert.Equal(roots, Host.Scene.RootObjects.Count);
        Assert.Equal(6, Scene.Active.GameSystem<VFXManager>()!.PoolCount(VFXType.hit_sword));
    }

    [Fact]
    public void WindPlayedWithTheRunnersRotation_StreaksAlongItsBack()
    {
        EffectsSetup.AddTo(new GameObject("Effects"));
        var wind = Scene.Active.GameSystem<VFXManager>()?.PlayVFX(VFXType.wind_streaks, Vec3.One, MathX.Euler(0f, 90f, 0f))!;
        Assert.Equal(Vec3.One, wind.Effect.Transform.Position);
        Host.Step(5);
        // Five frames give the system time to emit, since the velocity of particle 0 can only be
        // read once there is one.
        var streaks = wind.Effect.GetComponent<ParticleSystem>()!;
        Assert.True(streaks.ParticleCount > 0);
        // The runner faces +x; the air goes by toward −x.
        Assert.True(Vec3.Dot(Vec3.Normalize(streaks.GetParticleVelocity(0)), -Vec3.UnitX) > 0.9f);
    }

    [Fact]
    public void CopiesDestroyedWithTheirParent_AreReplaced_UntilTheTemplateIsGoneToo()
    {
        var table = EffectsContent.CreateTable();
        AddManager(table);
        var level = new GameObject("Level");
        // Six plays hand out the whole pool, and each copy is moved under the level, so destroying
        // the level takes all of them with it.
        for (int i = 0; i < 6; i++) Scene.Active.GameSystem<VFXManager>()?.PlayVFX(VFXType.hit_sword, Vec3.Zero)!.Effect.Transform.SetParent(level.Transform);
        EngineObject.Destroy(level);
        Host.Step();

        var fresh = Scene.Active.GameSystem<VFXManager>()?.PlayVFX(VFXType.hit_sword, Vec3.One);
        Assert.True(fresh!.Effect.Alive());
        // The destroyed copy's place is filled again, and the pool neither grows nor shrinks.
        Assert.Equal(6, Scene.Active.GameSystem<VFXManager>()!.PoolCount(VFXType.hit_sword));

        // Entry 3 is hit_sword. With its template and the remaining copies destroyed there is
        // nothing left to play or to copy from, so the play gives null. The list is copied first
        // because destroying objects may change the roots being enumerated.
        EngineObject.Destroy(table.Entries[3].Prefab);
        foreach (var go in Host.Scene.RootObjects.Where(g => g.Name == "hit_sword").ToList()) EngineObject.Destroy(go);
        Host.Step();
        Assert.Null(Scene.Active.GameSystem<VFXManager>()?.PlayVFX(VFXType.hit_sword, Vec3.One));
    }

    [Fact]
    public void FinishedEffect_PutsItselfAway_AndPlaysAgainFromItsNewPlace()
    {
        EffectsSetup.AddTo(new GameObject("Effects"));
        var vfx = Scene.Active.GameSystem<VFXManager>()?.PlayVFX(VFXType.explosion_bullet_cyan, Vec3.Zero)!;
        // The effect has to deactivate its own object within 300 frames, without a call to
        // StopVFX.
        Assert.True(Host.StepUntil(() => !vfx.Effect.ActiveSelf, 300));
        // Six further plays bring the turn back round to the first copy, which is the one examined
        // below.
        for (int i = 0; i < 6; i++) Scene.Active.GameSystem<VFXManager>()?.PlayVFX(VFXType.explosion_bullet_cyan, new Vec3(0, 5, 0));
        Host.Step();
        var sparks = vfx.Effect.GetComponents<ParticleSystem>().First(p => p.ParticleCount > 1);
        // The particles have to start near the new place; any left at the old one, the origin,
        // would be 5 units away.
        Assert.InRange(Vec3.Distance(sparks.GetParticle(0).position, new Vec3(0, 5, 0)), 0f, 1f);
    }

    [Fact]
    public void PlayUnderAnId_PutsAwayWhatRanUnderIt_UnknownStopDoesNothing()
    {
        EffectsSetup.AddTo(new GameObject("Effects"));
        Scene.Active.GameSystem<VFXManager>()?.StopVFX("nothing");
        var first = Scene.Active.GameSystem<VFXManager>()?.PlayVFX(VFXType.wind_streaks, Vec3.One, "run")!;
        // An id names one running effect at a time, so the second play under "run" first puts away
        // the effect of the first: inactive and moved back to the origin.
        var second = Scene.Active.GameSystem<VFXManager>()?.PlayVFX(VFXType.wind_streaks, Vec3.One, "run")!;
        Assert.False(first.Effect.ActiveSelf);
        Assert.Equal(Vec3.Zero, first.Effect.Transform.Position);
        Assert.True(second.Effect.ActiveSelf);
        Scene.Active.GameSystem<VFXManager>()?.StopVFX("run");
        Assert.False(second.Effect.ActiveSelf);
        Assert.Empty(Scene.Active.GameSystem<VFXManager>()!.ActiveVFX);
    }

    /// <summary>
    /// Pairs a piece of the expected error text with a function that builds the faulty table.
    /// Functions are used so that each case alters a table of its own. The second case keeps 4 of
    /// the 6 entries, and the third swaps entries 2 and 3, so hit_sword turns up at index 2.
    /// </summary>
    public static TheoryData<string, Func<VFXData?>> BrokenTables => new()
    {
        { "none set", () => null },
        { "4 entries for 6 effect types", () => WithEntries(e => e.Take(4).ToArray()) },
        { "entry 2 is 'hit_sword'", () => WithEntries(e => [e[0], e[1], e[3], e[2], e[4], e[5]]) },
        { "entry 3 (hit_sword): no template", () => WithEntries(e => { e[3].Prefab = null; return e; }) },
        { "entry 3 (hit_sword): pool size 0", () => WithEntries(e => { e[3].PoolSize = 0; return e; }) },
    };

    /// <summary>
    /// Applies the change to a newly created table, so no fault carries over into another test. The
    /// function may return a new array or alter the entries in place and return the same one.
    /// </summary>
    private static VFXData WithEntries(Func<VFXDBEntry[], VFXDBEntry[]> change)
    {
        var table = EffectsContent.CreateTable();
        table.Entries = change(table.Entries);
        return table;
    }

    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void BrokenTable_IsReportedWhenTheManagerIsMade_AndItsPlaysAreHarmless(string fault, Func<VFXData?> table)
    {
        // Capturing starts before the manager is made, because the fault is reported at that
        // moment and not at the first play.
        using var log = Log.Capture();
        AddManager(table());
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains(fault, StringComparison.Ordinal));

        foreach (var type in Enum.GetValues<VFXType>()) Scene.Active.GameSystem<VFXManager>()?.PlayVFX(type, Vec3.Zero);
        Scene.Active.GameSystem<VFXManager>()?.PlayVFX(VFXType.hit_sword, Vec3.Zero, "id");
        // The value 99 is outside the enum, so it tests an index beyond the end of any of these
        // tables.
        Scene.Active.GameSystem<VFXManager>()?.PlayVFX((VFXType)99, Vec3.Zero);
        Host.Step(5);
        // An exception caught and logged during the plays or the five frames would not fail the
        // test by itself, so the log is searched for one.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void EntryWithAnEmptyPool_IsSkipped_OtherTypesStillPlay()
    {
        AddManager(WithEntries(e => { e[3].PoolSize = 0; return e; }));
        Assert.Null(Scene.Active.GameSystem<VFXManager>()?.PlayVFX(VFXType.hit_sword, Vec3.Zero));
        Assert.NotNull(Scene.Active.GameSystem<VFXManager>()?.PlayVFX(VFXType.explosion_bullet_cyan, Vec3.Zero));
    }

    [Fact]
    public void WithoutAManager_PlaysAreSkipped_AndARebuiltSceneForgetsTheOldManager()
    {
        Assert.Null(Scene.Active.GameSystem<VFXManager>()?.PlayVFX(VFXType.explosion_bullet_fire, Vec3.Zero));
        Scene.Active.GameSystem<VFXManager>()?.StopVFX("any");
        VFXManager.DeactivateVFX(null);

        EffectsSetup.AddTo(new GameObject("Effects"));
        Assert.NotNull(Scene.Active.GameSystem<VFXManager>());
        // The second host brings its own active scene, so the lookup must find nothing there
        // although the first scene had a manager.
        using (new HeadlessHost())
        {
            Assert.Null(Scene.Active.GameSystem<VFXManager>());
            Assert.Null(Scene.Active.GameSystem<VFXManager>()?.PlayVFX(VFXType.hit_sword, Vec3.Zero));
        }
    }
}
