using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Tests.Engine;

[Collection("World")]
public sealed class TransformTests
{
    public static TheoryData<Vector3, Vector3> Turns => new()
    {
        { new Vector3(0, 180, 0), new Vector3(58, 0, 0) },   // a turned guard and a sign tilted to the camera
        { new Vector3(0, 90, 0), new Vector3(0, 0, 30) },
        { new Vector3(40, 25, -10), new Vector3(-15, 70, 5) },
    };

    /// <summary>
    /// A child's world rotation is the one its mesh is drawn with: set under a turned parent, the child faces
    /// where it was told in its world matrix too, and reading it back gives the same rotation.
    /// </summary>
    [Theory]
    [MemberData(nameof(Turns))]
    public void A_world_rotation_set_under_a_turned_parent_is_the_one_its_world_matrix_draws(Vector3 parentTurn, Vector3 worldTurn)
    {
        using var host = TestWorld.Create(_ => { });
        var parent = new SceneObject("Parent");
        parent.Transform.Rotation = MathUtil.FromEulerDegrees(parentTurn);
        var child = new SceneObject("Child");
        child.SetParent(parent, false);
        var wanted = MathUtil.FromEulerDegrees(worldTurn);
        child.Transform.Rotation = wanted;

        var drawn = child.Transform.LocalToWorld;
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
        {
            var expected = Vector3.Transform(axis, wanted);
            Assert.True(Vector3.Distance(expected, Vector3.TransformNormal(axis, drawn)) < 1e-4f, $"{axis} drawn off");
        }
        Assert.True(MathF.Abs(Quaternion.Dot(wanted, child.Transform.Rotation)) > 0.99999f);
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, wanted), child.Transform.Forward) < 1e-4f);
    }
}
