using System.Numerics;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// The avatar artwork, painted in code once per run: a set of footballers (face, hair, kit and background differ),
/// the default silhouette, the house and archive badges, and the gold, silver and bronze medal frames. Shapes are
/// signed-distance figures with a one-pixel soft edge, so the pictures stay smooth at any size on the canvas.
/// </summary>
public static class AvatarPictures
{
    public const int Size = 160;
    /// <summary>How many avatars the picker offers.</summary>
    public const int Count = 12;

    private static readonly Lazy<Texture2D[]> Players = new(() => Enumerable.Range(0, Count).Select(PaintPlayer).ToArray());
    private static readonly Lazy<Texture2D> DefaultPicture = new(PaintDefault);
    private static readonly Lazy<Texture2D> HousePicture = new(PaintHouse);
    private static readonly Lazy<Texture2D> ArchivePicture = new(PaintArchive);
    private static readonly Lazy<Texture2D>[] Frames =
    {
        new(() => PaintFrame(new Color(1f, 0.84f, 0.25f), new Color(0.72f, 0.5f, 0.05f))),   // gold
        new(() => PaintFrame(new Color(0.92f, 0.94f, 0.97f), new Color(0.55f, 0.58f, 0.64f))), // silver
        new(() => PaintFrame(new Color(0.93f, 0.6f, 0.35f), new Color(0.55f, 0.3f, 0.12f))),   // bronze
    };

    /// <summary>The player picture at <paramref name="index"/> (wrapped into the set).</summary>
    public static Texture2D Player(int index) => Players.Value[((index % Count) + Count) % Count];

    /// <summary>
    /// Paints every picture on a worker thread (they are pixels on the CPU until first drawn), so the first scene
    /// that shows the avatars does not paint them on its first frame; a scene that asks sooner waits for the same work.
    /// </summary>
    public static void WarmInBackground() => Task.Run(() =>
    {
        _ = Players.Value;
        _ = DefaultPicture.Value;
        _ = HousePicture.Value;
        _ = ArchivePicture.Value;
        foreach (var f in Frames) _ = f.Value;
    });
    public static Texture2D Default => DefaultPicture.Value;
    public static Texture2D House => HousePicture.Value;
    public static Texture2D Archive => ArchivePicture.Value;
    /// <summary>0 gold, 1 silver, 2 bronze.</summary>
    public static Texture2D Frame(int rank) => Frames[Math.Clamp(rank, 0, 2)].Value;

    // ---------------- the footballers ----------------

    private static readonly Color[] Skins =
    {
        new(0.99f, 0.86f, 0.74f), new(0.94f, 0.76f, 0.6f), new(0.82f, 0.62f, 0.45f), new(0.62f, 0.43f, 0.3f), new(0.45f, 0.3f, 0.2f),
    };
    private static readonly Color[] Hairs =
    {
        new(0.12f, 0.09f, 0.07f), new(0.35f, 0.2f, 0.1f), new(0.85f, 0.65f, 0.3f), new(0.6f, 0.25f, 0.1f), new(0.2f, 0.2f, 0.22f), new(0.9f, 0.9f, 0.88f),
    };
    private static readonly (Color main, Color trim)[] Kits =
    {
        (new(0.85f, 0.15f, 0.18f), new(1f, 1f, 1f)), (new(0.12f, 0.35f, 0.85f), new(1f, 0.85f, 0.2f)),
        (new(0.1f, 0.6f, 0.3f), new(1f, 1f, 1f)), (new(1f, 0.78f, 0.1f), new(0.1f, 0.3f, 0.7f)),
        (new(0.55f, 0.2f, 0.75f), new(1f, 1f, 1f)), (new(0.12f, 0.12f, 0.15f), new(0.95f, 0.3f, 0.2f)),
        (new(0.95f, 0.95f, 0.97f), new(0.15f, 0.35f, 0.8f)), (new(0.95f, 0.45f, 0.1f), new(0.1f, 0.1f, 0.12f)),
        (new(0.2f, 0.7f, 0.85f), new(1f, 1f, 1f)), (new(0.6f, 0.05f, 0.2f), new(0.35f, 0.7f, 0.95f)),
        (new(0.05f, 0.25f, 0.2f), new(0.95f, 0.85f, 0.4f)), (new(0.8f, 0.1f, 0.4f), new(0.1f, 0.1f, 0.1f)),
    };
    private static readonly (Color inner, Color outer)[] Backgrounds =
    {
        (new(0.55f, 0.8f, 1f), new(0.2f, 0.45f, 0.85f)), (new(1f, 0.85f, 0.55f), new(0.95f, 0.5f, 0.25f)),
        (new(0.7f, 0.95f, 0.7f), new(0.2f, 0.6f, 0.35f)), (new(0.9f, 0.75f, 1f), new(0.45f, 0.3f, 0.75f)),
        (new(1f, 0.7f, 0.7f), new(0.8f, 0.25f, 0.35f)), (new(0.7f, 0.95f, 0.95f), new(0.15f, 0.55f, 0.6f)),
    };

    private enum HairStyle { Short, Spiky, Curly, SidePart, Bald, Long, Mohawk, Buzz }

    private static Texture2D PaintPlayer(int i)
    {
        var skin = Skins[(i * 3 + 1) % Skins.Length];
        var hair = Hairs[(i * 5 + 2) % Hairs.Length];
        var (kit, trim) = Kits[i % Kits.Length];
        var (bgIn, bgOut) = Backgrounds[(i * 7 + 3) % Backgrounds.Length];
        var style = (HairStyle)(i % 8);
        int pattern = (i / 2) % 4;
        bool beard = i % 5 == 3, moustache = i % 7 == 5, headband = i % 6 == 4;
        var shade = Mul(skin, 0.82f);
        var p = new Painter();

        p.Fill(v => Mix(bgIn, bgOut, Math.Clamp(Vector2.Distance(v, new Vector2(0.5f, 0.38f)) / 0.6f, 0f, 1f)));
        // Light rays behind the player.
        p.Fill(v => { float a = MathF.Atan2(v.Y - 0.4f, v.X - 0.5f); return MathF.Sin(a * 8f) > 0.6f ? bgIn.WithAlpha(0.18f) : Color.clear; });

        // Shirt: shoulders as a wide rounded box, then its pattern, then the collar.
        Func<Vector2, float> shirt = v => RoundBox(v - new Vector2(0.5f, 0.98f), new Vector2(0.42f, 0.26f), 0.18f);
        p.Shape(shirt, kit);
        switch (pattern)
        {
            case 1: p.Shape(v => Math.Max(shirt(v), MathF.Abs(((v.X - 0.5f) % 0.16f + 0.16f) % 0.16f - 0.08f) - 0.035f), trim); break;          // stripes
            case 2: p.Shape(v => Math.Max(shirt(v), MathF.Abs((v.X - 0.5f) - (v.Y - 0.86f) * 1.2f) - 0.06f), trim); break;                         // sash
            case 3: p.Shape(v => Math.Max(shirt(v), -(v.X - 0.5f)), Mix(kit, trim, 0.45f)); break;                                                  // halves
        }
        p.Shape(v => Math.Max(shirt(v), Math.Abs(v.Y - 0.76f) - 0.018f), Mul(kit, 0.75f));
        // Neck and a V collar.
        p.Shape(v => RoundBox(v - new Vector2(0.5f, 0.7f), new Vector2(0.075f, 0.08f), 0.03f), shade);
        p.Shape(v => Triangle(v, new Vector2(0.41f, 0.74f), new Vector2(0.59f, 0.74f), new Vector2(0.5f, 0.84f)), trim);
        p.Shape(v => Triangle(v, new Vector2(0.44f, 0.74f), new Vector2(0.56f, 0.74f), new Vector2(0.5f, 0.8f)), shade);
        // Shirt number badge.
        p.Shape(v => Circle(v, new Vector2(0.36f, 0.88f), 0.035f), trim);

        // Hair behind the head (long and curly styles).
        if (style == HairStyle.Long) p.Shape(v => RoundBox(v - new Vector2(0.5f, 0.5f), new Vector2(0.23f, 0.2f), 0.12f), hair);
        if (style == HairStyle.Curly)
            for (int k = 0; k < 9; k++)
            {
                float a = MathF.PI * (1.05f + k * 0.11f);
                var c = new Vector2(0.5f + MathF.Cos(a) * 0.2f, 0.42f + MathF.Sin(a) * 0.2f);
                p.Shape(v => Circle(v, c, 0.085f), hair);
            }

        // Ears, head, the cheeks' blush.
        p.Shape(v => Math.Min(Ellipse(v, new Vector2(0.31f, 0.47f), new Vector2(0.04f, 0.055f)), Ellipse(v, new Vector2(0.69f, 0.47f), new Vector2(0.04f, 0.055f))), shade);
        p.Shape(v => Ellipse(v, new Vector2(0.5f, 0.45f), new Vector2(0.19f, 0.23f)), skin);
        p.Shape(v => Ellipse(v, new Vector2(0.5f, 0.6f), new Vector2(0.15f, 0.08f)), Mul(skin, 0.95f).WithAlpha(0.6f));
        p.Shape(v => Math.Min(Circle(v, new Vector2(0.38f, 0.53f), 0.035f), Circle(v, new Vector2(0.62f, 0.53f), 0.035f)), new Color(1f, 0.45f, 0.45f, 0.25f));

        // Hair on top.
        switch (style)
        {
            case HairStyle.Short or HairStyle.Long:
                p.Shape(v => Math.Max(Ellipse(v, new Vector2(0.5f, 0.35f), new Vector2(0.21f, 0.16f)), v.Y - 0.36f + 0.06f * MathF.Sin((v.X - 0.3f) * 25f)), hair);
                break;
            case HairStyle.Spiky:
                for (int k = 0; k < 6; k++)
                {
                    float x = 0.33f + k * 0.068f;
                    p.Shape(v => Triangle(v, new Vector2(x - 0.06f, 0.34f), new Vector2(x + 0.06f, 0.34f), new Vector2(x + 0.01f, 0.16f + (k % 2) * 0.03f)), hair);
                }
                p.Shape(v => Math.Max(Ellipse(v, new Vector2(0.5f, 0.33f), new Vector2(0.2f, 0.11f)), v.Y - 0.34f), hair);
                break;
            case HairStyle.Curly:
                for (int k = 0; k < 7; k++)
                {
                    var c = new Vector2(0.33f + k * 0.057f, 0.27f + 0.02f * (k % 2));
                    p.Shape(v => Circle(v, c, 0.06f), hair);
                }
                break;
            case HairStyle.SidePart:
                p.Shape(v => Math.Max(Ellipse(v, new Vector2(0.52f, 0.33f), new Vector2(0.21f, 0.14f)), v.Y - 0.35f - (v.X - 0.5f) * 0.4f), hair);
                p.Shape(v => Math.Max(Ellipse(v, new Vector2(0.44f, 0.3f), new Vector2(0.012f, 0.06f)), -1f), Mul(hair, 1.6f).WithAlpha(0.6f));
                break;
            case HairStyle.Mohawk:
                p.Shape(v => RoundBox(v - new Vector2(0.5f, 0.26f), new Vector2(0.04f, 0.1f), 0.04f), hair);
                p.Shape(v => Math.Max(Ellipse(v, new Vector2(0.5f, 0.34f), new Vector2(0.19f, 0.12f)), v.Y - 0.33f), Mul(hair, 1f).WithAlpha(0.35f));
                break;
            case HairStyle.Buzz:
                p.Shape(v => Math.Max(Ellipse(v, new Vector2(0.5f, 0.36f), new Vector2(0.195f, 0.15f)), v.Y - 0.34f), hair.WithAlpha(0.75f));
                break;
            case HairStyle.Bald:
                p.Shape(v => Ellipse(v, new Vector2(0.44f, 0.3f), new Vector2(0.05f, 0.025f)), new Color(1f, 1f, 1f, 0.35f));
                break;
        }
        if (headband) p.Shape(v => Math.Max(Ellipse(v, new Vector2(0.5f, 0.45f), new Vector2(0.2f, 0.24f)), Math.Abs(v.Y - 0.33f) - 0.025f), trim);

        // Brows, eyes with a glint, nose, mouth.
        var ink = new Color(0.12f, 0.1f, 0.1f);
        p.Shape(v => Math.Min(Capsule(v, new Vector2(0.38f, 0.4f), new Vector2(0.46f, 0.39f), 0.012f), Capsule(v, new Vector2(0.54f, 0.39f), new Vector2(0.62f, 0.4f), 0.012f)), Mul(hair, 0.8f));
        p.Shape(v => Math.Min(Ellipse(v, new Vector2(0.42f, 0.46f), new Vector2(0.035f, 0.03f)), Ellipse(v, new Vector2(0.58f, 0.46f), new Vector2(0.035f, 0.03f))), Color.white);
        p.Shape(v => Math.Min(Circle(v, new Vector2(0.425f, 0.462f), 0.02f), Circle(v, new Vector2(0.585f, 0.462f), 0.02f)), ink);
        p.Shape(v => Math.Min(Circle(v, new Vector2(0.432f, 0.455f), 0.006f), Circle(v, new Vector2(0.592f, 0.455f), 0.006f)), Color.white);
        p.Shape(v => Ellipse(v, new Vector2(0.5f, 0.52f), new Vector2(0.022f, 0.03f)), shade);
        p.Shape(v => Math.Max(Circle(v, new Vector2(0.5f, 0.555f), 0.065f), 0.59f - v.Y), new Color(0.55f, 0.15f, 0.15f));
        p.Shape(v => Math.Max(Circle(v, new Vector2(0.5f, 0.555f), 0.055f), Math.Max(0.59f - v.Y, v.Y - 0.6f)), Color.white);
        if (beard)
            p.Shape(v => Math.Max(Ellipse(v, new Vector2(0.5f, 0.55f), new Vector2(0.19f, 0.14f)), Math.Max(0.52f - v.Y, -Math.Max(Ellipse(v, new Vector2(0.5f, 0.6f), new Vector2(0.07f, 0.04f)), 0f))), hair.WithAlpha(0.9f));
        if (moustache) p.Shape(v => Capsule(v, new Vector2(0.45f, 0.57f), new Vector2(0.55f, 0.57f), 0.016f), hair);

        return p.ToTexture(circleMask: true);
    }

    // ---------------- special pictures ----------------

    private static Texture2D PaintDefault()
    {
        var p = new Painter();
        p.Fill(v => Mix(new Color(0.75f, 0.8f, 0.88f), new Color(0.45f, 0.5f, 0.6f), Math.Clamp(v.Y, 0f, 1f)));
        var body = new Color(0.93f, 0.95f, 1f, 0.95f);
        p.Shape(v => RoundBox(v - new Vector2(0.5f, 1f), new Vector2(0.36f, 0.28f), 0.2f), body);
        p.Shape(v => Circle(v, new Vector2(0.5f, 0.42f), 0.19f), body);
        return p.ToTexture(circleMask: true);
    }

    private static Texture2D PaintHouse()
    {
        var p = new Painter();
        p.Fill(v => Mix(new Color(1f, 0.88f, 0.4f), new Color(0.85f, 0.5f, 0.05f), Math.Clamp(Vector2.Distance(v, new Vector2(0.5f, 0.35f)) / 0.6f, 0f, 1f)));
        // A shield with a ball on it.
        p.Shape(v => Math.Min(RoundBox(v - new Vector2(0.5f, 0.42f), new Vector2(0.25f, 0.17f), 0.05f), Triangle(v, new Vector2(0.25f, 0.5f), new Vector2(0.75f, 0.5f), new Vector2(0.5f, 0.84f))), new Color(0.1f, 0.18f, 0.4f));
        p.Shape(v => Circle(v, new Vector2(0.5f, 0.5f), 0.15f), Color.white);
        p.Shape(v => Pentagon(v, new Vector2(0.5f, 0.5f), 0.055f), new Color(0.1f, 0.1f, 0.12f));
        for (int k = 0; k < 5; k++)
        {
            float a = -MathF.PI / 2 + k * MathF.Tau / 5;
            var c = new Vector2(0.5f + MathF.Cos(a) * 0.145f, 0.5f + MathF.Sin(a) * 0.145f);
            p.Shape(v => Math.Max(Circle(v, c, 0.05f), Circle(v, new Vector2(0.5f, 0.5f), 0.15f)), new Color(0.1f, 0.1f, 0.12f));
        }
        return p.ToTexture(circleMask: true);
    }

    private static Texture2D PaintArchive()
    {
        var p = new Painter();
        p.Fill(v => Mix(new Color(0.75f, 0.65f, 0.95f), new Color(0.35f, 0.25f, 0.6f), Math.Clamp(v.Y, 0f, 1f)));
        var paper = new Color(0.97f, 0.94f, 0.85f);
        // A box of records with a label.
        p.Shape(v => RoundBox(v - new Vector2(0.5f, 0.58f), new Vector2(0.27f, 0.2f), 0.03f), new Color(0.6f, 0.42f, 0.25f));
        p.Shape(v => RoundBox(v - new Vector2(0.5f, 0.37f), new Vector2(0.3f, 0.05f), 0.02f), new Color(0.5f, 0.34f, 0.2f));
        for (int k = 0; k < 3; k++)
        {
            float x = 0.38f + k * 0.12f;
            p.Shape(v => RoundBox(v - new Vector2(x, 0.3f), new Vector2(0.045f, 0.06f), 0.01f), paper);
        }
        p.Shape(v => RoundBox(v - new Vector2(0.5f, 0.6f), new Vector2(0.1f, 0.05f), 0.015f), paper);
        return p.ToTexture(circleMask: true);
    }

    /// <summary>A metal ring with a small medal at its foot, drawn over the picture.</summary>
    private static Texture2D PaintFrame(Color light, Color dark)
    {
        var p = new Painter();
        var centre = new Vector2(0.5f, 0.5f);
        Color metal(Vector2 v)
        {
            float k = 0.5f + 0.5f * MathF.Sin(MathF.Atan2(v.Y - 0.5f, v.X - 0.5f) * 2f + 0.8f);
            return Mix(dark, light, k);
        }
        p.Shape(v => MathF.Abs(Vector2.Distance(v, centre) - 0.455f) - 0.04f, metal);
        p.Shape(v => MathF.Abs(Vector2.Distance(v, centre) - 0.455f) - 0.008f, light.WithAlpha(0.55f));
        var medal = new Vector2(0.5f, 0.86f);
        p.Shape(v => Math.Min(Triangle(v, new Vector2(0.4f, 0.72f), new Vector2(0.48f, 0.72f), new Vector2(0.45f, 0.86f)), Triangle(v, new Vector2(0.52f, 0.72f), new Vector2(0.6f, 0.72f), new Vector2(0.55f, 0.86f))), new Color(0.85f, 0.2f, 0.25f));
        p.Shape(v => Circle(v, medal, 0.1f), dark);
        p.Shape(v => Circle(v, medal, 0.08f), metal);
        p.Shape(v => Star(v, medal, 0.055f), light);
        return p.ToTexture(circleMask: false);
    }

    // ---------------- painting ----------------

    /// <summary>Layers shapes onto a square picture in unit coordinates (0,0 top left, 1,1 bottom right).</summary>
    private sealed class Painter
    {
        private readonly Color[] _px = new Color[Size * Size];

        public void Fill(Func<Vector2, Color> colour)
        {
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    var c = colour(At(x, y));
                    ref var d = ref _px[y * Size + x];
                    d = Over(d, c, c.a);
                }
        }

        public void Shape(Func<Vector2, float> distance, Color colour) => Shape(distance, _ => colour);

        /// <summary>Paints where the signed distance is negative, with a soft edge one pixel wide.</summary>
        public void Shape(Func<Vector2, float> distance, Func<Vector2, Color> colour)
        {
            const float pixel = 1f / Size;
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    var v = At(x, y);
                    float cover = Math.Clamp(0.5f - distance(v) / pixel, 0f, 1f);
                    if (cover <= 0f) continue;
                    var c = colour(v);
                    ref var d = ref _px[y * Size + x];
                    d = Over(d, c, cover * c.a);
                }
        }

        public Texture2D ToTexture(bool circleMask)
        {
            var t = new Texture2D(Size, Size);
            const float pixel = 1f / Size;
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    var c = _px[y * Size + x];
                    if (circleMask) c = c.WithAlpha(c.a * Math.Clamp(0.5f - (Vector2.Distance(At(x, y), new Vector2(0.5f, 0.5f)) - 0.5f) / pixel, 0f, 1f));
                    t.SetPixel(x, y, c);
                }
            t.Apply();
            return t;
        }

        private static Vector2 At(int x, int y) => new((x + 0.5f) / Size, (y + 0.5f) / Size);

        private static Color Over(Color dst, Color src, float a)
        {
            float outA = a + dst.a * (1f - a);
            if (outA <= 0f) return Color.clear;
            return new Color((src.r * a + dst.r * dst.a * (1f - a)) / outA, (src.g * a + dst.g * dst.a * (1f - a)) / outA,
                (src.b * a + dst.b * dst.a * (1f - a)) / outA, outA);
        }
    }

    private static Color Mix(Color a, Color b, float k) => new(a.r + (b.r - a.r) * k, a.g + (b.g - a.g) * k, a.b + (b.b - a.b) * k, a.a + (b.a - a.a) * k);
    private static Color Mul(Color c, float k) => new(Math.Min(1f, c.r * k), Math.Min(1f, c.g * k), Math.Min(1f, c.b * k), c.a);

    private static float Circle(Vector2 v, Vector2 c, float r) => Vector2.Distance(v, c) - r;

    private static float Ellipse(Vector2 v, Vector2 c, Vector2 r)
    {
        var q = (v - c) / r;
        float k = q.Length();
        return (k - 1f) * MathF.Min(r.X, r.Y);
    }

    private static float RoundBox(Vector2 v, Vector2 half, float radius)
    {
        var q = Vector2.Abs(v) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static float Capsule(Vector2 v, Vector2 a, Vector2 b, float r)
    {
        var pa = v - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 u, Vector2 w) => u.X * w.Y - u.Y * w.X;
        Vector2 e0 = b - a, e1 = c - b, e2 = a - c, v0 = p - a, v1 = p - b, v2 = p - c;
        Vector2 pq0 = v0 - e0 * Math.Clamp(Vector2.Dot(v0, e0) / Vector2.Dot(e0, e0), 0f, 1f);
        Vector2 pq1 = v1 - e1 * Math.Clamp(Vector2.Dot(v1, e1) / Vector2.Dot(e1, e1), 0f, 1f);
        Vector2 pq2 = v2 - e2 * Math.Clamp(Vector2.Dot(v2, e2) / Vector2.Dot(e2, e2), 0f, 1f);
        float s = MathF.Sign(Cross(e0, e2));
        var d = Vector2.Min(Vector2.Min(new Vector2(Vector2.Dot(pq0, pq0), s * Cross(v0, e0)), new Vector2(Vector2.Dot(pq1, pq1), s * Cross(v1, e1))),
            new Vector2(Vector2.Dot(pq2, pq2), s * Cross(v2, e2)));
        return -MathF.Sqrt(d.X) * MathF.Sign(d.Y);
    }

    private static float Pentagon(Vector2 v, Vector2 c, float r)
    {
        float best = float.MinValue;
        for (int k = 0; k < 5; k++)
        {
            float a = -MathF.PI / 2 + (k + 0.5f) * MathF.Tau / 5;
            var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
            best = MathF.Max(best, Vector2.Dot(v - c, n) - r);
        }
        return best;
    }

    private static float Star(Vector2 v, Vector2 c, float r)
    {
        // Union of two pentagram triangles approximated by five thin triangles from the centre.
        float d = float.MaxValue;
        for (int k = 0; k < 5; k++)
        {
            float a = -MathF.PI / 2 + k * MathF.Tau / 5;
            var tip = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            float a1 = a + MathF.PI / 2, a2 = a - MathF.PI / 2;
            var s1 = c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r * 0.38f;
            var s2 = c + new Vector2(MathF.Cos(a2), MathF.Sin(a2)) * r * 0.38f;
            d = MathF.Min(d, Triangle(v, s1, s2, tip));
        }
        return d;
    }
}
