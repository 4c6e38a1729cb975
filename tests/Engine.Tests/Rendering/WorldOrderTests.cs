/*
 * Checks that order survives change: sprites and colliders that are switched off, switched on,
 * re-sorted or destroyed must still come out by sorting order and then by creation. Sprite order
 * is read back from a rendered frame, collider order from a physics query. A last test builds a
 * chain of three transforms and compares the directly computed world values with the matrix and
 * with the sums and products of the local ones.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Draw order and query order while objects come and go every frame, as pooled notes do.</summary>
public sealed class WorldOrderTests
{
    /// <summary>
    /// Shared by the sprites here, and also the key by which Order picks their commands out of the
    /// frame.
    /// </summary>
    private static readonly Texture2D Tex = new("dot", 1, 1, new byte[4]);

    private static SpriteRenderer Sprite(string name, int order) =>
        new GameObject(name).AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = new Sprite(Tex);
            r.SortingOrder = order;
        });

    [Fact]
    public void Sprites_draw_by_sorting_order_then_creation_as_they_come_go_and_change_order()
    {
        using var host = new HeadlessHost();
        new GameObject("camera").AddComponent<Camera>();
        var s = Enumerable.Range(0, 6).Select(i => Sprite("s" + i, i % 2 == 0 ? 5 : 1)).ToArray();
        // Each sprite stands at its own index on X, so its place on screen tells which one it is.
        for (var i = 0; i < s.Length; i++) s[i].Transform.Position = new Vector3(i, 0, 0);
        // Renders a new frame on each call, so pending changes take effect here. The scale is 1080
        // / 10.8 = 100 pixels per unit: a command at X 1260 is (1260 - 960) / 100, or s3.
        string[] Order()
        {
            host.Frame();
            var cmds = host.Renderer.LastFrame;
            var ppu = 1080f / (2f * 5.4f);
            return cmds.Where(c => c.Texture == Tex).Select(c => "s" + MathF.Round((c.Position.X - 960f) / ppu)).ToArray();
        }

        Assert.Equal(new[] { "s1", "s3", "s5", "s0", "s2", "s4" }, Order());
        // Two ways out of the drawing, the whole object and just the component, must both work.
        s[3].GameObject.SetActive(false);
        s[0].Enabled = false;
        Assert.Equal(new[] { "s1", "s5", "s2", "s4" }, Order());
        s[0].Enabled = true;        // back in its own place, not at the end
        s[3].GameObject.SetActive(true);
        s[3].GameObject.SetActive(false);
        s[3].GameObject.SetActive(true); // in and out within one frame: once
        s[4].SortingOrder = 0;
        Assert.Equal(new[] { "s4", "s1", "s3", "s5", "s0", "s2" }, Order());
        // Back at order 5, s4 belongs after s0 and s2 by creation, although it was re-sorted last.
        s[4].SortingOrder = 5;
        EngineObject.Destroy(s[1].GameObject);
        Assert.Equal(new[] { "s3", "s5", "s0", "s2", "s4" }, Order());
    }

    [Fact]
    public void Overlap_queries_find_colliders_in_creation_order_after_they_are_switched_off_and_on()
    {
        using var host = new HeadlessHost();
        var c = Enumerable.Range(0, 4).Select(i => new GameObject("c" + i).AddComponent<CircleCollider2D>()).ToArray();
        // Larger than the four colliders, and reused between calls; only the returned count of
        // entries belongs to the latest query, hence the Take.
        var hits = new Collider2D?[10];
        string[] Found() => hits.Take(Physics2D.OverlapCircleNonAlloc(Vector2.Zero, 1f, hits)).Select(h => h!.Name).ToArray();

        c[0].Enabled = false;
        c[2].GameObject.SetActive(false);
        Assert.Equal(new[] { "c1", "c3" }, Found());
        // Switched on in the reverse of creation order, so a list that merely appended would give
        // c2 before c0.
        c[2].GameObject.SetActive(true);
        c[0].Enabled = true;
        Assert.Equal(new[] { "c0", "c1", "c2", "c3" }, Found());
    }

    /// <summary>
    /// Plain offset, quarter turn, uneven scale under a turn, and a mirrored X axis.
    /// </summary>
    public static TheoryData<Vector3, float, Vector3> Parents => new()
    {
        { new Vector3(1, 2, 0), 0f, Vector3.One },
        { new Vector3(-3, 1, 0), 90f, Vector3.One },
        { new Vector3(2, -1, 0), 30f, new Vector3(2, 0.5f, 1) },
        { Vector3.Zero, 0f, new Vector3(-1, 3, 1) },
    };

    [Theory]
    [MemberData(nameof(Parents))]
    public void World_position_rotation_and_scale_agree_with_the_matrices(Vector3 at, float angle, Vector3 scale)
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root");
        root.Transform.LocalPosition = at;
        root.Transform.LocalAngle = angle;
        root.Transform.LocalScale = scale;
        var mid = new GameObject("mid");
        mid.Transform.SetParent(root.Transform, false);
        mid.Transform.LocalPosition = new Vector3(0.5f, -2, 0);
        // Turning half way back leaves a different angle at each level: 30 and -15 give the leaf
        // 15.
        mid.Transform.LocalAngle = -angle / 2;
        var leaf = new GameObject("leaf");
        leaf.Transform.SetParent(mid.Transform, false);
        leaf.Transform.LocalPosition = new Vector3(3, 4, 0);
        leaf.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);

        // The leaf's own origin pushed through its matrix is its world position, reached by a
        // separate route from the Position property.
        var expected = Vector3.Transform(Vector3.Zero, leaf.Transform.LocalToWorld);
        Assert.True(Vector3.Distance(expected, leaf.Transform.Position) < 1e-4f, $"{leaf.Transform.Position} vs {expected}");
        Assert.Equal(root.Transform.LocalAngle + mid.Transform.LocalAngle, leaf.Transform.Angle, 3);
        // The middle object keeps scale one, so only root and leaf count: 2 * 1.5 = 3, and the
        // mirrored case keeps its sign at -1.5.
        Assert.Equal(scale.X * 1.5f, leaf.Transform.LossyScale.X, 4);
    }
}
