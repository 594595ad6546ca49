
namespace Tiptoe.Engine.Raylib;

/// <summary>
/// The still-screen fingerprint of the 3D scene: what the next frame would draw (camera, light, every draw, shadows,
/// lines), in one walk that also sorts the opaque draws for the merged still meshes.
/// </summary>
public sealed unsafe partial class Renderer
{
    private void AddSceneToHash(ref Fingerprint h, Camera camera, float aspect)
    {
        h.Add(camera.BackgroundColor);
        h.Add(camera.ViewMatrix);
        h.Add(camera.GetProjectionMatrix(aspect));
        // Moving things that carry no version of their own: count them as a change every frame.
        if (shakeLeft > 0 || list.Effects.Count > 0) h.Add(++alwaysNew);
        h.Add(Lighting.LightColor);
        h.Add(Lighting.AmbientColor);
        h.Add(Lighting.Direction);
        if (MergeStillMeshes)
        {
            // One walk over the opaque draws feeds both the frame's fingerprint and the split into merged still
            // meshes and the rest: a still mesh goes into the members' fingerprint, which the frame's takes whole.
            h.Add(list.Opaque.Count);
            still.Begin();
            foreach (ref readonly var d in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.Opaque))
                if (!still.Sort(d)) d.AddTo(ref h);
            h.Add(still.MembersHash);
            stillSorted = true;
        }
        else AddDraws(ref h, list.Opaque);
        AddDraws(ref h, list.Translucent);
        foreach (var s in list.Shadows)
        {
            h.Add(s.Center);
            h.Add(s.Radius);
        }
        foreach (var line in list.Lines)
        {
            int n = line.PositionCount;
            h.Add(n);
            h.Add(line.Color);
            h.Add(line.Unlit);
            h.Add(line.StartWidth);
            h.Add(line.EndWidth);
            for (int i = 0; i < n; i++) h.Add(line.GetWorldPosition(i));
        }
    }

    private static void AddDraws(ref Fingerprint h, List<MeshDraw> draws)
    {
        h.Add(draws.Count);
        foreach (ref readonly var d in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(draws)) d.AddTo(ref h);
    }
}
