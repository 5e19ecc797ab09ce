using System.Numerics;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Ui.Rendering;

namespace Ovrane.Platform.Ui.Widgets;

/// <summary>
/// A rectangle of colour, optionally textured: the whole texture, nine slices of it, or a part
/// cut from the left. Texture coordinates put (0, 0) at the texture's top-left corner.
/// </summary>
public sealed class Image : Graphic
{
    private Texture2D? _texture;
    private ImageType _type;
    private Vector4 _border;
    private float _borderScale = 1f;
    private float _fillAmount = 1f;
    private bool _fillCenter = true;

    public Texture2D? Texture
    {
        get => _texture;
        set
        {
            _texture = value;
            SetVerticesDirty();
        }
    }

    public ImageType Type
    {
        get => _type;
        set
        {
            _type = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Nine-slice borders in texture pixels: left, bottom, right, top.</summary>
    public Vector4 Border
    {
        get => _border;
        set
        {
            _border = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Canvas units per texture pixel of the nine-slice borders.</summary>
    public float BorderScale
    {
        get => _borderScale;
        set
        {
            _borderScale = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The shown fraction of a <see cref="ImageType.Filled"/> image, from the left.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            _fillAmount = Math.Clamp(value, 0f, 1f);
            SetVerticesDirty();
        }
    }

    /// <summary>Whether a sliced image draws its centre.</summary>
    public bool FillCenter
    {
        get => _fillCenter;
        set
        {
            _fillCenter = value;
            SetVerticesDirty();
        }
    }

    public override Texture2D? MainTexture => _texture ?? base.MainTexture;

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        Rect r = RectTransform.Rect;
        Color32 c = Color.ToColor32();
        switch (_type)
        {
            case ImageType.Sliced when _texture is not null && _border != Vector4.Zero:
                AddSliced(mesh, r, c, _texture);
                break;
            case ImageType.Filled:
                if (_fillAmount > 0f)
                {
                    AddQuad(mesh, c, r.XMin, r.YMin, r.XMin + r.Width * _fillAmount, r.YMax, 0, 0, _fillAmount, 1);
                }
                break;
            default:
                AddQuad(mesh, c, r.XMin, r.YMin, r.XMax, r.YMax, 0, 0, 1, 1);
                break;
        }
    }

    private void AddSliced(MeshBuilder mesh, Rect r, Color32 c, Texture2D texture)
    {
        // Borders in canvas units; when the rectangle is too small for both borders they shrink together.
        float left = _border.X * _borderScale, bottom = _border.Y * _borderScale;
        float right = _border.Z * _borderScale, top = _border.W * _borderScale;
        if (left + right > r.Width && left + right > 0)
        {
            float k = r.Width / (left + right);
            left *= k;
            right *= k;
        }
        if (bottom + top > r.Height && bottom + top > 0)
        {
            float k = r.Height / (bottom + top);
            bottom *= k;
            top *= k;
        }
        Span<float> xs = [r.XMin, r.XMin + left, r.XMax - right, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + bottom, r.YMax - top, r.YMax];
        Span<float> us = [0, _border.X / texture.Width, 1 - _border.Z / texture.Width, 1];
        // Texture rows run from the top, so v grows as y falls.
        Span<float> vs = [1, 1 - _border.Y / texture.Height, _border.W / texture.Height, 0];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !_fillCenter)
                {
                    continue;
                }
                if (xs[col + 1] <= xs[col] || ys[row + 1] <= ys[row])
                {
                    continue;
                }
                AddQuad(mesh, c, xs[col], ys[row], xs[col + 1], ys[row + 1], us[col], vs[row + 1], us[col + 1], vs[row]);
            }
        }
    }

    /// <summary>Adds a quad from (x0, y0) to (x1, y1) with texture coordinates (u0, v0) at its top-left and (u1, v1) at its bottom-right.</summary>
    private static void AddQuad(MeshBuilder mesh, Color32 c, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        Span<UiVertex> quad =
        [
            UiVertex.At(new Vector2(x0, y1), c, new Vector2(u0, v0)),
            UiVertex.At(new Vector2(x1, y1), c, new Vector2(u1, v0)),
            UiVertex.At(new Vector2(x1, y0), c, new Vector2(u1, v1)),
            UiVertex.At(new Vector2(x0, y0), c, new Vector2(u0, v1)),
        ];
        mesh.AddQuad(quad);
    }
}
