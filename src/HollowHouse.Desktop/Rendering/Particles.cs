/*
 * Draws particles and light halos as textured quads through rlgl's immediate batch, all of them
 * turned parallel to the view plane. Draw walks the world's registered sources, tints each
 * particle and, unless it is additive, scales it by LightAt, which sums the frame's lights on the
 * CPU. DrawHalos places one additive quad on each lamp with a halo. Both hand over what is already
 * batched before changing culling, depth writes, shader or blending, and flush their own quads
 * before putting those back. Both turn depth writes off and leave depth testing as it was.
 */
using System.Numerics;
using HollowHouse.Engine;
using Raylib_cs;

namespace HollowHouse.Desktop.Rendering;

/// <summary>Draws every registered particle source as camera-facing soft billboards through the batch.</summary>
internal static class Particles
{
    /// <summary>
    /// Light reaching a point from the frame's lights, without regard to facing: smoke and dust are lit by
    /// the lamps and the torch around them instead of glowing in the dark.
    /// </summary>
    private static Vector3 LightAt(Vector3 p, in FrameLights lights)
    {
        var sum = lights.Ambient;
        for (int i = 0; i < lights.Count; i++)
        {
            var lp = lights.Positions[i];
            var ld = lights.Directions[i];
            var lc = lights.Colours[i];
            // The kind travels as a float in W, so adding a half before truncating rounds it to
            // the nearest whole number.
            int type = (int)(ld.W + 0.5f);
            if (type == 2)
            {
                // A directional light has no distance to fade over, so it adds a flat 35 % of its
                // colour.
                sum += new Vector3(lc.X, lc.Y, lc.Z) * 0.35f;
                continue;
            }
            var d = new Vector3(lp.X, lp.Y, lp.Z) - p;
            // The floor keeps the division by dist below finite when the point sits on the light
            // itself.
            float dist = MathF.Max(d.Length(), 1e-4f);
            float x = dist / lp.W;
            if (x >= 1) continue;
            // The window reaches zero exactly at the range lp.W, so the cut above leaves no
            // visible edge. Halfway out, x = 0.5 gives a window of 0.9375 and att of about 0.879 /
            // 7.25 = 0.12.
            float window = 1 - x * x * x * x;
            float att = window * window / (1 + 25 * x * x);
            if (type == 1)
            {
                float cd = Vector3.Dot(-d / dist, new Vector3(ld.X, ld.Y, ld.Z));
                var spot = lights.Spots[i];
                // Spots hold cosines: X where the cone's light begins, Y where it is full. The
                // smoothstep below eases between them, so t = 0.25 gives about 0.16.
                float t = Math.Clamp((cd - spot.X) / MathF.Max(spot.Y - spot.X, 1e-4f), 0, 1);
                att *= t * t * (3 - 2 * t);
            }
            sum += new Vector3(lc.X, lc.Y, lc.Z) * att;
        }
        return Vector3.Min(sum, new Vector3(1.5f));
    }

    /// <summary>The lights of the frame as the surface shader gets them.</summary>
    public readonly ref struct FrameLights
    {
        /// <summary>
        /// The spans are kept, not copied, and are read by the same index, so each needs an entry
        /// for every light below count; spots is read for spot lights only.
        /// </summary>
        public FrameLights(int count, ReadOnlySpan<Vector4> positions, ReadOnlySpan<Vector4> directions, ReadOnlySpan<Vector4> colours,
            ReadOnlySpan<Vector4> spots, Vector3 ambient)
        {
            Count = count;
            Positions = positions;
            Directions = directions;
            Colours = colours;
            Spots = spots;
            Ambient = ambient;
        }

        public int Count { get; }
        public ReadOnlySpan<Vector4> Positions { get; }
        public ReadOnlySpan<Vector4> Directions { get; }
        public ReadOnlySpan<Vector4> Colours { get; }
        public ReadOnlySpan<Vector4> Spots { get; }
        public Vector3 Ambient { get; }
    }

    public static void Draw(World world, in Projection view, Shader shader, in FrameLights lights, ref RenderStats stats)
    {
        var sources = RenderRegistry.Of(world).ParticleSources;
        if (sources.Count == 0) return;
        var right = Vector3.Transform(Vector3.UnitX, view.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, view.Rotation);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(shader);
        for (int s = 0; s < sources.Count; s++)
        {
            var src = sources[s];
            // A source that is no component, or has no renderer beside it, is still drawn, with
            // the defaults below.
            var look = (src as Component)?.GetComponent<ParticleSystemRenderer>();
            if (look is { Enabled: false }) continue;
            bool additive = look?.Additive ?? false;
            var tint = look?.Tint ?? HollowHouse.Engine.Color.White;
            float scale = look?.SizeScale ?? 1f;
            Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            int n = src.LiveParticleCount;
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < n; i++)
            {
                src.GetParticle(i, out var p, out var size, out var color);
                var c = color * tint;
                if (!additive)
                {
                    var lit = LightAt(p, lights);
                    c = new HollowHouse.Engine.Color(c.R * lit.X, c.G * lit.Y, c.B * lit.Z, c.A);
                }
                var (r, g, b, a) = c.ToBytes();
                if (a == 0) continue;
                float h = size * scale * 0.5f;
                var dx = right * h;
                var dy = up * h;
                Rlgl.Color4ub(r, g, b, a);
                Corner(p - dx - dy, 0, 1);
                Corner(p + dx - dy, 1, 1);
                Corner(p + dx + dy, 1, 0);
                Corner(p - dx + dy, 0, 0);
                stats.Particles++;
                // Keep within the batch's vertex buffer.
                if ((stats.Particles & 1023) == 0)
                {
                    // The count runs on across sources, but each source ends with a flush, so no
                    // more than 1024 quads (4096 vertices) gather between two flushes.
                    Rlgl.End();
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
                    Rlgl.Begin(DrawMode.Quads);
                }
            }
            Rlgl.End();
            // The quads must reach the driver while this source's blend mode is still set.
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
        }
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Soft additive glows around the lights that have a halo, hidden behind nearer surfaces.</summary>
    public static void DrawHalos(List<HollowHouse.Engine.Light> lights, ReadOnlySpan<Vector4> colours, in Projection view, Shader shader)
    {
        var right = Vector3.Transform(Vector3.UnitX, view.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, view.Rotation);
        bool any = false;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Halo <= 0 || l.Type == LightType.Directional) continue;
            if (!any)
            {
                // State is changed only at the first halo found, so a frame without halos costs no
                // flush.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                Rlgl.DisableDepthMask();
                Raylib.BeginShaderMode(shader);
                Raylib.BeginBlendMode(BlendMode.Additive);
                Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
                Rlgl.Begin(DrawMode.Quads);
                any = true;
            }
            // colours must run parallel to lights, entry for entry.
            var c = colours[i];
            float k = 0.22f;
            var col = new HollowHouse.Engine.Color(c.X * k, c.Y * k, c.Z * k, 1f);
            var (r, g, b, _) = col.ToBytes();
            var p = l.Transform.Position;
            float h = l.Halo * 0.5f;
            var dx = right * h;
            var dy = up * h;
            Rlgl.Color4ub(r, g, b, 255);
            Corner(p - dx - dy, 0, 1);
            Corner(p + dx - dy, 1, 1);
            Corner(p + dx + dy, 1, 0);
            Corner(p - dx + dy, 0, 0);
        }
        if (!any) return;
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        // rlgl stores the current texture coordinate with a vertex as it is added, so this has to
        // come first.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
