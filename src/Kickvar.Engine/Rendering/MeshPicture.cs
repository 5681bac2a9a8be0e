using System.Numerics;

namespace Kickvar.Engine;

/// <summary>One mesh of a picture: its triangles placed by a matrix, in one flat colour.</summary>
public readonly record struct PicturePart(Mesh Mesh, Matrix4x4 Transform, Color Colour);

/// <summary>
/// Renders meshes offscreen into a small image: an orthographic three-quarter view fitted to the parts' bounds,
/// lit by one directional light, on a transparent background. It draws on the CPU (depth buffer, 2× supersampling),
/// so it works the same with a window and without one and never touches the window's frame.
/// </summary>
public static class MeshPicture
{
    /// <summary>The default view: from the front and above, turned a little to one side.</summary>
    public static readonly Vector3 DefaultView = Vector3.Normalize(new Vector3(0.45f, -0.65f, 1f));

    /// <summary>The meshes drawn by the enabled renderers under <paramref name="root"/>, placed relative to it.</summary>
    public static List<PicturePart> PartsOf(GameObject root)
    {
        var parts = new List<PicturePart>();
        var toRoot = root.transform.worldToLocalMatrix;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (!r.enabled || r.mesh is null || !ShownUnder(r.gameObject, root)) continue;
            parts.Add(new PicturePart(r.mesh, r.transform.localToWorldMatrix * toRoot, r.sharedMaterial.color));
        }
        return parts;
    }

    // Active itself and every parent up to the root (the root's own parents do not count).
    private static bool ShownUnder(GameObject go, GameObject root)
    {
        for (var t = go.transform; t is not null; t = t.parent)
        {
            if (!t.gameObject.activeSelf) return false;
            if (t.gameObject == root) return true;
        }
        return true;
    }

    /// <summary>Draws the parts into a new <paramref name="size"/> × <paramref name="size"/> image (the caller owns it).</summary>
    public static Texture2D Render(IReadOnlyList<PicturePart> parts, int size, Vector3? view = null, float margin = 0.08f)
    {
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size));
        var f = Vector3.Normalize(view ?? DefaultView);
        var right = Vector3.Cross(Vector3.UnitY, f);
        right = right.LengthSquared() < 1e-8f ? Vector3.UnitX : Vector3.Normalize(right);
        var up = Vector3.Cross(f, right);
        var light = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));

        // Fit the view to the placed vertices.
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in parts)
            foreach (var v in p.Mesh.vertices)
            {
                var w = Vector3.Transform(v, p.Transform);
                float x = Vector3.Dot(w, right), y = Vector3.Dot(w, up);
                minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
                minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
            }
        var picture = new Texture2D(size, size);
        if (minX > maxX) return picture;

        int n = size * 2;
        float extent = MathF.Max(maxX - minX, maxY - minY);
        if (extent < 1e-6f) extent = 1f;
        float scale = n * (1f - 2f * margin) / extent;
        float cx = (minX + maxX) / 2f, cy = (minY + maxY) / 2f;
        var depth = new float[n * n];
        Array.Fill(depth, float.MaxValue);
        var colour = new Color[n * n];
        var filled = new bool[n * n];

        foreach (var p in parts)
        {
            var vs = p.Mesh.vertices; var ns = p.Mesh.normals; var tris = p.Mesh.triangles;
            var sx = new float[vs.Length]; var sy = new float[vs.Length]; var sz = new float[vs.Length];
            var wn = new Vector3[vs.Length];
            for (int i = 0; i < vs.Length; i++)
            {
                var w = Vector3.Transform(vs[i], p.Transform);
                sx[i] = n / 2f + (Vector3.Dot(w, right) - cx) * scale;
                sy[i] = n / 2f - (Vector3.Dot(w, up) - cy) * scale;
                sz[i] = Vector3.Dot(w, f);
                var nn = Vector3.TransformNormal(ns[i], p.Transform);
                wn[i] = nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY;
            }
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                var normal = wn[a] + wn[b] + wn[c];
                normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
                // Seen from behind: lit as its front would be.
                if (Vector3.Dot(normal, f) > 0f) normal = -normal;
                float lambert = MathF.Max(0f, Vector3.Dot(normal, -light));
                float k = 0.42f + 0.68f * lambert;
                var shade = new Color(MathF.Min(1f, p.Colour.r * k), MathF.Min(1f, p.Colour.g * k), MathF.Min(1f, p.Colour.b * k), p.Colour.a);
                Fill(sx[a], sy[a], sz[a], sx[b], sy[b], sz[b], sx[c], sy[c], sz[c], shade);
            }
        }

        void Fill(float x0, float y0, float z0, float x1, float y1, float z1, float x2, float y2, float z2, Color shade)
        {
            float area = (x1 - x0) * (y2 - y0) - (x2 - x0) * (y1 - y0);
            if (MathF.Abs(area) < 1e-9f) return;
            int xa = Math.Max(0, (int)MathF.Floor(MathF.Min(x0, MathF.Min(x1, x2))));
            int xb = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(x0, MathF.Max(x1, x2))));
            int ya = Math.Max(0, (int)MathF.Floor(MathF.Min(y0, MathF.Min(y1, y2))));
            int yb = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(y0, MathF.Max(y1, y2))));
            for (int y = ya; y <= yb; y++)
                for (int x = xa; x <= xb; x++)
                {
                    float px = x + 0.5f, py = y + 0.5f;
                    float w0 = ((x1 - px) * (y2 - py) - (x2 - px) * (y1 - py)) / area;
                    float w1 = ((x2 - px) * (y0 - py) - (x0 - px) * (y2 - py)) / area;
                    float w2 = 1f - w0 - w1;
                    if (w0 < 0f || w1 < 0f || w2 < 0f) continue;
                    float z = w0 * z0 + w1 * z1 + w2 * z2;
                    int i = y * n + x;
                    if (z >= depth[i]) continue;
                    depth[i] = z;
                    colour[i] = shade;
                    filled[i] = true;
                }
        }

        // 2 × 2 down-sampling; colour averaged over the covered samples, coverage as alpha.
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, cover = 0;
                for (int dy = 0; dy < 2; dy++)
                    for (int dx = 0; dx < 2; dx++)
                    {
                        int i = (y * 2 + dy) * n + x * 2 + dx;
                        if (!filled[i]) continue;
                        var c = colour[i];
                        r += c.r; g += c.g; b += c.b; cover += c.a;
                    }
                int covered = 0;
                for (int dy = 0; dy < 2; dy++) for (int dx = 0; dx < 2; dx++) if (filled[(y * 2 + dy) * n + x * 2 + dx]) covered++;
                if (covered == 0) continue;
                picture.SetPixel(x, y, new Color(r / covered, g / covered, b / covered, cover / 4f));
            }
        picture.Apply();
        return picture;
    }
}
