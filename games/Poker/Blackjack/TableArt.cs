using System.Numerics;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Ui;
using Ovrane.Platform.Ui.Rendering;

namespace A_QMV.HotFix.Blackjack;

/// <summary>
/// The table's pictures, painted once at start: the felt, card faces and backs, the suits, chips
/// and the rounded shapes of buttons and panels. Shapes are sampled several times per pixel, so
/// their edges are smooth at the sizes the table draws them. White pictures are tinted by the
/// image that shows them.
/// </summary>
internal sealed class TableArt
{
    /// <summary>Texture pixels per canvas unit of the card pictures; drawn at half size they stay sharp on large screens.</summary>
    public const int CardScale = 2;

    public const int CardWidth = 150;
    public const int CardHeight = 210;

    private TableArt(Rules rules)
    {
        Felt = Paint("Felt", 960, 540, 2, PaintFelt);
        CardFace = Paint("Card face", CardWidth * CardScale, CardHeight * CardScale, 3, PaintCardFace);
        Color back = ParseColor(rules.CardBackColor, new Color(0.56f, 0.11f, 0.17f));
        Color accent = ParseColor(rules.CardBackAccent, new Color(0.85f, 0.66f, 0.23f));
        CardBack = Paint("Card back", CardWidth * CardScale, CardHeight * CardScale, 3, (x, y) => PaintCardBack(x, y, back, accent));
        CardShadow = Paint("Card shadow", 96, 128, 1, PaintShadow);
        Suits = new Dictionary<Suit, Texture2D>
        {
            [Suit.Spades] = Paint("Spade", 128, 128, 4, (x, y) => Mask(InSpade(x, y))),
            [Suit.Hearts] = Paint("Heart", 128, 128, 4, (x, y) => Mask(InHeart(x, y))),
            [Suit.Diamonds] = Paint("Diamond", 128, 128, 4, (x, y) => Mask(MathF.Abs(x) / 0.74f + MathF.Abs(y) / 0.98f <= 1f)),
            [Suit.Clubs] = Paint("Club", 128, 128, 4, (x, y) => Mask(InClub(x, y))),
        };
        Rounded = Paint("Rounded", 64, 64, 4, (x, y) => Mask(InRoundedBox(x, y, 1f, 1f, 0.75f)));
        ButtonFace = Paint("Button", 96, 96, 4, PaintButton);
        Frame = Paint("Frame", 64, 64, 4, (x, y) => Mask(InRoundedBox(x, y, 1f, 1f, 0.4f) && !InRoundedBox(x, y, 0.88f, 0.88f, 0.3f)));
        Ring = Paint("Ring", 256, 256, 3, PaintRing);
        Speaker = Paint("Speaker", 96, 96, 4, (x, y) => Mask(InSpeaker(x, y) || InSoundWaves(x, y)));
        SpeakerMuted = Paint("Speaker muted", 96, 96, 4, (x, y) => Mask(InSpeaker(x, y) || InCross(x - 0.5f, y)));
    }

    public Texture2D Felt { get; }

    public Texture2D CardFace { get; }

    public Texture2D CardBack { get; }

    /// <summary>A soft dark blur the size of a card plus its spread; drawn under each card.</summary>
    public Texture2D CardShadow { get; }

    public IReadOnlyDictionary<Suit, Texture2D> Suits { get; }

    /// <summary>A white rounded square for nine-slice panels; its corner radius is 24 texture pixels.</summary>
    public Texture2D Rounded { get; }

    /// <summary>A rounded, lit button face for nine slices (border 32).</summary>
    public Texture2D ButtonFace { get; }

    /// <summary>A thin rounded outline for nine slices (border 16).</summary>
    public Texture2D Frame { get; }

    /// <summary>The gold ring of the betting spot.</summary>
    public Texture2D Ring { get; }

    /// <summary>A white speaker sending out sound: the sound is on.</summary>
    public Texture2D Speaker { get; }

    /// <summary>The speaker crossed out: the sound is off.</summary>
    public Texture2D SpeakerMuted { get; }

    public static Color RedSuit => new(0.78f, 0.11f, 0.13f);

    public static Color BlackSuit => new(0.1f, 0.1f, 0.12f);

    public static Color Gold => new(0.91f, 0.77f, 0.42f);

    public static TableArt Create(Rules rules) => new(rules);

    /// <summary>A chip of the given colour with white edge spots and an inlaid ring.</summary>
    public static Texture2D Chip(Color color) => Paint("Chip", 160, 160, 3, (x, y) => PaintChip(x, y, color));

    private static Color ParseColor(string text, Color fallback) => Color.TryParseHtml(text, out Color c) ? c : fallback;

    /// <summary>
    /// Paints a picture from a function of the point: x from -1 (left) to 1 (right) and y from -1
    /// (bottom) to 1 (top) scaled to keep the aspect, returning a straight-alpha colour.
    /// </summary>
    private static Texture2D Paint(string name, int width, int height, int samples, Func<float, float, Color> shade)
    {
        byte[] rgba = new byte[width * height * 4];
        float aspect = (float)height / width;
        Parallel.For(0, height, py =>
        {
            for (int px = 0; px < width; px++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < samples; sy++)
                {
                    for (int sx = 0; sx < samples; sx++)
                    {
                        float x = ((px + (sx + 0.5f) / samples) / width) * 2f - 1f;
                        float y = (1f - (py + (sy + 0.5f) / samples) / height * 2f) * aspect;
                        Color c = shade(x, y);
                        r += c.R * c.A;
                        g += c.G * c.A;
                        b += c.B * c.A;
                        a += c.A;
                    }
                }
                int i = (py * width + px) * 4;
                float n = samples * samples;
                rgba[i + 3] = ToByte(a / n);
                if (a > 0)
                {
                    rgba[i] = ToByte(r / a);
                    rgba[i + 1] = ToByte(g / a);
                    rgba[i + 2] = ToByte(b / a);
                }
            }
        });
        return new Texture2D(width, height, rgba, name);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static Color Dim(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    private static Color Mask(bool inside) => inside ? Color.White : Color.Clear;

    private static bool InRoundedBox(float x, float y, float halfWidth, float halfHeight, float radius)
    {
        float qx = MathF.Abs(x) - (halfWidth - radius);
        float qy = MathF.Abs(y) - (halfHeight - radius);
        if (qx <= 0 || qy <= 0)
        {
            return qx <= radius && qy <= radius;
        }
        return qx * qx + qy * qy <= radius * radius;
    }

    /// <summary>The classic heart curve (x² + y² − 1)³ ≤ x²y³, lobes up and point down, fitted to about ±0.9.</summary>
    private static bool InHeart(float x, float y)
    {
        float u = x / 0.79f;
        float v = y / 0.79f + 0.12f;
        float k = u * u + v * v - 1f;
        return k * k * k - u * u * v * v * v <= 0f;
    }

    private static bool InSpade(float x, float y)
    {
        // An upside-down heart for the blade and a flared stem below it.
        if (InHeart(x * 1.1f, -(y - 0.22f) * 1.1f))
        {
            return true;
        }
        return InStem(x, y);
    }

    private static bool InClub(float x, float y)
    {
        const float r = 0.36f;
        static bool Circle(float x, float y, float cx, float cy) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;
        return Circle(x, y, 0f, 0.46f) || Circle(x, y, -0.42f, -0.12f) || Circle(x, y, 0.42f, -0.12f)
            || (MathF.Abs(x) < 0.2f && y > -0.2f && y < 0.4f) || InStem(x, y);
    }

    private static bool InSpeaker(float x, float y)
    {
        // A small box and the cone widening from it to the right.
        if (x >= -0.8f && x <= -0.42f && MathF.Abs(y) <= 0.26f)
        {
            return true;
        }
        if (x < -0.42f || x > 0.05f)
        {
            return false;
        }
        float half = 0.26f + (x + 0.42f) / 0.47f * 0.42f;
        return MathF.Abs(y) <= half;
    }

    private static bool InSoundWaves(float x, float y)
    {
        if (x < 0.12f)
        {
            return false;
        }
        float r = MathF.Sqrt((x + 0.05f) * (x + 0.05f) + y * y);
        bool inCone = MathF.Abs(MathF.Atan2(y, x + 0.05f)) < 0.8f;
        return inCone && (MathF.Abs(r - 0.42f) < 0.07f || MathF.Abs(r - 0.72f) < 0.07f);
    }

    private static bool InCross(float x, float y)
    {
        const float half = 0.3f;
        if (MathF.Abs(x) > half || MathF.Abs(y) > half)
        {
            return false;
        }
        return MathF.Abs(x - y) < 0.1f || MathF.Abs(x + y) < 0.1f;
    }

    private static bool InStem(float x, float y)
    {
        if (y > -0.15f || y < -0.9f)
        {
            return false;
        }
        // The stem widens towards its foot along a gentle curve.
        float t = (-0.15f - y) / 0.75f;
        float half = 0.07f + 0.3f * t * t;
        return MathF.Abs(x) <= half;
    }

    private static Color PaintFelt(float x, float y)
    {
        // x in [-1, 1], y in [-0.5625, 0.5625]; the table's straight edge is at the top and the
        // padded rail curves round the player's side.
        var p = new Vector2(x * 960f, y * 960f);
        Vector2 centre = new(0, 710f);
        float e = Ellipse(p - centre, 1500f, 1070f);
        float railInner = e;
        float railOuter = Ellipse(p - centre, 1540f, 1110f);
        float noise = Hash(x * 913.1f, y * 317.7f) * 0.025f - 0.0125f;
        if (railInner <= 0f)
        {
            float d = Vector2.Distance(p, new Vector2(0, 120f)) / 1200f;
            float light = 1f - 0.55f * MathF.Min(1f, d * d);
            var felt = new Color(0.09f + noise, 0.42f * light + 0.06f + noise, 0.24f * light + 0.05f + noise);
            // A thin gold line printed on the felt a little inside the rail.
            float line = MathF.Abs(Ellipse(p - centre, 1440f, 1010f));
            if (line < 2.2f)
            {
                return Color.Lerp(felt, Gold, 0.55f * (1f - line / 2.2f));
            }
            return felt;
        }
        if (railOuter <= 0f)
        {
            // Padded leather: lit along its middle.
            float t = railInner / (railInner - railOuter);
            float shade = 0.55f + 0.45f * MathF.Sin(t * MathF.PI);
            return new Color(0.26f * shade + noise, 0.13f * shade + noise, 0.07f * shade + noise);
        }
        float wood = 0.5f + 0.5f * MathF.Sin(y * 60f + MathF.Sin(x * 7f) * 3f);
        return new Color(0.13f + wood * 0.03f + noise, 0.075f + wood * 0.02f + noise, 0.045f + noise);
    }

    /// <summary>Signed distance to an ellipse's edge, approximately, in the units of the point.</summary>
    private static float Ellipse(Vector2 p, float a, float b)
    {
        float k = MathF.Sqrt(p.X * p.X / (a * a) + p.Y * p.Y / (b * b));
        return (k - 1f) * MathF.Min(a, b);
    }

    private static float Hash(float x, float y)
    {
        float h = MathF.Sin(x * 12.9898f + y * 78.233f) * 43758.547f;
        return h - MathF.Floor(h);
    }

    private static Color PaintCardFace(float x, float y)
    {
        // x in [-1, 1], y in [-1.4, 1.4].
        if (!InRoundedBox(x, y, 1f, 1.4f, 0.16f))
        {
            return Color.Clear;
        }
        if (!InRoundedBox(x, y, 0.985f, 1.385f, 0.15f))
        {
            return new Color(0.72f, 0.72f, 0.7f);
        }
        float shade = 0.985f - 0.02f * (y + 1.4f) / 2.8f;
        return new Color(shade, shade, shade * 0.97f);
    }

    private static Color PaintCardBack(float x, float y, Color back, Color accent)
    {
        if (!InRoundedBox(x, y, 1f, 1.4f, 0.16f))
        {
            return Color.Clear;
        }
        if (!InRoundedBox(x, y, 0.985f, 1.385f, 0.15f))
        {
            return new Color(0.72f, 0.72f, 0.7f);
        }
        if (!InRoundedBox(x, y, 0.88f, 1.28f, 0.08f))
        {
            return new Color(0.98f, 0.98f, 0.96f);
        }
        if (!InRoundedBox(x, y, 0.8f, 1.2f, 0.05f))
        {
            return Dim(back, 0.8f);
        }
        if (!InRoundedBox(x, y, 0.76f, 1.16f, 0.04f))
        {
            return accent;
        }
        // A lattice of diamonds with a small dot in each.
        float u = (x + y) * 6f;
        float v = (x - y) * 6f;
        float fu = u - MathF.Floor(u);
        float fv = v - MathF.Floor(v);
        bool line = fu < 0.09f || fv < 0.09f;
        float cu = fu - 0.5f, cv = fv - 0.5f;
        bool dot = cu * cu + cv * cv < 0.03f;
        Color baseColor = Color.Lerp(Dim(back, 0.85f), back, 0.5f + 0.5f * MathF.Cos(y * 1.3f));
        return line ? Color.Lerp(baseColor, accent, 0.55f) : dot ? Color.Lerp(baseColor, accent, 0.35f) : baseColor.WithAlpha(1f);
    }

    private static Color PaintShadow(float x, float y)
    {
        // The card fills the middle 150/174 by 210/234 of the picture; the blur spreads over the rest.
        float aspect = 128f / 96f;
        float qx = MathF.Max(0f, MathF.Abs(x) - 0.72f);
        float qy = MathF.Max(0f, MathF.Abs(y) - (aspect - 0.28f));
        float d = MathF.Sqrt(qx * qx + qy * qy) / 0.28f;
        float a = MathF.Max(0f, 1f - d);
        return new Color(0, 0, 0, 0.55f * a * a);
    }

    private static Color PaintButton(float x, float y)
    {
        if (!InRoundedBox(x, y, 1f, 1f, 0.6f))
        {
            return Color.Clear;
        }
        if (!InRoundedBox(x, y, 0.93f, 0.93f, 0.54f))
        {
            return new Color(0.45f, 0.45f, 0.45f);
        }
        // Lit from above, with a soft highlight across the top half.
        float t = (y + 1f) / 2f;
        float shade = 0.72f + 0.28f * t;
        if (y > 0.2f && InRoundedBox(x, y - 0.45f, 0.8f, 0.4f, 0.35f))
        {
            shade = MathF.Min(1f, shade + 0.08f);
        }
        return new Color(shade, shade, shade);
    }

    private static Color PaintRing(float x, float y)
    {
        float r = MathF.Sqrt(x * x + y * y);
        if (r > 0.98f)
        {
            return Color.Clear;
        }
        if (r > 0.92f)
        {
            return Color.White;
        }
        if (r > 0.86f)
        {
            return Color.Clear;
        }
        // A faint fill marks the spot.
        return new Color(1, 1, 1, r > 0.83f ? 0.9f : 0.08f);
    }

    private static Color PaintChip(float x, float y, Color color)
    {
        float r = MathF.Sqrt(x * x + y * y);
        if (r > 0.98f)
        {
            return Color.Clear;
        }
        if (r > 0.94f)
        {
            return Dim(color, 0.65f);
        }
        float angle = MathF.Atan2(y, x);
        if (r > 0.7f)
        {
            // Six white spots round the edge.
            float sector = (angle / (MathF.PI * 2f) * 6f + 6.25f) % 1f;
            return sector < 0.5f ? new Color(0.96f, 0.96f, 0.94f) : color;
        }
        if (r > 0.64f)
        {
            return Dim(color, 0.75f);
        }
        if (r > 0.6f)
        {
            float dash = (angle / (MathF.PI * 2f) * 24f + 24f) % 1f;
            return dash < 0.6f ? new Color(0.96f, 0.96f, 0.94f) : color;
        }
        float light = 0.92f + 0.08f * y;
        return new Color(color.R * light, color.G * light, color.B * light);
    }
}
