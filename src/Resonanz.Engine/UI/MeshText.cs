using System.Numerics;
using Resonanz.Engine.Backend;

namespace Resonanz.Engine.UI;

/// <summary>
/// A one-line text whose characters are quads that code may move, bend, scale or fade. Laying
/// out (<see cref="ForceMeshUpdate"/>) measures each character and fills <see cref="vertices"/>
/// with four vertices per character (bottom-left, top-left, top-right, bottom-right) in the
/// text's own space: pixels, x right, y up, origin at the left end of the baseline. Changed
/// vertices are shown after they are pushed back with <see cref="UpdateVertexData"/> (or
/// <see cref="SetVertices"/>). The text is centred (or aligned) in its rectangle; each quad is
/// drawn with <see cref="IRenderer.DrawGlyph"/> in the colour of its first vertex.
/// </summary>
public sealed class MeshText : Graphic
{
    // Share of the character cell below the baseline, for a font without its metrics at hand.
    private const float DescentShare = 0.2f;

    private TextVertex[] vertexBuffer = [];
    private TextVertex[] shown = [];
    private TextCharacterInfo[] characters = [];
    private int laidCount;
    private string textField = "";
    private float fontSizeField = UITheme.HeadingSize;
    private bool boldField;
    private float width, cellHeight;

    public MeshText()
    {
        raycastTarget = false;
    }

    /// <summary>Horizontal place of the line in the rectangle (the line is always centred vertically).</summary>
    public TextAnchor alignment = TextAnchor.MiddleCenter;

    /// <summary>Set by any change of text, size, weight or colour; cleared by <see cref="ForceMeshUpdate"/>.</summary>
    public bool havePropertiesChanged { get; set; } = true;

    public string text
    {
        get => textField;
        set
        {
            value ??= "";
            if (value != textField)
            {
                textField = value;
                havePropertiesChanged = true;
            }
        }
    }

    public float fontSize
    {
        get => fontSizeField;
        set
        {
            if (value != fontSizeField)
            {
                fontSizeField = value;
                havePropertiesChanged = true;
            }
        }
    }

    public bool bold
    {
        get => boldField;
        set
        {
            if (value != boldField)
            {
                boldField = value;
                havePropertiesChanged = true;
            }
        }
    }

    /// <summary>The text colour as bytes; setting it marks the text changed.</summary>
    public Color32 color32
    {
        get => Color32.From(color);
        set
        {
            color = value.ToColor();
            havePropertiesChanged = true;
        }
    }

    /// <summary>Characters laid out by the last <see cref="ForceMeshUpdate"/>.</summary>
    public int characterCount => laidCount;

    public ReadOnlySpan<TextCharacterInfo> characterInfo => characters.AsSpan(0, laidCount);

    /// <summary>The editable vertices, four per character; push changes with <see cref="UpdateVertexData"/>.</summary>
    public Span<TextVertex> vertices => vertexBuffer.AsSpan(0, laidCount * 4);

    /// <summary>All character quads (the same span as <see cref="vertices"/>).</summary>
    public Span<TextVertex> GetCharacterQuads() => vertices;

    /// <summary>The four vertices of character <paramref name="index"/>.</summary>
    public Span<TextVertex> GetCharacterQuad(int index) => vertexBuffer.AsSpan(index * 4, 4);

    /// <summary>Left and right end of the laid-out line in text space (0 and the line's width).</summary>
    public (float minX, float maxX) bounds => (0, width);

    /// <summary>Lays the text out again from its properties, replacing both the editable and the shown vertices.</summary>
    public void ForceMeshUpdate()
    {
        havePropertiesChanged = false;
        var renderer = Host.Renderer;
        int n = textField.Length;
        laidCount = n;
        if (characters.Length < n)
        {
            characters = new TextCharacterInfo[n];
            vertexBuffer = new TextVertex[n * 4];
            shown = new TextVertex[n * 4];
        }
        cellHeight = Math.Max(renderer.MeasureText("Ag", fontSizeField, boldField).Y, fontSizeField);
        float descent = cellHeight * DescentShare, ascent = cellHeight - descent;
        var col = Color32.From(color);
        float x = 0;
        for (int i = 0; i < n; i++)
        {
            char ch = textField[i];
            // Positions from the measured prefix keep the font's spacing between pairs.
            float start = i == 0 ? 0 : renderer.MeasureText(textField[..i], fontSizeField, boldField).X;
            float advance = renderer.MeasureText(ch.ToString(), fontSizeField, boldField).X;
            characters[i] = new TextCharacterInfo(ch, !char.IsWhiteSpace(ch), i * 4, 0, start, advance);
            vertexBuffer[i * 4] = new TextVertex(new Vector3(start, -descent, 0), col);
            vertexBuffer[i * 4 + 1] = new TextVertex(new Vector3(start, ascent, 0), col);
            vertexBuffer[i * 4 + 2] = new TextVertex(new Vector3(start + advance, ascent, 0), col);
            vertexBuffer[i * 4 + 3] = new TextVertex(new Vector3(start + advance, -descent, 0), col);
            x = start + advance;
        }
        width = n == 0 ? 0 : Math.Max(x, renderer.MeasureText(textField, fontSizeField, boldField).X);
        UpdateVertexData();
    }

    /// <summary>Pushes the editable vertices (positions and colours) to what is drawn.</summary>
    public void UpdateVertexData() => vertexBuffer.AsSpan(0, laidCount * 4).CopyTo(shown);

    /// <summary>Replaces the vertices with <paramref name="newVertices"/> (four per laid-out character) and pushes them.</summary>
    public void SetVertices(ReadOnlySpan<TextVertex> newVertices)
    {
        if (newVertices.Length != laidCount * 4)
        {
            throw new ArgumentException($"Expected {laidCount * 4} vertices, got {newVertices.Length}", nameof(newVertices));
        }
        newVertices.CopyTo(vertexBuffer);
        UpdateVertexData();
    }

    /// <summary>Where the text-space origin lies on screen now.</summary>
    public Vector2 Origin
    {
        get
        {
            var r = rect;
            int h = (int)alignment % 3;
            float x = h switch
            {
                0 => r.X,
                1 => r.X + (r.Width - width) / 2,
                _ => r.Right - width,
            };
            float top = r.Y + (r.Height - cellHeight) / 2;
            return new Vector2(x, top + cellHeight * (1 - DescentShare));
        }
    }

    /// <summary>A text-space point on screen.</summary>
    public Vector2 ToScreen(Vector3 p)
    {
        var o = Origin;
        return new Vector2(o.X + p.X, o.Y - p.Y);
    }

    public override void Draw(IRenderer renderer)
    {
        if (havePropertiesChanged)
        {
            ForceMeshUpdate();
        }
        var o = Origin;
        for (int i = 0; i < laidCount; i++)
        {
            if (!characters[i].isVisible)
            {
                continue;
            }
            int k = i * 4;
            var c = shown[k].color;
            if (c.a == 0)
            {
                continue;
            }
            renderer.DrawGlyph(characters[i].character, fontSizeField,
                new Vector2(o.X + shown[k + 1].position.X, o.Y - shown[k + 1].position.Y),
                new Vector2(o.X + shown[k + 2].position.X, o.Y - shown[k + 2].position.Y),
                new Vector2(o.X + shown[k].position.X, o.Y - shown[k].position.Y),
                c.ToColor(), boldField);
        }
    }
}
