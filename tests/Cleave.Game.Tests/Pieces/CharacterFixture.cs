using Cleave.Game.Content;
using Cleave.Game.Game;
using Cleave.Game.Pieces;
using Cleave.Game.Slicing;

namespace Cleave.Game.Tests.Pieces;

/// <summary>A standing character on a ground, cut at once (no worker), and checks on the pieces.</summary>
internal static class CharacterFixture
{
    /// <summary>A ground whose top is y = 0 and a character at the origin facing +z, a few frames into its idle.</summary>
    public static CharacterSlicerSample Standing(HeadlessHost host, CharacterWeapon weapon = CharacterWeapon.Pistol)
    {
        var ground = new GameObject("Ground") { Layer = GameLayers.Ground };
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vec3(40f, 1f, 40f);
        box.Center = new Vec3(0f, -0.5f, 0f);
        var character = CharacterFactory.Create(Vec3.Zero, Quat.Identity, weapon: weapon);
        var slicer = character.GetComponent<CharacterSlicerSample>()!;
        slicer.asynchronously = false;
        host.Step(3);
        return slicer;
    }

    /// <summary>The plane through <paramref name="point"/> with the positive side toward <paramref name="normal"/>.</summary>
    public static Plane3 Plane(Vec3 normal, Vec3 point)
    {
        normal = Vec3.Normalize(normal);
        return new Plane3(normal, -Vec3.Dot(normal, point));
    }

    /// <summary>Cuts the character at once and returns the result given to the callback.</summary>
    public static SliceTryResult? Cut(CharacterSlicerSample slicer, Plane3 plane, int sliceId)
    {
        SliceTryResult? result = null;
        slicer.Slice(plane, sliceId, r => result = r);
        return result;
    }

    /// <summary>The piece's shown skinned mesh.</summary>
    public static SkinnedMeshRenderer Skin(GameObject piece) =>
        piece.GetComponentsInChildren<SkinnedMeshRenderer>().Single();

    /// <summary>
    /// The area (m²) of the largest hole in the mesh: vertices are welded by position (caps have vertices of their
    /// own on the cut outline), directed edges without a partner running the other way are joined into outlines,
    /// and each outline's vector area is measured. Zero for closed shells; slivers left where a cut outline passes a
    /// vertex give holes of no real area.
    /// </summary>
    public static float LargestHole(Mesh mesh)
    {
        var ids = new Dictionary<(int, int, int), int>();
        var points = new List<Vec3>();
        int Id(Vec3 p)
        {
            var key = ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
            if (!ids.TryGetValue(key, out int id))
            {
                ids[key] = id = ids.Count;
                points.Add(p);
            }
            return id;
        }
        var v = mesh.Vertices;
        var edges = new Dictionary<(int, int), int>();
        var tris = mesh.GetAllTriangles();
        for (int t = 0; t < tris.Length; t += 3)
        {
            int a = Id(v[tris[t]]), b = Id(v[tris[t + 1]]), c = Id(v[tris[t + 2]]);
            foreach (var e in (ReadOnlySpan<(int, int)>)[(a, b), (b, c), (c, a)])
                if (e.Item1 != e.Item2) edges[e] = edges.GetValueOrDefault(e) + 1;
        }
        var parent = Enumerable.Range(0, points.Count).ToArray();
        int Find(int x) => parent[x] == x ? x : parent[x] = Find(parent[x]);
        var open = edges.Select(e => (e.Key, count: e.Value - edges.GetValueOrDefault((e.Key.Item2, e.Key.Item1)))).Where(e => e.count > 0).ToList();
        foreach (var (key, _) in open) parent[Find(key.Item1)] = Find(key.Item2);
        var area = new Dictionary<int, Vec3>();
        foreach (var (key, count) in open)
        {
            int outline = Find(key.Item1);
            area[outline] = area.GetValueOrDefault(outline) + 0.5f * count * Vec3.Cross(points[key.Item1], points[key.Item2]);
        }
        return area.Count == 0 ? 0f : area.Values.Max(a => a.Length());
    }

    /// <summary>Names of the bones that still carry a body on the piece, in hierarchy order.</summary>
    public static string[] Bodies(GameObject piece) =>
        [.. piece.GetComponentsInChildren<RigidBody>().Select(b => b.Name).Order()];
}
