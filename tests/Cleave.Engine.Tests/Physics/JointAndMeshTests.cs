namespace Cleave.Engine.Tests.Physics;

using Cleave.Engine.Physics;

public sealed class JointTests : IDisposable
{
    private readonly HeadlessHost _host = PhysicsScene.Host();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Joins two bodies at a point given in the local space of the first, with 22.5° of twist each
    /// way and 45° for both swings. The anchor on the connected body is not set here; the joint
    /// supplies it.
    /// </summary>
    private static CharacterJoint Link(RigidBody body, RigidBody connected, Vec3 anchor)
    {
        var joint = body.GameObject.AddComponent<CharacterJoint>();
        joint.connectedBody = connected;
        joint.anchor = anchor;
        joint.lowTwistLimit = new JointLimit(-22.5f);
        joint.highTwistLimit = new JointLimit(22.5f);
        joint.swing1Limit = new JointLimit(45f);
        joint.swing2Limit = new JointLimit(45f);
        return joint;
    }

    /// <summary>
    /// Twist about the joint's local axis and the swing of that axis, degrees, of a body relative to its connected
    /// body (both started unturned, so the relative rotation is the joint's own).
    /// </summary>
    private static (float twist, float swing) Angles(CharacterJoint joint)
    {
        var q = Quat.Normalize(Quat.Inverse(joint.connectedBody!.Transform.Rotation) * joint.Transform.Rotation);
        // q and -q are the same rotation. Taking the one with W at or above zero picks the short
        // way round, so twist stays within ±180°.
        if (q.W < 0f) q = -q;
        var axis = Vec3.Normalize(joint.axis);
        // Keeps only the part of the rotation that turns about the axis. Normalised together with
        // W it is the twist, and what remains of q is the swing.
        var along = axis * Vec3.Dot(new Vec3(q.X, q.Y, q.Z), axis);
        var twistPart = Quat.Normalize(new Quat(along, q.W));
        var twistVector = new Vec3(twistPart.X, twistPart.Y, twistPart.Z);
        // The quaternion holds half angles. For a twist of 60° the part along the axis is 0.5 and
        // W is 0.866, so Atan2 gives 30° and doubling gives 60°; the sign tells the direction.
        float twist = 2f * MathF.Atan2(Vec3.Dot(twistVector, axis), twistPart.W) * 180f / MathF.PI;
        var swingPart = q * Quat.Inverse(twistPart);
        // Rounding can push W slightly above 1, where Acos returns NaN, hence the clamp. The
        // result has no sign, so swings to opposite sides read the same.
        float swing = 2f * MathF.Acos(Math.Clamp(MathF.Abs(swingPart.W), 0f, 1f)) * 180f / MathF.PI;
        return (twist, swing);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 60f, 0f)]   // turning about the joint axis one way stops at the high twist limit
    [InlineData(0f, -1f, 0f, -10f, 0f)] // and the other way at the low one
    [InlineData(1f, 0f, 0f, 0f, 15f)]   // turning about the swing axis stops at the first swing limit
    [InlineData(0f, 0f, 1f, 0f, 50f)]   // turning across both stops at the second
    public void Limits_StopEachTurnAtItsOwnAngle(float x, float y, float z, float twist, float swing)
    {
        var top = PhysicsScene.Box("top", new Vec3(0f, 10f, 0f), new Vec3(0.2f), gravity: false);
        top.isKinematic = true;
        var link = PhysicsScene.Box("link", new Vec3(0f, 9.7f, 0f), new Vec3(0.1f, 0.4f, 0.1f), gravity: false);
        var joint = link.GameObject.AddComponent<CharacterJoint>();
        joint.connectedBody = top;
        // The anchor is the link's upper end at y = 9.9, which is also the underside of the top
        // box.
        joint.anchor = new Vec3(0f, 0.2f, 0f);
        joint.axis = Vec3.UnitY;
        // Twist is about Y and the first swing about X, which leaves Z for the second. The four
        // limits differ, so a mix-up between axes would show in the angles.
        joint.swingAxis = Vec3.UnitX;
        joint.lowTwistLimit = new JointLimit(-10f);
        joint.highTwistLimit = new JointLimit(60f);
        joint.swing1Limit = new JointLimit(15f);
        joint.swing2Limit = new JointLimit(50f);
        // Runs one step at rest so that the joint is in place before the spin starts.
        _host.Step(1);

        // 3 rad/s is about 172° per second, and 60 steps last 1.2 s. A free link would turn some
        // 206°, far past each limit.
        link.AngularVelocity = new Vec3(x, y, z) * 3f;
        // The farthest the turn gets: up to its own limit and no farther (it may bounce back afterwards).
        float farthestTwist = 0f, farthestSwing = 0f;
        for (int i = 0; i < 60; i++)
        {
            _host.Step(1);
            var (t, s) = Angles(joint);
            // Compares sizes but keeps the signed value, so that the low limit shows up as -10 and
            // not 10.
            if (MathF.Abs(t) > MathF.Abs(farthestTwist)) farthestTwist = t;
            farthestSwing = MathF.Max(farthestSwing, s);
        }

        // Both angles are checked in each case: the turn must reach its own limit and must not
        // leak into the other angle.
        Assert.InRange(farthestTwist, twist - 4f, twist + 4f);
        Assert.InRange(farthestSwing, swing - 4f, swing + 4f);
    }

    [Fact]
    public void TenBodyChainHangingFromKinematicBody_StaysConnectedAndWithinItsLimits()
    {
        var top = PhysicsScene.Box("top", new Vec3(0f, 10f, 0f), new Vec3(0.2f), gravity: false);
        top.isKinematic = true;
        var joints = new List<CharacterJoint>();
        var previous = top;
        for (int i = 0; i < 10; i++)
        {
            // Laid out sideways, so the chain swings down against its limits; every other link spins about its length.
            var link = PhysicsScene.Box($"link{i}", new Vec3(0.1f + 0.4f * i + 0.2f, 10f, 0f), new Vec3(0.4f, 0.1f, 0.1f));
            // Neighbours spin in opposite directions, 16 rad/s apart, which drives their joints
            // hard into the twist limits.
            link.AngularVelocity = new Vec3(i % 2 == 0 ? 8f : -8f, 0f, 0f);
            // Links are 0.4 long with centres 0.4 apart, so the end at -0.2 is just where the
            // previous body ends and the joint starts without strain.
            joints.Add(Link(link, previous, new Vec3(-0.2f, 0f, 0f)));
            previous = link;
        }

        _host.Run(5f);

        foreach (var joint in joints)
        {
            Assert.True(joint.IsConnected);
            // Both anchors mark the same point, each in its own body's space. Once in world space,
            // their distance is how far the joint has been pulled apart.
            var own = joint.Transform.TransformPoint(joint.anchor);
            var other = joint.connectedBody!.Transform.TransformPoint(joint.connectedAnchor);
            Assert.True(Vec3.Distance(own, other) < 0.05f, $"{joint.Name} came apart by {Vec3.Distance(own, other)}");
            var (twist, swing) = Angles(joint);
            // Each limit gets 3° of tolerance: 22.5 + 3 for twist, 45 + 3 for swing.
            Assert.InRange(twist, -25.5f, 25.5f);
            Assert.InRange(swing, 0f, 48f);
        }
        Assert.True(previous.Transform.Position.Y < 9f, "the chain hangs down");
    }

    /// <summary>
    /// What a cut leaves of a limb: a chunk a few centimetres across that keeps the limb's joint, anchored some
    /// decimetres away. It turns like a body reaching that far (a radius of gyration of a quarter of the lever), not like the
    /// chunk alone: with the chunk's own inertia it swings like a weight on a string, and chained between bodies many
    /// times heavier the solver feeds that back until the chain goes to infinity.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.1f)]
    [InlineData(0.01f, 0.02f)] // a joint at the chunk itself: the least radius of gyration holds
    public void AChunkHeldByAFarJoint_TurnsWithTheInertiaOfItsLever(float lever, float gyration)
    {
        var holder = PhysicsScene.Box("holder", new Vec3(0f, 2f, 0f), new Vec3(0.3f), gravity: false);
        holder.isKinematic = true;
        const float mass = 0.3f;
        var chunk = PhysicsScene.Box("chunk", new Vec3(lever, 2f, 0f), new Vec3(0.03f), mass, gravity: false);
        Link(chunk, holder, new Vec3(-lever, 0f, 0f)).axis = Vec3.UnitX;
        _host.Step(1);

        // About the line through the anchor and the centre the ball socket holds nothing back, and within its limits
        // neither does the twist.
        const float impulse = 0.003f;
        chunk.AddTorque(new Vec3(impulse, 0f, 0f), ForceMode.Impulse);
        _host.Step(1);
        Assert.Equal(impulse / (mass * gyration * gyration), chunk.AngularVelocity.X, impulse / (mass * gyration * gyration) * 0.05f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DestroyingTheJointOrTheConnectedBody_RemovesTheConstraint(bool destroyJoint)
    {
        var top = PhysicsScene.Box("top", new Vec3(0f, 10f, 0f), new Vec3(0.2f), gravity: false);
        top.isKinematic = true;
        var link = PhysicsScene.Box("link", new Vec3(0f, 9.7f, 0f), new Vec3(0.1f, 0.4f, 0.1f));
        var joint = Link(link, top, new Vec3(0f, 0.2f, 0f));
        _host.Run(1f);
        Assert.True(joint.IsConnected);
        // Gravity acts on this link, so staying near 9.7 shows that the joint was carrying it
        // before the destruction.
        Assert.InRange(link.Transform.Position.Y, 9.6f, 9.8f);

        // In one case the joint itself goes; in the other the joint stays on the link and loses
        // the body it was tied to. The run afterwards gives the removal time to take effect.
        EngineObject.Destroy(destroyJoint ? joint : top.GameObject);
        _host.Run(1f);

        Assert.False(joint.IsConnected);
        Assert.True(link.Transform.Position.Y < 6f, $"{link.Transform.Position}");
    }

    [Fact]
    public void CopiedJoint_ConnectsToTheCopiedBody()
    {
        var root = new GameObject("ragdoll");
        var a = PhysicsScene.Box("a", Vec3.Zero, gravity: false);
        var b = PhysicsScene.Box("b", new Vec3(1f, 0f, 0f), gravity: false);
        a.Transform.SetParent(root.Transform);
        b.Transform.SetParent(root.Transform);
        // The anchor is halfway between the two bodies, where the faces of the unit boxes meet.
        Link(b, a, new Vec3(-0.5f, 0f, 0f));
        _host.Step(1);

        var copy = EngineObject.Instantiate(root);
        var joint = copy.Transform.Find("b")!.GetComponent<CharacterJoint>()!;
        // The reference must lead to the body inside the copied hierarchy; one still pointing at
        // the original would tie the two ragdolls together.
        Assert.Same(copy.Transform.Find("a")!.GetComponent<RigidBody>(), joint.connectedBody);
        _host.Step(1);
        Assert.True(joint.IsConnected);
    }
}

public sealed class MeshColliderTests : IDisposable
{
    private readonly HeadlessHost _host = PhysicsScene.Host();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Sets vertices and no triangles, which is enough for a convex shape because it is built from
    /// the points alone.
    /// </summary>
    private static Mesh MeshOf(string name, params Vec3[] vertices)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices(vertices);
        return mesh;
    }

    [Fact]
    public void ConvexMeshFromHalfACutCube_FallsAndRestsOnItsFlatFace()
    {
        PhysicsScene.Ground();
        // The unit cube cut by the plane x + y = 0: a prism whose cut face looks along (1, 1, 0).
        var half = MeshOf("cube_neg",
            new(-0.5f, -0.5f, -0.5f), new(-0.5f, -0.5f, 0.5f),
            new(0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, 0.5f),
            new(-0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, 0.5f));
        var go = new GameObject("piece");
        go.Transform.Position = new Vec3(0f, 2f, 0f);
        // The cut normal is at 45° in the mesh's own space, so the turn brings it to 258°, where
        // straight down is 270°. The piece has to tip the rest of the way by itself.
        go.Transform.Rotation = MathX.AngleAxis(213f, Vec3.UnitZ); // the cut face about 12° off straight down
        var collider = go.AddComponent<MeshCollider>();
        collider.Convex = true;
        collider.Mesh = half;
        var rb = go.AddComponent<RigidBody>();

        _host.Run(4f);

        var cutNormal = go.Transform.TransformDirection(Vec3.Normalize(new Vec3(1f, 1f, 0f)));
        // -0.995 allows a lean of about 5.7°, less than the 12° it started with, so a piece that
        // never settled would fail.
        Assert.True(cutNormal.Y < -0.995f, $"resting on the cut face: its normal is {cutNormal}");
        Assert.True(rb.Velocity.Length() < 0.05f);
        Assert.InRange(collider.Bounds.Min.Y, -0.03f, 0.01f);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void MeshWithoutVolume_GetsALogLineAndNoShape(int points)
    {
        Vec3[] flat = [new(0f, 0f, 0f), new(1f, 0f, 0f), new(0f, 0f, 1f), new(1f, 0f, 1f)];
        // Capturing starts before the collider exists, so the message is caught whenever the shape
        // is attempted.
        using var log = Log.Capture();
        var go = new GameObject("flat piece");
        var collider = go.AddComponent<MeshCollider>();
        collider.Convex = true;
        // The first three points form a triangle and all four a square. Both lie in the plane y =
        // 0, so neither encloses any volume.
        collider.Mesh = MeshOf("flat", flat[..points]);
        var rb = go.AddComponent<RigidBody>();

        _host.Step(5);

        Assert.True(log.Contains("Mesh collider on 'flat piece' gets no shape: mesh 'flat' has no volume"));
        Assert.Empty(Physics.OverlapSphere(Vec3.Zero, 2f));
        Assert.True(rb.Transform.Position.Y < 0f, "the body still falls");
        // With no shape to take mass properties from, a bad division could turn the position into
        // NaN; the body must move normally instead.
        Assert.True(MathX.IsFinite(rb.Transform.Position));
    }

    [Fact]
    public void Sliver_IsThickenedToAStableMinimum()
    {
        PhysicsScene.Ground();
        // A 1 × 1 piece one thousandth thick.
        var sliver = MeshOf("sliver",
            new(0f, 0f, 0f), new(1f, 0f, 0f), new(0f, 0f, 1f), new(1f, 0f, 1f),
            new(0f, 0.001f, 0f), new(1f, 0.001f, 0f), new(0f, 0.001f, 1f), new(1f, 0.001f, 1f));
        var go = new GameObject("sliver");
        go.Transform.Position = new Vec3(0f, 1f, 0f);
        var collider = go.AddComponent<MeshCollider>();
        collider.Convex = true;
        collider.Mesh = sliver;
        go.AddComponent<RigidBody>();

        _host.Run(3f);

        // The 0.001 thick piece ends up about 0.02 thick. The bounds show this directly because
        // the piece lies flat.
        Assert.InRange(collider.Bounds.Size.Y, 0.019f, 0.021f);
        Assert.InRange(collider.Bounds.Min.Y, -0.03f, 0.01f);
    }

    [Fact]
    public void CollidersWithoutMesh_AndDestroyedColliders_LeaveNoShape()
    {
        var go = new GameObject("empty");
        var collider = go.AddComponent<MeshCollider>();
        var box = PhysicsScene.StaticSphere("sphere", new Vec3(0.5f, 0f, 0f), 0.2f);
        _host.Step(1);
        // The query also covers the origin, where the collider without a mesh sits, yet only the
        // sphere is found.
        Assert.Equal([box], Physics.OverlapSphere(Vec3.Zero, 1f));

        EngineObject.Destroy(box);
        // A step runs before the query so that the destroyed sphere's shape has left the
        // simulation.
        _host.Step(1);
        Assert.Empty(Physics.OverlapSphere(Vec3.Zero, 1f));
        // Without a mesh the bounds still have a usable centre, at the object's own position.
        Assert.Equal(go.Transform.Position, collider.Bounds.center);
    }
}
