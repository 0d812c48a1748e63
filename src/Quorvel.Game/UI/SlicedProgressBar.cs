using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// A progress bar that stretches a nine-slice image along one direction, so its rounded ends keep their shape
/// at every fill. The far edge moves; the near edge stays where the bar was laid out.
/// </summary>
public sealed class SlicedProgressBar : Component
{
    public enum FillDirection
    {
        LEFT_TO_RIGHT = 0,
        RIGHT_TO_LEFT = 1,
        TOP_TO_BOTTOM = 2,
        BOTTOM_TO_TOP = 3,
    }

    // Settings of the template.
    private FillDirection m_fillDirection = FillDirection.LEFT_TO_RIGHT;
    private float m_initialFill = 0f;
    private float m_minimumSize = 0f;

    private Image? m_image;
    private Element? m_rectTransform;
    private Vector2 m_originalSize;
    private float m_fill;
    private bool m_initialized;

    /// <summary>0..1; the bar is never shorter than its minimum size.</summary>
    public float fillAmount
    {
        get => m_fill;
        set
        {
            if (!m_initialized)
            {
                Init();
            }

            m_fill = Mathf.Clamp01(value);
            Element rt = m_rectTransform!;
            switch (m_fillDirection)
            {
                case FillDirection.LEFT_TO_RIGHT:
                case FillDirection.RIGHT_TO_LEFT:
                    SetPivot(new Vector2(m_fillDirection == FillDirection.LEFT_TO_RIGHT ? 0f : 1f, rt.pivot.Y));
                    rt.SetSizeWithCurrentAnchors(true, MathF.Max(m_minimumSize, m_originalSize.X * m_fill));
                    rt.SetSizeWithCurrentAnchors(false, m_originalSize.Y);
                    break;
                case FillDirection.TOP_TO_BOTTOM:
                case FillDirection.BOTTOM_TO_TOP:
                    SetPivot(new Vector2(rt.pivot.X, m_fillDirection == FillDirection.TOP_TO_BOTTOM ? 1f : 0f));
                    rt.SetSizeWithCurrentAnchors(false, MathF.Max(m_minimumSize, m_originalSize.Y * m_fill));
                    rt.SetSizeWithCurrentAnchors(true, m_originalSize.X);
                    break;
            }
        }
    }

    /// <summary>Remembers the full size of the bar as laid out.</summary>
    public void Init()
    {
        m_image = GetComponent<Image>();
        if (m_image == null || m_image.type != Image.Type.Sliced)
        {
            Log.Error("This component only works on sliced images");
        }

        m_rectTransform = rectTransform;
        Rect r = m_rectTransform.rect;
        m_originalSize = new Vector2(r.width, r.height);
        m_initialized = true;
    }

    /// <summary>The image's opacity.</summary>
    public void SetAlpha(float alpha) => Utils.SetAlpha(m_image ?? GetComponent<Image>(), alpha);

    protected override void Start()
    {
        if (!m_initialized)
        {
            Init();
            fillAmount = m_initialFill;
        }
    }

    // Moves the pivot without moving the bar on screen.
    private void SetPivot(Vector2 pivot)
    {
        Element rt = m_rectTransform!;
        Vector2 old = rt.pivot;
        if (old == pivot)
        {
            return;
        }

        Vector3 before = rt.localPosition;
        Rect r = rt.rect;
        Vector3 scale = rt.localScale;
        var shift = new Vector3((pivot.X - old.X) * r.width * scale.X, (pivot.Y - old.Y) * r.height * scale.Y, 0f);
        rt.pivot = pivot;
        rt.localPosition = before + Vector3.Transform(shift, rt.localRotation);
    }
}
