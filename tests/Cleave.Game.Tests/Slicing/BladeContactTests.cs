/*
 * Drives swords into crates and checks how a touch becomes a cut. A blade touching a crate marks
 * its BladeContact as slicing; one frame later the contact builds a plane from the stroke
 * direction and the line of sight and sends it to the crate's recorder, which cuts and reports
 * back. The contact then stays closed for a delay, or until a timeout when no report comes, so the
 * tests depend on stepping the host by the right number of frames or seconds. Further tests cover
 * the sword's knock, its reference point, the ground marker and the push on cut pieces.
 */
using Cleave.Game.Content;
using Cleave.Game.Player;
using Cleave.Game.Slicing;
using Cleave.Game.Tests.Player;
using Cleave.Game.World;

namespace Cleave.Game.Tests.Slicing;

public sealed class BladeContactTests : SceneTest
{
    /// <summary>A bare sword: a thick trigger box along its +y on a kinematic body, its reference point at its middle.</summary>
    private static SwordBlade BareBlade(Vec3 position)
    {
        var go = new GameObject("Sword") { Layer = GameLayers.Slicer };
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vec3(0.3f, 2f, 0.3f);
        box.IsTrigger = true;
        go.AddComponent<RigidBody>().isKinematic = true;
        var knife = go.AddComponent<SwordBlade>();
        // The default reference point lies one unit below the sword's origin. Zero puts it at the
        // transform's position, so expected planes can be worked out from where the blade stands.
        knife._origin = Vec3.Zero;
        return knife;
    }

    /// <summary>
    /// Far behind the crates, so a blade parked here touches none of them and a later move back
    /// counts as a new contact.
    /// </summary>
    private static Vec3 Away => new(0f, 0f, -50f);

    [Fact]
    public void ScriptedSwipeOverACrate_GivesTwoPiecesCutByTheStrokesPlane()
    {
        var player = SwordFixture.Swordsman(Host);
        var camera = Camera.Main!;
        var row = new Vec2(540f, 900f);
        var reach = camera.ScreenPointToRay(row).Direction;
        // The crate stands on the camera ray through the middle of the swipe, so the stroke
        // crosses it about halfway.
        var cratePosition = player.Transform.Position + (PlayerRig.SwingRadius + 1f) * reach;
        var crate = SwordFixture.Crate(cratePosition);
        Host.Step();

        Host.Press(row - new Vec2(350f, 0f));
        Host.Step();
        // The pointer runs from 350 pixels left of the middle to 350 right in 40 steps of 17.5,
        // and stops early once a piece exists.
        for (int i = 1; i <= 40 && Host.Scene.Find("Crate_pos") == null; i++)
        {
            Host.Move(row + new Vec2(-350f + 17.5f * i, 0f));
            Host.Step();
        }
        for (int i = 0; i < 3; i++) // the stroke runs on through the pieces
        {
            Host.Move(Input.PointerPosition + new Vec2(17.5f, 0f));
            Host.Step();
        }

        // Assert.Single also proves that the frames after the cut sent no second request to this
        // recorder.
        var (plane, sliceId) = Assert.Single(crate.Requests);
        Assert.True(sliceId > 0);
        var report = Assert.Single(crate.Reports);
        Assert.True(report is { sliced: true });
        // The stroke ran sideways across the screen: its plane holds the world's sideways direction and the line of sight.
        Assert.Equal(0f, Vec3.Dot(plane.Normal, Vec3.UnitX), 3);
        Assert.Equal(0f, Vec3.Dot(plane.Normal, reach), 2);

        // The blade ran on through both pieces without cutting them again.
        Assert.Equal(["Crate_neg", "Crate_pos"], Host.Scene.RootObjects.Select(r => r.Name).Where(n => n.StartsWith("Crate")).Order());
        var neg = Host.Scene.Find("Crate_neg")!;
        var pos = Host.Scene.Find("Crate_pos")!;
        foreach (var (piece, side) in (ReadOnlySpan<(GameObject, float)>)[(neg, -1f), (pos, 1f)])
        {
            var mesh = piece.GetComponent<MeshFilter>()!.SharedMesh!;
            // The mesh vertices are local, while the plane is in world space at the moment of the
            // cut. The pieces' present transforms would give wrong distances.
            var toWorld = Mat4x4.CreateTranslation(cratePosition); // where both pieces were made; they fall since
            foreach (var v in mesh.Vertices)
            {
                float distance = Plane3.DotCoordinate(plane, Vec3.Transform(v, toWorld));
                // Multiplying by the side makes the right side positive for both pieces: a vertex
                // of Crate_neg at -0.2 gives 0.2. Vertices on the cut itself are near 0, hence the
                // small slack.
                Assert.True(distance * side > -1e-3f, $"{piece.Name} has a vertex {distance} from the plane on the wrong side");
            }
        }
    }

    /// <summary>
    /// Both blades stand inside the crate at once, so whichever touches first closes the contact
    /// for the other. The stroke along y and the sight along z span a plane whose normal is x.
    /// </summary>
    [Fact]
    public void TwoContactsInOneCut_MakeOneRequest_AndTheNextContactAfterTheReportCutsAgain()
    {
        var crate = SwordFixture.Crate(Vec3.Zero, 2f);
        var a = BareBlade(new Vec3(-0.5f, 0f, 0f));
        var b = BareBlade(new Vec3(0.5f, 0f, 0f));
        foreach (var knife in (ReadOnlySpan<SwordBlade>)[a, b])
        {
            knife.SwipeDirection = Vec3.UnitY;
            knife.SwipeVector = Vec3.UnitZ;
        }
        Host.Step(3);
        var single = Assert.Single(crate.Requests);
        Assert.True(Vec3.Distance(Vec3.UnitX, single.plane.Normal) < 1e-5f, $"normal {single.plane.Normal}");

        // The sword leaves and touches the first piece again once the cut has cleared.
        var piece = Host.Scene.Find("Crate_neg")!;
        a.Transform.Position = Away;
        b.Transform.Position = Away;
        // The extra 0.05 seconds carries the clock past the delay, whatever frame the cut fell on.
        Host.StepSeconds(BladeContact.ClearDelay + 0.05f);
        a.Transform.Position = piece.GetComponent<Renderer>()!.WorldBounds.center;
        a.SwipeDirection = Vec3.UnitX;
        a.BeginNewSlice();
        Host.Step(3);
        // The first crate's recorder also receives the request made through Crate_neg, so it holds
        // both cuts.
        Assert.Equal(2, crate.Requests.Count);
    }

    [Fact]
    public void AContact_CutsOneFrameLater_WithTheStrokeAndSwingIdOfThatFrame()
    {
        var crate = SwordFixture.Crate(Vec3.Zero, 2f);
        var contact = crate.GetComponent<BladeContact>()!;
        var knife = BareBlade(Away);
        Host.Step();
        knife.SwipeDirection = Vec3.UnitY;
        knife.SwipeVector = Vec3.UnitZ;
        knife.BeginNewSlice();

        // The blade is parked away and the contact is started by hand, so physics cannot start one
        // at another moment.
        contact.SliceWith(knife, new Vec3(0.25f, 0.3f, 0f));
        Assert.True(contact.IsSlicing);
        Assert.Empty(crate.Requests);

        // The next frame's stroke: another direction and a fresh swing id.
        knife.SwipeDirection = Vec3.UnitX;
        knife.BeginNewSlice();
        int id = knife.SliceID;
        Host.Step();

        var (plane, sliceId) = Assert.Single(crate.Requests);
        Assert.Equal(id, sliceId);
        // The plane holds the stroke (x) and the line of sight (z), through the hit point.
        Assert.True(Vec3.Distance(Vec3.UnitY, Vec3.Abs(plane.Normal)) < 1e-5f, $"normal {plane.Normal}");
        Assert.Equal(0f, Plane3.DotCoordinate(plane, new Vec3(0.25f, 0.3f, 0f)), 5);
    }

    /// <summary>
    /// A hit point of zero stands for no hit point, and the plane then needs another point to pass
    /// through. It takes the one on the sight line closest to the object, so the cut lands as near
    /// to the object as the line allows.
    /// </summary>
    [Fact]
    public void WithoutAHitPoint_ThePlanePassesThroughTheLineOfSightPointNearestTheObject()
    {
        var crate = SwordFixture.Crate(new Vec3(0f, 0.6f, 3f), 2f);
        var contact = crate.GetComponent<BladeContact>()!;
        var knife = BareBlade(new Vec3(0f, 0f, -4f)); // out of touch: the cut is started by hand
        Host.Step();
        knife.SwipeDirection = Vec3.UnitX;
        knife.SwipeVector = Vec3.UnitZ;
        knife.BeginNewSlice();
        contact.SliceWith(knife, Vec3.Zero);
        Host.Step();

        // The sword's reference point (0, 0, -4) looking along z: the point nearest the crate is (0, 0, 3).
        var (plane, _) = Assert.Single(crate.Requests);
        Assert.Equal(0f, Plane3.DotCoordinate(plane, new Vec3(0f, 0f, 3f)), 4);
        // The crate's centre is 0.6 above the sight line, and the plane is level, so that is its
        // distance. The absolute value leaves open which way the normal points.
        Assert.Equal(0.6f, MathF.Abs(Plane3.DotCoordinate(plane, new Vec3(0f, 0.6f, 3f))), 4);
    }

    [Theory]
    [InlineData("Crate_neg")]
    [InlineData("Crate_pos")]
    public void EitherPiece_WaitsOutTheDelay_ThenCanBeCutAgain(string pieceName)
    {
        var crate = SwordFixture.Crate(Vec3.Zero, 2f);
        var knife = BareBlade(new Vec3(0.2f, 0f, 0f));
        knife.SwipeDirection = Vec3.UnitY;
        knife.SwipeVector = Vec3.UnitZ;
        Host.Step(3);
        Assert.Single(crate.Requests);
        var piece = Host.Scene.Find(pieceName)!;
        var contact = piece.GetComponent<BladeContact>()!;
        knife.Transform.Position = Away;
        Host.Step();
        // Pieces come into being with their contact closed, even though the blade has already
        // left. Without that, the blade that made them could cut them at once.
        Assert.True(contact.IsSlicing);

        Host.StepSeconds(BladeContact.ClearDelay + 0.05f);
        Assert.False(contact.IsSlicing);
        var recorder = piece.GetComponent<PlaneRecorder>()!; // each piece asks its own copy of the recorder
        // The piece's recorder may already hold requests, so the test counts from here rather than
        // from zero.
        int before = recorder.Requests.Count;
        knife.Transform.Position = piece.GetComponent<Renderer>()!.WorldBounds.center;
        knife.SwipeDirection = Vec3.UnitX;
        knife.BeginNewSlice();
        Host.Step(3);
        Assert.Equal(before + 1, recorder.Requests.Count);
    }

    /// <summary>
    /// Each frame has a new swing id, so comparing ids could not stop a second cut; the closed
    /// contacts of the pieces have to. The blade goes from x = -0.7 in the first frame to 0.8 in
    /// the last, through the cut and out across one piece.
    /// </summary>
    [Fact]
    public void BladeRunningOnThroughItsCut_DoesNotCutThePiecesAgain()
    {
        SwordFixture.Crate(Vec3.Zero, 2f);
        var knife = BareBlade(new Vec3(-0.8f, 0f, 0f));
        knife.SwipeDirection = Vec3.UnitY;
        knife.SwipeVector = Vec3.UnitZ;
        // The sword sweeps on through the crate, each frame a new swing at a new place.
        for (int i = 0; i < 16; i++)
        {
            knife.Transform.Position += new Vec3(0.1f, 0f, 0f);
            knife.BeginNewSlice();
            Host.Step();
        }
        Assert.Equal(["Crate_neg", "Crate_pos"], Host.Scene.RootObjects.Select(r => r.Name).Where(n => n.StartsWith("Crate")).Order());
    }

    [Fact]
    public void RequestDroppedWithoutAReport_FreesTheContactAfterHalfASecond()
    {
        var crate = SwordFixture.Crate(Vec3.Zero);
        // The recorder now takes requests without cutting or reporting, which leaves the contact
        // waiting for an answer that never comes.
        crate.drop = true;
        var contact = crate.GetComponent<BladeContact>()!;
        var knife = BareBlade(Vec3.Zero);
        knife.SwipeDirection = Vec3.UnitY;
        knife.SwipeVector = Vec3.UnitZ;
        Host.Step(3);
        Assert.Single(crate.Requests);
        Assert.True(contact.IsSlicing);
        // The contact began during the three frames above, at most 0.05 seconds ago at 60 frames a
        // second, so this check falls before the timeout. The next step of 0.15 seconds takes the
        // time past it.
        Host.StepSeconds(BladeContact.ReportTimeout - 0.1f);
        Assert.True(contact.IsSlicing);
        Host.StepSeconds(0.15f);
        Assert.False(contact.IsSlicing);

        // The blade has to leave and come back, because a contact starts when the blade enters,
        // and it has been inside the crate all along.
        knife.Transform.Position = Away;
        Host.Step(2);
        knife.Transform.Position = Vec3.Zero;
        Host.Step(3);
        Assert.Equal(2, crate.Requests.Count);
    }

    /// <summary>
    /// With a zero stroke direction there is no plane to build: its cross product with the line of
    /// sight is zero. The contact must skip the request without logging an error, and still open
    /// again after the usual delay, not the longer wait for a report.
    /// </summary>
    [Fact]
    public void StillBlade_AsksForNoCut_AndTheContactClearsAsAnUnslicedOne()
    {
        var crate = SwordFixture.Crate(Vec3.Zero);
        var contact = crate.GetComponent<BladeContact>()!;
        var knife = BareBlade(Vec3.Zero);
        knife.SwipeVector = Vec3.UnitZ; // SwipeDirection stays zero: the finger rests
        using var log = Log.Capture();
        Host.Step(3);
        Assert.Empty(crate.Requests);
        Assert.True(contact.IsSlicing);
        Host.StepSeconds(BladeContact.ClearDelay + 0.05f);
        Assert.False(contact.IsSlicing);
        Assert.Null(Host.Scene.Find("Crate_pos"));
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void KnockOfMinus20_ComesBackToRestWithoutSpinning()
    {
        var knife = SwordFixture.Blade(SwordFixture.Swordsman(Host));
        var model = knife.swordTransform!;
        var rest = model.LocalRotation;
        knife.OffsetSword(-20f);
        float previous = MathX.Angle(rest, model.LocalRotation);
        Assert.InRange(previous, 20f, 40f);
        // The frames the spring needs: the knock's length, 20√3 or about 34.6 degrees, over the
        // speed, rounded up. At 900 degrees a second and 60 frames a second that is 2.3, so 3.
        int frames = (int)MathF.Ceiling(20f * MathF.Sqrt(3f) / SwordBlade.normalizeSpeed / Host.FrameTime);
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            float angle = MathX.Angle(rest, model.LocalRotation);
            // The angle may only shrink. A spring that overshot or wrapped round through 360
            // degrees would grow it in some frame.
            Assert.True(angle <= previous + 1e-3f, $"frame {i}: {angle}° from rest after {previous}°");
            previous = angle;
        }
        Assert.Equal(Vec3.Zero, knife.Knock);
        Assert.True(MathX.Angle(rest, model.LocalRotation) < 0.05f);
        Assert.Contains(HapticPulse.MediumImpact, Haptics.Recorded);
    }

    [Fact]
    public void AKnock_TurnsTheSwordByTheOffsetOnEachAxis_AndSpringsBackAt900DegreesASecond()
    {
        var knife = SwordFixture.Blade(SwordFixture.Swordsman(Host));
        var model = knife.swordTransform!;
        var rest = knife.SwordEulerAngles;
        knife.OffsetSword(-20f);
        Assert.Equal(new Vec3(-20f), knife.Knock);
        Assert.True(MathX.Angle(MathX.Euler(rest + new Vec3(-20f)), model.LocalRotation) < 0.01f);

        // The three angles move together, 15 degrees of length a frame at 60 frames a second: 20√3 takes three frames.
        Host.Step();
        Assert.Equal(20f * MathF.Sqrt(3f) - 15f, knife.Knock.Length(), 3);
        Assert.True(MathX.Angle(MathX.Euler(rest + knife.Knock), model.LocalRotation) < 0.01f);
        Host.Step();
        Assert.Equal(20f * MathF.Sqrt(3f) - 30f, knife.Knock.Length(), 3);
        // About 4.6 degrees are left, less than one step of 15, so the knock must stop at exactly
        // zero instead of passing it.
        Host.Step();
        Assert.Equal(Vec3.Zero, knife.Knock);
    }

    [Fact]
    public void TheSwordsReferencePoint_IsOneUnitBelowItsOwnOrigin_ByDefault()
    {
        var go = new GameObject("Sword");
        go.Transform.Position = new Vec3(1f, 5f, 2f);
        // The turn separates the sword's own down from the world's down, so an offset applied in
        // world space would fail here.
        go.Transform.Rotation = MathX.Euler(0f, 0f, 90f);
        var knife = go.AddComponent<SwordBlade>();
        Assert.True(Vec3.Distance(go.Transform.TransformPoint(new Vec3(0f, -1f, 0f)), knife.Origin) < 1e-5f);
        // Guards against a reference point that falls on the sword's origin.
        Assert.True(Vec3.Distance(new Vec3(1f, 5f, 2f), knife.Origin) > 0.99f);
    }

    [Fact]
    public void GroundMarker_HidesAndComesBackUnderTheBlade_WhenTheGroundGoes()
    {
        var floor = Floor();
        var (knife, marker) = BladePointingDown();
        Assert.True(marker.ActiveSelf);

        floor.Transform.Position = new Vec3(0f, -30f, 0f);
        Host.Step(3);
        Assert.False(marker.ActiveSelf);
        // Although hidden, the marker must have moved back to the blade's _ground transform and
        // not stay where the floor used to be, so it does not reappear at an old spot.
        Assert.True(Vec3.Distance(knife._ground!.Position, marker.Transform.Position) < 0.2f, $"marker at {marker.Transform.Position}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void GroundMarker_ShowsWhereTheBladePointsAtTheGround_AndHidesWithoutGround(bool ground)
    {
        if (ground) Floor();
        var (_, marker) = BladePointingDown();
        Assert.Equal(ground, marker.ActiveSelf);
        if (ground) Assert.Equal(0f, marker.Transform.Position.Y, 3);
    }

    /// <summary>A flat ground collider with its top at y = 0.</summary>
    private static GameObject Floor()
    {
        var floor = new GameObject("Ground") { Layer = GameLayers.Ground };
        var box = floor.AddComponent<BoxCollider>();
        // The box is 1 high with its centre at -0.5, which puts the top at y = 0, the height the
        // marker test expects.
        box.Size = new Vec3(40f, 1f, 40f);
        box.Center = new Vec3(0f, -0.5f, 0f);
        return floor;
    }

    /// <summary>A swordsman whose blade points straight down from its rest place, three frames on; its ground marker.</summary>
    private (SwordBlade blade, GameObject marker) BladePointingDown()
    {
        var player = SwordFixture.Swordsman(Host);
        var blade = SwordFixture.Blade(player);
        // Turning the part that carries BladeLook sends the blade's +y straight down. The frames
        // that follow let the blade look for the ground and place or hide its marker.
        player.GetComponentInChildren<BladeLook>()!.Transform.Rotation = MathX.FromToRotation(Vec3.UnitY, -Vec3.UnitY);
        Host.Step(3);
        return (blade, blade._groundVfx!);
    }

    [Fact]
    public void SlicedPieces_ArePushedUpAndAwayAfterTheFight()
    {
        var player = SwordFixture.Swordsman(Host);
        var character = CharacterFactory.Create(new Vec3(0f, 0f, 4f), MathX.Euler(0f, 180f, 0f));
        var sample = character.GetComponent<Cleave.Game.Pieces.CuttableCharacter>()!;
        // Cut inline, so the pieces exist after the single step below and no worker has to be
        // waited for.
        sample.asynchronously = false;
        Host.Step(2);
        // The plane's offset of -1 along +y places the cut at the height y = 1.
        sample.Slice(new Plane3(Vec3.UnitY, -1f), 1, null);
        Host.Step();
        // Without gravity, the measured velocity comes from the push and not from falling. The
        // setting is shared by the whole process, so the finally block has to restore it even when
        // an assertion fails.
        Physics.Gravity = Vec3.Zero;
        try
        {
            player.AddForceSlicedObject();
            Host.Step(2);
            // The expected push is the player's forward direction tilted 30 degrees upward about
            // its right axis.
            var push = Vec3.Transform(player.Transform.Forward, MathX.AngleAxis(-30f, player.Transform.Right));
            var bodies = Host.Scene.FindAll<RigidBody>().Where(b => b.CompareTag("Dead")).ToList();
            // Assert.All passes on an empty list, so the test first makes sure that there are
            // tagged bodies to check.
            Assert.NotEmpty(bodies);
            Assert.All(bodies, b => Assert.True(Vec3.Dot(b.Velocity, push) > 0.5f, $"{b.Name} moves {b.Velocity}"));
        }
        finally
        {
            Physics.Gravity = new Vec3(0f, -9.81f, 0f);
        }
    }
}
