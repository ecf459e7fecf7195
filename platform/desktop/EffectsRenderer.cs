using System.Numerics;
using Raylib_cs;

namespace Tilezoo.Platform.Desktop;

/// <summary>
/// Particles as soft round quads turned to the eye, and trails as ribbons that keep their face to the
/// eye along their length; both go out in raylib's batch (one draw per texture switch), after the solid
/// scene, depth-tested but not written so they blend over each other. Allocates nothing.
/// </summary>
internal sealed unsafe class EffectsRenderer : IDisposable
{
    private const string LOG_TAG = "[EffectsRenderer] ";
    private const int DOT_TEXTURE_SIZE = 32;

    private readonly Texture2D _dot;
    // rlgl's white texture, there for the window's life. Asked for once: the first call into the library
    // for it binds the entry point, which allocates, and the first trail comes in the middle of play.
    private readonly uint _white;
    private bool _reportedBadPoint;

    public EffectsRenderer()
    {
        _dot = MakeDotTexture();
        _white = Rlgl.GetTextureIdDefault();
    }

    public int _pParticlesDrawn { get; private set; }

    public int _pTrailSegmentsDrawn { get; private set; }

    /// <summary>Call inside the 3D pass; <paramref name="eyeToWorld"/> is the inverse of the view (shake included).</summary>
    public void Draw(RenderWorld world, in Matrix4x4 eyeToWorld)
    {
        // Reset ahead of the early return, so a frame with no effects reports zero and not the
        // previous counts.
        _pParticlesDrawn = 0;
        _pTrailSegmentsDrawn = 0;
        IReadOnlyList<ParticleEffect> effects = world._pParticleEffects;
        IReadOnlyList<TrailRenderer> trails = world._pTrails;
        if (effects.Count == 0 && trails.Count == 0) return;
        // System.Numerics multiplies row vectors, so the first two rows are the camera's right and
        // up axes in world space and the fourth is its position.
        var right = new Vector3(eyeToWorld.M11, eyeToWorld.M12, eyeToWorld.M13);
        var up = new Vector3(eyeToWorld.M21, eyeToWorld.M22, eyeToWorld.M23);
        Vector3 eye = eyeToWorld.Translation;
        // Queued vertices are drawn with the state in force at the flush, so earlier geometry must
        // go out before depth writes and culling change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        try
        {
            for (int i = 0; i < trails.Count; i++)
            {
                if (trails[i]._pIsActiveAndEnabled) DrawTrail(trails[i], eye);
            }
            for (int i = 0; i < effects.Count; i++)
            {
                if (effects[i]._pIsActiveAndEnabled) DrawParticles(effects[i], right, up);
            }
            // This flush has to come before the finally block, or the effects would be drawn with
            // depth writes and culling back on.
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
        }
    }

    private void DrawParticles(ParticleEffect effect, Vector3 right, Vector3 up)
    {
        ReadOnlySpan<Particle> particles = effect._pParticles;
        if (particles.Length == 0) return;
        bool local = !effect._worldSpace;
        Matrix4x4 toWorld = local ? effect._pTransform._pLocalToWorld : Matrix4x4.Identity;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly Particle p = ref particles[i];
            // A local particle's position follows the effect's transform, but its size does not:
            // half comes from the particle alone.
            Vector3 c = local ? Vector3.Transform(p._pPosition, toWorld) : p._pPosition;
            float half = p._pSize * 0.5f;
            // Written as a negation so that a NaN size is rejected too.
            if (!IsFinite(c) || !(half > 0f) || !float.IsFinite(half))
            {
                ReportBadPoint(effect._pName);
                continue;
            }
            Color col = p._pColor;
            if (col.A <= 0f) continue;
            Vector3 r = right * half, u = up * half;
            // Flushes first if four more vertices would not fit, so a quad is never split between
            // batches.
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(_dot.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(ToByte(col.R), ToByte(col.G), ToByte(col.B), ToByte(col.A));
            Vertex(c - r - u, 0f, 1f);
            Vertex(c + r - u, 1f, 1f);
            Vertex(c + r + u, 1f, 0f);
            Vertex(c - r + u, 0f, 0f);
            Rlgl.End();
            _pParticlesDrawn++;
        }
    }

    private void DrawTrail(TrailRenderer trail, Vector3 eye)
    {
        int count = trail._pPointCount;
        if (count == 0) return;
        float time = float.IsFinite(trail._time) && trail._time > 0f ? trail._time : 0f;
        if (time <= 0f) return;
        // The ribbon runs head, point 0 (newest) ... oldest; a newest point right at the head is skipped.
        Vector3 head = trail._pHeadPosition;
        int first = Vector3.DistanceSquared(trail.GetPoint(0)._pPosition, head) < 1e-8f ? 1 : 0;
        int n = 1 + count - first;
        if (n < 2) return;
        Vector3 prev = head, cur = head;
        Vector3 next = PointAt(trail, 1, first, head);
        Vector3 lastLeft = default, lastRight = default;
        Color lastColor = default;
        for (int k = 0; k < n; k++)
        {
            Vector3 after = k + 1 < n ? next : cur;
            Vector3 before = k > 0 ? prev : cur;
            float t = k == 0 ? 0f : trail.GetPointAge(k - 1 + first) / time;
            Vector3 tangent = after - before;
            Vector3 toEye = eye - cur;
            Vector3 side = Vector3.Cross(tangent, toEye);
            float len = side.Length();
            if (!IsFinite(cur) || !(len > 1e-8f))
            {
                if (!IsFinite(cur)) ReportBadPoint(trail._pName);
                side = Vector3.Zero;
            }
            else
            {
                side *= trail.WidthAt(t) * 0.5f / len;
            }
            Color color = trail.ColorAt(t);
            Vector3 left = cur - side, rightEdge = cur + side;
            if (k > 0 && IsFinite(cur) && IsFinite(lastLeft))
            {
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.SetTexture(_white);
                Rlgl.Begin(DrawMode.Quads);
                ColorOf(lastColor);
                Vertex(lastLeft, 0f, 0f);
                Vertex(lastRight, 1f, 0f);
                ColorOf(color);
                Vertex(rightEdge, 1f, 1f);
                Vertex(left, 0f, 1f);
                Rlgl.End();
                _pTrailSegmentsDrawn++;
            }
            lastLeft = left;
            lastRight = rightEdge;
            lastColor = color;
            prev = cur;
            cur = next;
            next = k + 2 < n ? PointAt(trail, k + 2, first, head) : cur;
        }
    }

    /// <summary>Ribbon point <paramref name="k"/>: 0 is the head, then the trail's points from <paramref name="first"/>.</summary>
    private static Vector3 PointAt(TrailRenderer trail, int k, int first, Vector3 head) =>
        k == 0 ? head : trail.GetPoint(k - 1 + first)._pPosition;

    private void ReportBadPoint(string name)
    {
        if (_reportedBadPoint) return;
        _reportedBadPoint = true;
        Log.Error(LOG_TAG + "'" + name + "' has a point that is not a number; it is not drawn (said once)");
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        // Rlgl stores the current texture coordinate with each vertex, so it must be set first.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static void ColorOf(Color c) => Rlgl.Color4ub(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Clamps before the cast, which would otherwise wrap: 1.2 gives 306 and becomes 255, not 50.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static Texture2D MakeDotTexture()
    {
        Raylib_cs.Image img = Raylib.GenImageColor(DOT_TEXTURE_SIZE, DOT_TEXTURE_SIZE, new Raylib_cs.Color(255, 255, 255, 0));
        float half = (DOT_TEXTURE_SIZE - 1) * 0.5f;
        for (int y = 0; y < DOT_TEXTURE_SIZE; y++)
        {
            for (int x = 0; x < DOT_TEXTURE_SIZE; x++)
            {
                // Distance from the centre (15.5, 15.5), where 1 is the middle of an edge. Up to
                // 0.55 is opaque, 0.775 about half, and the corners, near 1.41, are clear.
                float r = MathF.Sqrt(((x - half) * (x - half)) + ((y - half) * (y - half))) / half;
                // A solid middle with a soft rim, so a particle reads as a puff, not a square.
                float t = Math.Clamp((1f - r) / 0.45f, 0f, 1f);
                Raylib.ImageDrawPixel(ref img, x, y, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, ToByte(t * t * (3f - (2f * t)))));
            }
        }
        Texture2D tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    public void Dispose() => Raylib.UnloadTexture(_dot);
}
