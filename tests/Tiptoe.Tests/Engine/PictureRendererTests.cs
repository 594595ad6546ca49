/*
 * Renders small scenes to pictures with PictureRenderer and checks chosen pixels for lighting,
 * screen direction, depth order, blending, framing and outline. Each test builds a SceneObject
 * tree in memory, aims a renderer with LookAt or FitView and then calls Render, while the card
 * test also goes through the static RenderCard. Child objects come from MeshTests.Part, which
 * places a coloured mesh relative to its parent.
 */
using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Tests.Engine;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests never overlap with
/// others in "World".
/// </summary>
[Collection("World")]
public sealed class PictureRendererTests
{
    private static SceneObject RedCube()
    {
        var root = new SceneObject("Crate");
        root.AddComponent<MeshFilter>().Mesh = Primitives.Cube();
        root.AddComponent<MeshRenderer>().Color = Color.Red;
        return root;
    }

    [Fact]
    public void A_red_cube_fills_the_centre_lit_from_the_camera_and_leaves_the_corners_clear()
    {
        // Light travelling from the camera to the cube: faces the camera sees are fully lit, back faces would be dark.
        var r = new PictureRenderer(64, 64) { LightDirection = new Vector3(0, 0, 1) }.LookAt(new Vector3(0, 0, -3), Vector3.Zero);
        var pic = r.Render(RedCube());
        var (cr, cg, cb, ca) = pic.GetPixelBytes(32, 32);
        Assert.Equal(255, ca);
        Assert.True(cr > 220 && cg < 40 && cb < 40, $"centre is ({cr},{cg},{cb})");
        foreach (var (x, y) in new[] { (0, 0), (63, 0), (0, 63), (63, 63) }) Assert.Equal(0, pic.GetPixelBytes(x, y).A);
        // The second render goes through the same renderer instance, so colour or depth left over
        // from the first would show up as a difference.
        Assert.True(pic.SamePixels(r.Render(RedCube())), "the same scene must give the same pixels");
    }

    [Fact]
    public void Left_handed_view_puts_plus_x_on_the_right_and_nearer_parts_in_front()
    {
        // A green cube at +X and a blue one in front of a red wall, seen along +Z.
        var root = new SceneObject("Scene");
        MeshTests.Part(root, "Wall", Color.Red, new Vector3(0, 0, 2), Primitives.Cube()).Transform.LocalScale = new Vector3(6, 6, 0.1f);
        MeshTests.Part(root, "Right", Color.Green, new Vector3(1.2f, 0, 0));
        MeshTests.Part(root, "Front", Color.Blue, new Vector3(-1.2f, 0, 0));
        foreach (var mr in root.GetComponentsInChildren<MeshRenderer>()) mr.Unlit = true;
        // With 60 degrees as the vertical angle, the cubes' front faces at distance 3.5 get about
        // 9.9 pixels per unit, so x = ±1.2 lands about 12 pixels either side of column 40: 52 and
        // 28. Column 40 itself looks through the gap to the wall.
        var pic = new PictureRenderer(80, 40) { FieldOfView = 60, Supersampling = 1 }.LookAt(new Vector3(0, 0, -4), Vector3.Zero).Render(root);
        Assert.Equal(Color.Green, pic.GetPixel(52, 20));
        Assert.Equal(Color.Blue, pic.GetPixel(28, 20));
        Assert.Equal(Color.Red, pic.GetPixel(40, 20));
    }

    [Fact]
    public void Translucent_parts_blend_over_opaque_ones_and_a_background_colour_shows_behind()
    {
        var root = RedCube();
        var glass = MeshTests.Part(root, "Glass", new Color(0, 0, 1, 0.5f), new Vector3(0, 0, -1));
        glass.GetComponent<MeshRenderer>()!.Translucent = true;
        glass.GetComponent<MeshRenderer>()!.Unlit = true;
        root.GetComponent<MeshRenderer>()!.Unlit = true;
        // Half-transparent blue over opaque red gives about 127 in red and in blue. Green must
        // stay 0, since the white background would raise it if it leaked through, and blending the
        // glass twice would pull red down to about 64.
        var pic = new PictureRenderer(32, 32) { Background = Color.White, Supersampling = 1 }.LookAt(new Vector3(0, 0, -4), Vector3.Zero).Render(root);
        var (r, g, b, a) = pic.GetPixelBytes(16, 16);
        Assert.Equal(255, a);
        Assert.InRange(r, 120, 135);
        Assert.InRange(b, 120, 135);
        Assert.Equal(0, g);
        Assert.Equal((255, 255, 255, 255), ((int)pic.GetPixelBytes(0, 0).R, (int)pic.GetPixelBytes(0, 0).G, (int)pic.GetPixelBytes(0, 0).B, (int)pic.GetPixelBytes(0, 0).A));
    }

    [Fact]
    public void A_card_fits_a_tall_figure_with_an_outline_around_it()
    {
        var figure = new SceneObject("Guard");
        MeshTests.Part(figure, "Body", Color.Blue, new Vector3(0, 1, 0), Primitives.Capsule(0.4f, 1.8f));
        MeshTests.Part(figure, "Hat", Color.Red, new Vector3(0, 2.05f, 0), Primitives.Cone()).Transform.LocalScale = new Vector3(0.6f, 0.3f, 0.6f);
        var card = PictureRenderer.RenderCard(figure, 96, 128, outline: true);
        Assert.Equal("Guard", card.Name);
        // The value -1 means no covered row was found, so an empty card fails the range check on
        // top.
        int top = -1, bottom = -1;
        for (int y = 0; y < card.Height; y++)
            for (int x = 0; x < card.Width; x++)
                if (card.GetPixelBytes(x, y).A > 0)
                {
                    if (top < 0) top = y;
                    bottom = y;
                }
        Assert.InRange(top, 0, (int)(card.Height * 0.15f));
        Assert.InRange(bottom, (int)(card.Height * 0.85f), card.Height - 1);
        Assert.Equal(0, card.GetPixelBytes(0, 0).A);
        // The body is lit by the game's light (turned with the view), not left black or only ambient.
        Assert.Equal(1f, Lighting.Direction.Length(), 4);
        var body = card.GetPixelBytes(card.Width / 2, card.Height * 6 / 10);
        Assert.True(body.A == 255 && body.B > 140 && body.B > body.R + 80, $"body pixel {body}");

        // With the outline the silhouette's edge turns dark; without it the same pixel is clear.
        var plain = new PictureRenderer(96, 128).FitView(figure).Render(figure);
        var outlined = new PictureRenderer(96, 128) { Outline = true }.FitView(figure).Render(figure);
        // Walks right to the first covered pixel of the middle row. The figure must cover that row
        // but not its column 0, because the pixel just before the edge is read next.
        int row = card.Height / 2, edge = 0;
        while (plain.GetPixelBytes(edge, row).A == 0) edge++;
        var o = outlined.GetPixelBytes(edge - 1, row);
        Assert.Equal(0, plain.GetPixelBytes(edge - 1, row).A);
        Assert.True(o.A > 150 && o.R < 60, $"outline pixel {o}");
    }
}
