using System.Numerics;
using Resonanz.Engine.Backend;
using Resonanz.Engine.Scene;

namespace Resonanz.Engine.UI;

/// <summary>
/// The 2D placement of a UI object inside its parent's rectangle, in back-buffer pixels with the
/// origin at the top left and y growing downwards (the renderer's space). Anchors are fractions
/// 0..1 of the parent rectangle (0,0 = its top-left corner, 1,1 = its bottom-right corner);
/// <see cref="offsetMin"/> is added to the anchorMin corner and <see cref="offsetMax"/> to the
/// anchorMax corner. A root (no parent with a RectTransform) is laid out in the window.
/// The rectangle is worked out again when it is read after any placement of the host, its
/// hierarchy or the window's size changed, so a resize reflows everything at once.
/// </summary>
public sealed class RectTransform : Component
{
    private RectTransform? parentRect;
    private long parentLookedAt = -1; // the hierarchy's version when the parent was looked up

    private Vector2 anchorMinField = Vector2.Zero;
    private Vector2 anchorMaxField = Vector2.One;
    private Vector2 offsetMinField = Vector2.Zero;
    private Vector2 offsetMaxField = Vector2.Zero;

    public Vector2 anchorMin
    {
        get => anchorMinField;
        set => Assign(ref anchorMinField, value);
    }

    public Vector2 anchorMax
    {
        get => anchorMaxField;
        set => Assign(ref anchorMaxField, value);
    }

    public Vector2 offsetMin
    {
        get => offsetMinField;
        set => Assign(ref offsetMinField, value);
    }

    public Vector2 offsetMax
    {
        get => offsetMaxField;
        set => Assign(ref offsetMaxField, value);
    }

    // The rectangle as last worked out, valid while no rectangle of the host changed since
    // (the host's layout version) and the window has the same size.
    private long cachedVersion = -1, cachedStructure = -1;
    private int cachedWidth, cachedHeight;
    private Rect cachedRect;

    // A change of any placement of the host makes every remembered rectangle of it stale; changes
    // are rare next to reads (every draw and hit test reads the rectangles up the parents).
    private void Assign(ref Vector2 field, Vector2 value)
    {
        // Compared bit for bit, so a changed sign of zero or a new not-a-number counts too.
        if (BitConverter.SingleToInt32Bits(field.X) != BitConverter.SingleToInt32Bits(value.X)
            || BitConverter.SingleToInt32Bits(field.Y) != BitConverter.SingleToInt32Bits(value.Y))
        {
            field = value;
            if (gameObject is { } go)
            {
                go.Host.LayoutVersion++;
            }
        }
    }

    /// <summary>Point of the rectangle (fractions of its size) that <see cref="anchoredPosition"/> places and sizing keeps still.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>The nearest ancestor's RectTransform, or null at a root.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            long structure = gameObject.Host.Lifecycle.StructureVersion;
            if (parentLookedAt != structure)
            {
                parentLookedAt = structure;
                parentRect = null;
                for (var p = gameObject.Parent; p is not null; p = p.Parent)
                {
                    if (p.GetComponent<RectTransform>() is { } r)
                    {
                        parentRect = r;
                        break;
                    }
                }
            }
            return parentRect;
        }
    }

    /// <summary>The parent's rectangle (the window's at a root).</summary>
    public Rect ParentRectangle => ParentRect?.rect ?? new Rect(0, 0, Host.Window.Width, Host.Window.Height);

    /// <summary>The rectangle in back-buffer pixels.</summary>
    public Rect rect
    {
        get
        {
            var host = gameObject.Host;
            var window = host.Window;
            int width = window.Width, height = window.Height;
            long structure = host.Lifecycle.StructureVersion;
            if (cachedVersion != host.LayoutVersion || cachedStructure != structure || cachedWidth != width || cachedHeight != height)
            {
                // Read first: working the parent out never changes the version.
                long version = host.LayoutVersion;
                var p = ParentRect is { } parent ? parent.rect : new Rect(0, 0, width, height);
                float x0 = p.X + anchorMinField.X * p.Width + offsetMinField.X;
                float y0 = p.Y + anchorMinField.Y * p.Height + offsetMinField.Y;
                float x1 = p.X + anchorMaxField.X * p.Width + offsetMaxField.X;
                float y1 = p.Y + anchorMaxField.Y * p.Height + offsetMaxField.Y;
                cachedRect = new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                cachedVersion = version;
                cachedStructure = structure;
                cachedWidth = width;
                cachedHeight = height;
            }
            return cachedRect;
        }
    }

    /// <summary>Size beyond the anchors' span: offsetMax − offsetMin.</summary>
    public Vector2 sizeDelta
    {
        get => offsetMax - offsetMin;
        set
        {
            var pos = anchoredPosition;
            offsetMin = pos - value * pivot;
            offsetMax = offsetMin + value;
        }
    }

    /// <summary>Position of the pivot relative to the anchors' pivot point.</summary>
    public Vector2 anchoredPosition
    {
        get => offsetMin + sizeDelta * pivot;
        set
        {
            var size = sizeDelta;
            offsetMin = value - size * pivot;
            offsetMax = offsetMin + size;
        }
    }

    /// <summary>Makes the rectangle <paramref name="size"/> pixels along one axis, keeping the anchors and the pivot's place.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var p = ParentRectangle;
        var d = sizeDelta;
        if (axis == Axis.Horizontal)
        {
            d.X = size - p.Width * (anchorMax.X - anchorMin.X);
        }
        else
        {
            d.Y = size - p.Height * (anchorMax.Y - anchorMin.Y);
        }
        sizeDelta = d;
    }

    /// <summary>Anchors and offsets at once.</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        this.anchorMin = anchorMin;
        this.anchorMax = anchorMax;
        this.offsetMin = offsetMin;
        this.offsetMax = offsetMax;
        return this;
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> pixels on every side.</summary>
    public RectTransform Stretch(float inset = 0) => Set(Vector2.Zero, Vector2.One, new(inset, inset), new(-inset, -inset));

    /// <summary>
    /// A fixed-size box: the point <paramref name="anchor"/> of the parent (fractions) holds the
    /// same point of the box, moved by <paramref name="offset"/> pixels.
    /// </summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        anchorMin = anchorMax = pivot = anchor;
        offsetMin = offset - size * anchor;
        offsetMax = offsetMin + size;
        return this;
    }

    /// <summary>Whether <paramref name="point"/> (pixels) lies inside the rectangle.</summary>
    public bool Contains(Vector2 point) => rect.Contains(point);
}

