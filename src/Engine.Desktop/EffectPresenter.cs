/*
 * Draws the effects of a scene that are not meshes, through rlgl's immediate vertex calls. Collect
 * walks the scene and appends lines and trails to a list of bands, and live particle systems and
 * sprites to lists of their own. Draw then runs for a camera: it turns particles and sprites into
 * world-space quads, draws those, and draws the bands after them. Collect only appends, so Clear
 * has to run before the next Collect or the earlier effects would be drawn again.
 */
using System.Numerics;
using Engine.Effects;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Draws what is not a mesh: particles as squares (facing the camera, lying flat, standing upright or stretched
/// along their motion, by their renderer's mode) in the material's colour times their own, fading as they age;
/// particle trails, trail renderers and line renderers as bands; sprites as textured rectangles. Everything is
/// collected once a frame and drawn per camera on the layers it draws, in world space.
/// </summary>
internal sealed class EffectPresenter
{
    /// <summary>
    /// StartWidth and Start belong to the first element of Points, EndWidth and End to the last.
    /// Bounds serves only the frustum test.
    /// </summary>
    private readonly record struct Band(int Layer, Vector3[] Points, float StartWidth, float EndWidth, Color Start, Color End, Bounds Bounds);

    /// <summary>
    /// A to D go round the rectangle, starting at the bottom left of an unflipped sprite. Uv holds
    /// the left, bottom, right and top texture coordinates, with v counted upwards.
    /// </summary>
    private readonly record struct Quad(int Layer, Vector3 A, Vector3 B, Vector3 C, Vector3 D, Color Color, uint Texture, Vector4 Uv);

    /// <summary>
    /// A segment is six vertices, so one Begin/End pair takes at most 3072, and a cut never falls
    /// inside a triangle.
    /// </summary>
    private const int SegmentsPerBatch = 512;

    private readonly List<Band> _bands = new();
    private readonly List<(ParticleSystemRenderer renderer, ParticleSystem system)> _particles = new();
    private readonly List<SpriteRenderer> _sprites = new();
    private readonly List<Quad> _quads = new();
    private readonly TextureCache _textures;

    public EffectPresenter(TextureCache textures) => _textures = textures;

    public void Collect(SceneObject root)
    {
        foreach (var line in root.GetComponentsInChildren<LineRenderer>())
        {
            if (!line.IsActiveAndEnabled || line.PositionCount < 2) continue;
            var tint = line.DrawColor(0);
            _bands.Add(new Band(line.SceneObject.Layer, line.WorldPositions(), line.StartWidth, line.EndWidth, line.StartColor * tint, line.EndColor * tint, line.Bounds));
        }
        foreach (var trail in root.GetComponentsInChildren<TrailRenderer>())
        {
            // A single stored point is let through; LineRibbon.Build returns empty arrays if fewer
            // than two positions reach it.
            if (!trail.IsActiveAndEnabled || trail.PositionCount < 1) continue;
            var tint = trail.DrawColor(0);
            // The newest point is at the object: the band runs from the oldest point (end values) to it (start values).
            _bands.Add(new Band(trail.SceneObject.Layer, trail.WorldPositions(), trail.EndWidth, trail.StartWidth, trail.EndColor * tint, trail.StartColor * tint, trail.Bounds));
        }
        foreach (var renderer in root.GetComponentsInChildren<ParticleSystemRenderer>())
        {
            // The pattern also rejects a renderer that has no particle system beside it.
            if (renderer.IsActiveAndEnabled && renderer.HasAnyMaterial && renderer.GetComponent<ParticleSystem>() is { ParticleCount: > 0 } ps) _particles.Add((renderer, ps));
        }
        foreach (var sprite in root.GetComponentsInChildren<SpriteRenderer>())
        {
            if (sprite.IsActiveAndEnabled && sprite.Sprite.IsAlive()) _sprites.Add(sprite);
        }
    }

    public void Clear()
    {
        _bands.Clear();
        _particles.Clear();
        _sprites.Clear();
        _quads.Clear();
    }

    public void Draw(Camera camera, ReadOnlySpan<Vector4> planes)
    {
        BuildQuads(camera);
        // Rlgl queues vertices and applies the render state when the queue is flushed, so geometry
        // queued earlier must go out before the state changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Effects leave no depth behind, so a transparent square does not hide another one drawn
        // after it.
        Rlgl.DisableDepthMask();
        DrawQuads(camera);
        DrawBands(camera, planes);
        // The effects must be flushed while culling and depth writes are still off; restoring the
        // state first would apply it to them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void BuildQuads(Camera camera)
    {
        // Rebuilt for each camera, because billboards are laid out along that camera's axes and
        // layers are filtered by it.
        _quads.Clear();
        var eye = camera.Transform;
        foreach (var (renderer, ps) in _particles)
        {
            if (!camera.Draws(renderer.SceneObject.Layer)) continue;
            var tint = renderer.DrawColor(0);
            var mode = renderer.RenderMode;
            foreach (ref readonly var p in ps.Live)
            {
                var at = ps.WorldPosition(p);
                // Share of life left, used to scale alpha only: 1.5 s remaining of 2 s gives 0.75.
                // A start lifetime of zero counts as 1, which avoids the division.
                var life = p.StartLifetime > 0 ? Math.Clamp(p.RemainingLifetime / p.StartLifetime, 0, 1) : 1;
                var color = tint * p.StartColor;
                color.A *= life;
                // Outside world simulation space the velocity is relative to the system, so it is
                // turned into world space before it is used with world positions.
                var velocity = ps.Main.SimulationSpace == ParticleSystemSimulationSpace.World ? p.Velocity : ps.Transform.TransformDirection(p.Velocity);
                if (ps.Trails.Enabled)
                {
                    // The trail is a straight line back along the current velocity, not a recorded
                    // path. At 3 units per second, a start lifetime of 2 and a trail lifetime of
                    // 0.5, the tail lies 3 units behind.
                    var tail = at - velocity * p.StartLifetime * ps.Trails.Lifetime;
                    _bands.Add(new Band(renderer.SceneObject.Layer, new[] { tail, at }, 0, p.StartSize * 0.5f, color with { A = 0 }, color, Bounds.MinMax(Vector3.Min(tail, at), Vector3.Max(tail, at))));
                }
                // Tested after the trail was added, so a system that draws no squares still shows
                // its trails.
                if (mode == ParticleSystemRenderMode.None) continue;
                var half = p.StartSize * 0.5f;
                // Stretch needs a direction of motion, so a particle almost at rest falls through
                // to the camera-facing case. The length factor is at least 1: size 0.5 with a
                // LengthScale of 2 gives a quad 0.5 wide and 1 long.
                var (right, up) = mode switch
                {
                    ParticleSystemRenderMode.HorizontalBillboard => (Vector3.UnitX, Vector3.UnitZ),
                    ParticleSystemRenderMode.VerticalBillboard => (EngineMath.Normalized(new Vector3(eye.Right.X, 0, eye.Right.Z)), Vector3.UnitY),
                    ParticleSystemRenderMode.Stretch when velocity.LengthSquared() > 1e-8f => (EngineMath.Normalized(Vector3.Cross(velocity, eye.Forward)), EngineMath.Normalized(velocity) * Math.Max(1, renderer.LengthScale)),
                    _ => (eye.Right, eye.Up),
                };
                _quads.Add(new Quad(renderer.SceneObject.Layer, at - right * half - up * half, at + right * half - up * half, at + right * half + up * half,
                    at - right * half + up * half, color, 0, new Vector4(0, 0, 1, 1)));
            }
        }
        foreach (var sprite in _sprites)
        {
            if (!camera.Draws(sprite.SceneObject.Layer)) continue;
            var (min, max) = sprite.LocalRect();
            // Swapping the corners while the texture coordinates stay put mirrors the picture
            // inside the same rectangle. It also reverses the winding, which is harmless only
            // because Draw turns culling off.
            if (sprite.FlipX) (min.X, max.X) = (max.X, min.X);
            if (sprite.FlipY) (min.Y, max.Y) = (max.Y, min.Y);
            var m = sprite.Transform.LocalToWorldMatrix;
            var s = sprite.Sprite!;
            var texture = s.Texture;
            // Pixel edges become fractions of the texture: 64 to 128 in a texture 256 wide gives
            // 0.25 to 0.5.
            var uv = new Vector4(s.Rect.X / texture.Width, s.Rect.Y / texture.Height, s.Rect.XMax / texture.Width, s.Rect.YMax / texture.Height);
            _quads.Add(new Quad(sprite.SceneObject.Layer, Vector3.Transform(new Vector3(min.X, min.Y, 0), m), Vector3.Transform(new Vector3(max.X, min.Y, 0), m),
                Vector3.Transform(new Vector3(max.X, max.Y, 0), m), Vector3.Transform(new Vector3(min.X, max.Y, 0), m),
                sprite.Color * sprite.DrawColor(0), _textures.Get(texture), uv));
        }
    }

    private void DrawQuads(Camera camera)
    {
        foreach (var q in _quads)
        {
            // Flushes the queue if four more vertices would not fit; done before Begin so that a
            // quad is not cut in two.
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(q.Texture);
            Rlgl.Begin(DrawMode.Quads);
            var c = RaylibConvert.ToRaylib(q.Color);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            // Texture rows run from the top in the window: the sprite's bottom edge takes the larger v.
            Rlgl.TexCoord2f(q.Uv.X, 1 - q.Uv.Y);
            Rlgl.Vertex3f(q.A.X, q.A.Y, q.A.Z);
            Rlgl.TexCoord2f(q.Uv.Z, 1 - q.Uv.Y);
            Rlgl.Vertex3f(q.B.X, q.B.Y, q.B.Z);
            Rlgl.TexCoord2f(q.Uv.Z, 1 - q.Uv.W);
            Rlgl.Vertex3f(q.C.X, q.C.Y, q.C.Z);
            Rlgl.TexCoord2f(q.Uv.X, 1 - q.Uv.W);
            Rlgl.Vertex3f(q.D.X, q.D.Y, q.D.Z);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private void DrawBands(Camera camera, ReadOnlySpan<Vector4> planes)
    {
        var eye = camera.Transform.Position;
        // An orthographic camera sees every point along the same direction; null makes
        // LineRibbon.Build use the direction from the eye to each point.
        Vector3? view = camera.Orthographic ? camera.Transform.Forward : null;
        foreach (var band in _bands)
        {
            if (!camera.Draws(band.Layer) || !Camera.InFrustum(planes, band.Bounds)) continue;
            var (corners, colors) = LineRibbon.Build(band.Points, band.StartWidth, band.EndWidth, band.Start, band.End, eye, view);
            // A band of 513 segments has 3078 corners and goes out as 3072 and then 6.
            for (var start = 0; start < corners.Length; start += SegmentsPerBatch * 6)
            {
                var end = Math.Min(corners.Length, start + SegmentsPerBatch * 6);
                Rlgl.CheckRenderBatchLimit(end - start);
                Rlgl.Begin(DrawMode.Triangles);
                for (var i = start; i < end; i++)
                {
                    var c = RaylibConvert.ToRaylib(colors[i]);
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    Rlgl.Vertex3f(corners[i].X, corners[i].Y, corners[i].Z);
                }
                Rlgl.End();
            }
        }
    }
}
