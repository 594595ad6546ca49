/*
 * Builds the coin prop in code on first request and keeps it in a static field, so later calls
 * return the same object and a change made to it reaches every holder.
 */
using System.Numerics;
using Tiptoe.Content.Levels;
using Tiptoe.Engine;

namespace Tiptoe.Content;

/// <summary>Templates of small level props shared by the level builder.</summary>
public static partial class PropTemplates
{
    public static readonly Color CoinGold = Color.FromBytes(255, 200, 40);

    private static SceneObject? coin;

    /// <summary>A coin standing on its edge, tagged "Coin", with a trigger the character walks into.</summary>
    public static SceneObject Coin()
    {
        if (coin != null) return coin;
        var root = new SceneObject("Coin") { Tag = "Coin", Layer = Layers.Props };
        var trigger = root.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.55f;
        // With radius 0.55 the trigger spans heights 0.05 to 1.15, just above the root's origin.
        trigger.Center = new Vector3(0, 0.6f, 0);
        var visual = new SceneObject("Visual");
        visual.SetParent(root, false);
        visual.Transform.LocalPosition = new Vector3(0, 0.65f, 0);
        // The quarter turn about X points each cylinder's axis along Z. Both are equally thick, so
        // the -0.03 shift makes the paler disc stand out only on the -Z face.
        var mesh = new MeshBuilder()
            .Add(Primitives.Cylinder(), Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2), new Vector3(0.7f, 0.1f, 0.7f), CoinGold)
            .Add(Primitives.Cylinder(), new Vector3(0, 0, -0.03f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2), new Vector3(0.45f, 0.1f, 0.45f), Color.FromBytes(255, 230, 120))
            .ToMesh("Coin");
        visual.AddComponent<MeshFilter>().Mesh = mesh;
        visual.AddComponent<MeshRenderer>().CastsShadow = true;
        coin = root;
        return root;
    }
}
