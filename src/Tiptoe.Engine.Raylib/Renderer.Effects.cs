using System.Numerics;
using Raylib_cs;
using EngineColor = Tiptoe.Engine.Color;

namespace Tiptoe.Engine.Raylib;

/// <summary>
/// What is drawn over the opaque scene in batches: blob shadows, lines facing the camera, the rims of outlined
/// meshes and particles.
/// </summary>
public sealed unsafe partial class Renderer
{
    /// <summary>
    /// Soft dark discs on the ground, a little wider than their caster: an even core that fades out to the
    /// rim, lifted a little above the ground so they never fight its depth.
    /// </summary>
    private void DrawShadows()
    {
        // Characters and guards standing still (and coins waiting) leave the discs as they were: nothing is
        // rebuilt or sent to the GPU again until a shadow moves, comes or goes.
        var h = Fingerprint.Start();
        h.Add(list.Shadows.Count);
        foreach (var s in list.Shadows)
        {
            h.Add(s.Center);
            h.Add(s.Radius);
        }
        if (h.Value != shadowHash || ShadowBuilds == 0)
        {
            shadowHash = h.Value;
            ShadowBuilds++;
            BuildShadows();
        }
        DrawBatch(shadows);
    }

    private void BuildShadows()
    {
        shadows.Clear();
        const int Segments = 24;
        const float CoreShare = 0.55f;
        var dark = new EngineColor(0, 0, 0, 0.42f);
        var rim = new EngineColor(0, 0, 0, 0f);
        foreach (var s in list.Shadows)
        {
            float r = MathF.Max(s.Radius * 1.5f, 0.08f);
            var c = s.Center + new Vector3(0, 0.02f, 0);
            int mid = shadows.AddVertex(c, Vector3.UnitY, dark);
            int firstCore = -1, firstRim = -1, prevCore = -1, prevRim = -1;
            for (int i = 0; i < Segments; i++)
            {
                float ang = i * MathF.Tau / Segments;
                var dir = new Vector3(MathF.Sin(ang), 0, MathF.Cos(ang));
                // Around from +Z toward +X: clockwise seen from above, so the disc faces up.
                int core = shadows.AddVertex(c + dir * (r * CoreShare), Vector3.UnitY, dark);
                int edge = shadows.AddVertex(c + dir * r, Vector3.UnitY, rim);
                if (prevCore >= 0)
                {
                    shadows.AddTriangle(mid, prevCore, core);
                    shadows.AddQuad(prevCore, prevRim, edge, core);
                }
                else { firstCore = core; firstRim = edge; }
                prevCore = core;
                prevRim = edge;
            }
            shadows.AddTriangle(mid, prevCore, firstCore);
            shadows.AddQuad(prevCore, prevRim, firstRim, firstCore);
        }
        shadows.Commit();
    }

    /// <summary>Lines as strips facing the camera and particles as small camera-facing dots or streaks, in one call.</summary>
    private void DrawLinesAndParticles()
    {
        effects.Clear();
        foreach (ref readonly var d in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.Translucent))
            if (d.Renderer is { HasOutline: true } r) AddOutline(d, r);
        foreach (var line in list.Lines) AddLine(line);
        foreach (var e in list.Effects) AddParticles(e);
        if (effects.IsEmpty) return;
        effects.Commit();
        // Strips and dots are built facing the camera; culling would only lose the ones built the other way round.
        Rlgl.DisableBackfaceCulling();
        DrawBatch(effects);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void AddLine(LineRenderer line)
    {
        int n = line.PositionCount;
        if (n < 2) return;
        var color = line.Color;
        if (!line.Unlit)
        {
            var shade = Lighting.Shade(-cameraForward, Lighting.Direction);
            color = new EngineColor(color.R * shade.X, color.G * shade.Y, color.B * shade.Z, color.A);
        }
        int prevA = -1, prevB = -1;
        for (int i = 0; i < n; i++)
        {
            var p = line.GetWorldPosition(i);
            var along = i < n - 1 ? line.GetWorldPosition(i + 1) - p : p - line.GetWorldPosition(i - 1);
            var toCamera = cameraPosition - p;
            var side = Vector3.Cross(along, toCamera);
            if (side.LengthSquared() < 1e-12f) side = cameraRight;
            side = Vector3.Normalize(side) * (line.WidthAt(n == 1 ? 0 : i / (float)(n - 1)) * 0.5f);
            int a = effects.AddVertex(p - side, -cameraForward, color);
            int b = effects.AddVertex(p + side, -cameraForward, color);
            if (prevA >= 0) effects.AddQuad(prevA, prevB, b, a);
            prevA = a;
            prevB = b;
        }
    }

    /// <summary>
    /// A flat band along the mesh's open rim, lying in the mesh's own plane (a cone's arc and sides on the
    /// floor), each edge stretched by half the width at both ends so the corners close.
    /// </summary>
    private void AddOutline(in MeshDraw d, MeshRenderer r)
    {
        outline.Collect(d.Mesh, rim);
        if (rim.Count == 0) return;
        var verts = d.Mesh.VertexSpan;
        var up = Vector3.TransformNormal(Vector3.UnitY, d.World);
        up = up.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(up);
        // Just above the fill so the band is never lost in it.
        var lift = up * 0.01f;
        float half = r.OutlineWidth * 0.5f;
        var color = r.OutlineColor;
        foreach (var (ia, ib) in rim)
        {
            var a = Vector3.Transform(verts[ia], d.World) + lift;
            var b = Vector3.Transform(verts[ib], d.World) + lift;
            var along = b - a;
            if (along.LengthSquared() < 1e-12f) continue;
            along = Vector3.Normalize(along) * half;
            var side = Vector3.Cross(up, along);
            a -= along;
            b += along;
            int v0 = effects.AddVertex(a - side, up, color);
            int v1 = effects.AddVertex(a + side, up, color);
            int v2 = effects.AddVertex(b + side, up, color);
            int v3 = effects.AddVertex(b - side, up, color);
            effects.AddQuad(v0, v1, v2, v3);
        }
    }

    private void AddParticles(ParticleEffect e)
    {
        const int Sides = 6;
        var normal = -cameraForward;
        foreach (ref readonly var p in e.Particles)
        {
            if (p.Color.A <= 0.004f || p.Size <= 0) continue;
            float r = p.Size * 0.5f;
            if (e.RenderMode == ParticleRenderMode.Stretched && p.Velocity.LengthSquared() > 1e-8f)
            {
                var half = p.Velocity * (e.StretchFactor * 0.5f);
                var side = Vector3.Cross(p.Velocity, cameraPosition - p.Position);
                side = side.LengthSquared() < 1e-12f ? cameraRight * r : Vector3.Normalize(side) * r;
                int a = effects.AddVertex(p.Position - half - side, normal, p.Color);
                int b = effects.AddVertex(p.Position - half + side, normal, p.Color);
                int c = effects.AddVertex(p.Position + half + side, normal, p.Color);
                int d = effects.AddVertex(p.Position + half - side, normal, p.Color);
                effects.AddQuad(a, b, c, d);
                continue;
            }
            int mid = effects.AddVertex(p.Position, normal, p.Color);
            int first = -1, prev = -1;
            for (int i = 0; i < Sides; i++)
            {
                float ang = i * MathF.Tau / Sides;
                var off = cameraRight * (MathF.Cos(ang) * r) + cameraUp * (MathF.Sin(ang) * r);
                int v = effects.AddVertex(p.Position + off, normal, p.Color);
                if (prev >= 0) effects.AddTriangle(mid, prev, v);
                else first = v;
                prev = v;
            }
            effects.AddTriangle(mid, prev, first);
        }
    }
}
