using System.Numerics;

namespace Engine.Tests.Core;

/// <summary>
/// The cached world matrix and scale stop marking at a transform that is dirty already. Compared
/// with matrices computed from the local values alone after every change of a seeded series of
/// changes, in a tree three levels deep, including reparenting.
/// </summary>
public class TransformCacheTests
{
    private static Matrix4x4 Reference(Transform t)
    {
        var e = t.LocalEulerAngles * (MathF.PI / 180f);
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromYawPitchRoll(e.Y, e.X, e.Z) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent == null ? local : local * Reference(t.Parent);
    }

    private static Vector3 ReferenceScale(Transform t) => t.Parent == null ? t.LocalScale : t.LocalScale * ReferenceScale(t.Parent);

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    public void World_matrices_match_a_fresh_computation_after_every_change(int seed, bool readOnlySome)
    {
        using var rt = new Runtime();
        var rng = new Random(seed);
        var nodes = new List<Transform>();
        var root = new SceneObject("Root").Transform;
        nodes.Add(root);
        for (int i = 0; i < 3; i++)
        {
            var mid = new SceneObject("Mid" + i, root).Transform;
            nodes.Add(mid);
            for (int j = 0; j < 3; j++) nodes.Add(new SceneObject("Leaf" + i + j, mid).Transform);
        }

        for (int change = 0; change < 400; change++)
        {
            var t = nodes[rng.Next(nodes.Count)];
            float v = (float)(rng.NextDouble() * 4 - 2);
            switch (rng.Next(5))
            {
                case 0: t.LocalPosition = new Vector3(v, v * 0.5f, 0f); break;
                case 1: t.LocalEulerAngles = rng.Next(3) == 0 ? Vector3.Zero : new Vector3(0f, rng.Next(2) * 180f, v * 45f); break;
                case 2: t.LocalScale = new Vector3(1f + v * 0.25f, 1f - v * 0.2f, 1f); break;
                case 3: t.Position = new Vector3(v, -v, 0f); break;
                default:
                    var parent = nodes[rng.Next(nodes.Count)];
                    bool cycle = false;
                    for (var p = parent; p != null; p = p.Parent) if (p == t) cycle = true;
                    if (!cycle) t.SetParent(parent, worldPositionStays: rng.Next(2) == 0);
                    break;
            }
            // Reading only some transforms leaves clean ones next to dirty ones, the case the early stop relies on.
            for (int k = 0; k < nodes.Count; k++)
            {
                if (readOnlySome && rng.Next(3) != 0) continue;
                var n = nodes[k];
                AssertClose(Reference(n), n.WorldMatrix, change, n.Name);
                var s = ReferenceScale(n);
                Assert.True(Vector3.Distance(s, n.LossyScale) < 1e-4f, $"scale of {n.Name} after change {change}");
            }
        }
    }

    private static void AssertClose(Matrix4x4 expected, Matrix4x4 actual, int change, string name)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < 1e-3f, $"{name}[{r},{c}] after change {change}: {expected[r, c]} vs {actual[r, c]}");
    }
}
