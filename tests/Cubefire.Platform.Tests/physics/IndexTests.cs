/*
 * Loads 3000 random boxes, spheres and capsules into a test world and checks the physics queries
 * against a plain loop over the same colliders. The local Compare function casts random rays and
 * overlap spheres, works out the expected answer from the colliders themselves, then asks Physics.
 * It runs once on the loaded world and again after half of the colliders have moved and some have
 * been disabled, so a stale tree entry shows up as a difference.
 */
using Cubefire.Platform.Tests.scene;

namespace Cubefire.Platform.Tests.physics;

using Physics = Cubefire.Platform.Physics.Physics;

public class IndexTests
{
    // The tree must give exactly what testing every collider gives, after a big load, moves and removals.
    [Fact]
    public void The_tree_finds_what_testing_every_collider_finds()
    {
        using var world = new TestWorld();
        // The fixed seed makes a failure repeatable. Placement and queries draw from this one
        // sequence, so adding a draw changes everything after it, and the second Compare uses
        // other rays than the first.
        var random = new System.Random(7);
        float R(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        Vector3 P(float range) => new(R(-range, range), R(-range / 4, range / 4), R(-range, range));
        var colliders = new List<Collider>();
        for (var i = 0; i < 3000; i++)
        {
            Collider c = (i % 3) switch
            {
                0 => Shapes.Box(P(100), new Vector3(R(0.2f, 5), R(0.2f, 5), R(0.2f, 5)), new Vector3(0, R(0, 90), R(0, 20))),
                1 => Shapes.Sphere(P(100), R(0.2f, 2)),
                _ => Shapes.Capsule(P(100), R(0.2f, 1), R(1, 4), i % 2 == 0 ? 1 : 0),
            };
            colliders.Add(c);
        }

        void Compare(int rays)
        {
            for (var i = 0; i < rays; i++)
            {
                var origin = P(110);
                var direction = Vector3.Normalize(new Vector3(R(-1, 1), R(-0.3f, 0.3f), R(-1, 1)));
                var expected = float.PositiveInfinity;
                Collider? expectedCollider = null;
                // The strict comparison keeps the nearest hit. The collider found only goes into
                // the failure message, so two colliders at equal distance cannot fail the test.
                foreach (var c in colliders)
                    if (c.isActiveAndEnabled && c.Raycast(new Ray(origin, direction), out var h, 150f) && h.distance < expected)
                    {
                        expected = h.distance;
                        expectedCollider = c;
                    }
                var hit = Physics.Raycast(origin, direction, out var info, 150f);
                Assert.True((expectedCollider is not null) == hit, $"ray {i} expected {expectedCollider} at {expected}, tree {hit} {info.collider} {info.distance}");
                if (hit)
                    Assert.True(MathF.Abs(info.distance - expected) < 1e-4f, $"ray {i}: {info.distance} against {expected}");

                var sphereCenter = P(100);
                var expectedOverlaps = colliders.Where(c => c.isActiveAndEnabled &&
                    Vector3.Distance(c.ClosestPoint(sphereCenter), sphereCenter) <= 3f).ToHashSet();
                Assert.True(expectedOverlaps.SetEquals(Physics.OverlapSphere(sphereCenter, 3f)), $"overlap {i}");
            }
        }

        Compare(300);
        Assert.True(PhysicsScene.Current.StaticColliders > 2000, "the loaded map went into the static tree");
        Assert.Equal("", PhysicsScene.Current.CheckTree());
        for (var i = 0; i < colliders.Count; i += 2)
            colliders[i].transform.position = P(100);
        // Indices 1, 8, 15 and so on disable both moved (even) and unmoved (odd) colliders.
        for (var i = 1; i < colliders.Count; i += 7)
            colliders[i].enabled = false;
        Compare(300);
        Assert.Equal("", PhysicsScene.Current.CheckTree());
    }
}
