/*
 * Covers the reusing list view, text whose glyph quads can be edited, translated labels and labels
 * that show numbers. The list tests supply rows through Names, which asks the list for a cell and
 * fills it; NameCell.Make is called when the list needs a new one. Scrolling and dragging are
 * scripted and need frames to take effect, while text, translation and number changes are read
 * back directly. Positions rest on the fixed glyph widths of the headless renderer.
 */
using System.Numerics;
using Resonanz.Engine.Backend;
using Resonanz.Engine.Scene;
using Resonanz.Engine.UI;

namespace Resonanz.Engine.Tests.UI;

public class ListAndTextTests
{
    private sealed class NameCell : ListCell
    {
        public Label Text = null!;
        public Button Connect = null!;
        public Action<int>? OnConnect;

        public static NameCell Make(GameObject parent)
        {
            var go = UIBuilder.Object(parent, "Cell");
            var cell = go.AddComponent<NameCell>();
            cell.Text = UIBuilder.Label(go, "Name", "");
            cell.Connect = UIBuilder.Button(go, "Connect", "Connect").At(new(1, 0.5f), new(120, 40));
            // Wired once when the cell is made, but the callback and the index are looked up at
            // the click, so a reused cell reports the row it shows now.
            cell.Connect.onClick += () => cell.OnConnect?.Invoke(cell.dataIndex);
            return cell;
        }
    }

    /// <summary>
    /// Keeps the caller's list rather than a copy, so items added later count after ReloadData.
    /// </summary>
    private sealed class Names(List<string> items) : IListViewDataSource
    {
        public readonly List<string> Pressed = [];

        public int GetNumberOfCells(ListView listView) => items.Count;

        public float GetCellViewSize(ListView listView, int dataIndex) => 150;

        public ListCell GetCellView(ListView listView, int dataIndex, int cellIndex)
        {
            // The cell may have shown another row before, so everything that depends on the row
            // must be set again here.
            var cell = listView.GetCellView(NameCell.Make);
            cell.Text.text = items[dataIndex];
            // Assigned, not added: with += a reused cell would report one press several times.
            cell.OnConnect = i => Pressed.Add(items[i]);
            return cell;
        }
    }

    [Fact]
    public void The_list_makes_only_the_rows_that_fit_and_reuses_them_as_it_scrolls()
    {
        var f = new UiFixture(1280, 720);
        var items = Enumerable.Range(0, 30).Select(i => $"Device {i}").ToList();
        var view = UIBuilder.Object(f.Canvas, "List").AddComponent<ListView>().At(Vector2.Zero, new(600, 500), new(100, 100));
        var source = new Names(items);
        view.dataSource = source;
        f.Frame();

        // 500 px hold three rows of 150 with 8 px between them.
        Assert.Equal(["Device 0", "Device 1", "Device 2"], view.ActiveCells.Select(c => ((NameCell)c).Text.text));
        // The second row starts one row and one gap down: 100 + 150 + 8 = 258.
        Assert.Equal(new Rect(100, 258, 600, 150), view.ActiveCells[1].rect);

        // The pointer has to be over the list for the wheel to reach it. 40 steps are more than
        // the 27 possible, so this also tests the stop at the end.
        for (int i = 0; i < 40; i++)
        {
            f.Pointer.MovePointer(new(300, 300));
            f.Pointer.Scroll(-1);
            f.Frame();
        }
        Assert.Equal(27, view.FirstVisibleIndex);   // held where the last row is still full
        Assert.Equal(["Device 27", "Device 28", "Device 29"], view.ActiveCells.Select(c => ((NameCell)c).Text.text));
        // All 30 rows have passed by, yet no more than one cell beyond the visible three was made.
        Assert.InRange(view.CreatedCellCount, 3, 4);

        // This cell has been through other rows, so the press shows whether its index was kept up
        // to date.
        f.Click(UiFixture.CenterOf(((NameCell)view.ActiveCells[2]).Connect));
        Assert.Equal(["Device 29"], source.Pressed);

        items.Add("Device 30");
        view.ReloadData();
        // Reloading returns to the top and must still use the cells already made.
        Assert.Equal(0, view.FirstVisibleIndex);
        Assert.Equal("Device 0", ((NameCell)view.ActiveCells[0]).Text.text);
        Assert.InRange(view.CreatedCellCount, 3, 4);
    }

    [Fact]
    public void Dragging_the_list_scrolls_by_whole_rows()
    {
        var f = new UiFixture();
        var view = UIBuilder.Object(f.Canvas, "List").AddComponent<ListView>().At(Vector2.Zero, new(600, 500));
        view.dataSource = new Names([.. Enumerable.Range(0, 10).Select(i => $"D{i}")]);
        f.Frame();
        f.Pointer.PressPointer(new(50, 400));
        f.Frame();
        // A row takes 150 + 8 = 158 px. The drag goes up by 2 × 158 + 20 = 336 px, and the odd 20
        // px do not count as a row.
        f.Pointer.MovePointer(new(50, 400 - 2 * 158 - 20));
        f.Frame();
        f.Pointer.ReleasePointer();
        f.Frame();
        Assert.Equal(2, view.FirstVisibleIndex);
    }

    [Fact]
    public void Mesh_text_quads_can_be_read_changed_and_pushed_back()
    {
        var f = new UiFixture();
        var title = UIBuilder.Object(f.Canvas, "Title").AddComponent<MeshText>().At(Vector2.Zero, new(400, 100));
        title.fontSize = 20;
        title.text = "Ab c";
        // Lays the text out now, so the quads can be read without a frame.
        title.ForceMeshUpdate();

        // Headless glyphs are 11 px wide at 20 px; the cell is 24 px high, 4.8 px of it below the baseline.
        Assert.Equal(4, title.characterCount);
        // Four corners for each of the four characters; the blank has a quad too, but is marked
        // invisible.
        Assert.Equal(16, title.GetCharacterQuads().Length);
        Assert.False(title.characterInfo[2].isVisible);
        var b = title.GetCharacterQuad(1);
        // Corner 0 is the lower left and corner 2 the upper right. In the mesh y points up from
        // the baseline: −4.8 at the bottom, 24 − 4.8 = 19.2 at the top.
        Assert.Equal(new Vector3(11, -4.8f, 0), b[0].position);
        Assert.Equal(new Vector3(22, 19.2f, 0), b[2].position);
        Assert.Equal((0f, 44f), title.bounds);

        // Lift the "b" by 10 px and fade it: nothing shows until the change is pushed.
        for (int i = 0; i < 4; i++)
        {
            b[i].position += new Vector3(0, 10, 0);
            b[i].color = b[i].color with { a = 5 };
        }
        var before = f.Render().Glyphs.Single(g => g.Ch == 'b');
        title.UpdateVertexData();
        var after = f.Render().Glyphs.Single(g => g.Ch == 'b');
        // On screen y points down, so raising the mesh by 10 lowers the screen y by 10.
        Assert.Equal(before.TopLeft - new Vector2(0, 10), after.TopLeft);
        Assert.Equal(5 / 255f, after.Color.A, 4);
        Assert.Equal(3, f.Render().Glyphs.Count);   // the blank is not drawn

        // A change of the text lays it out again and drops the edits.
        title.text = "Ab";
        Assert.True(title.havePropertiesChanged);
        var again = f.Render().Glyphs.Single(g => g.Ch == 'b');
        Assert.Equal(before.TopLeft + new Vector2(11, 0), again.TopLeft);   // the line is 22 px shorter and centred: 11 px further right
        // Two characters need 2 × 4 = 8 vertices; an array of another length is refused.
        Assert.Throws<ArgumentException>(() => title.SetVertices(new TextVertex[3]));
    }

    [Fact]
    public void Localized_labels_follow_the_language_at_once()
    {
        var f = new UiFixture();
        f.Host.Localization.AddText("de", "connect", "Verbinden");
        f.Host.Localization.AddText("en", "connect", "Connect");
        var label = UIBuilder.Label(f.Canvas, "Caption", "");
        var loc = label.gameObject.AddComponent<LocalizedText>();
        loc.key = "connect";
        Assert.Equal("Connect", label.text);
        f.Host.Localization.SetLanguage("de");
        Assert.Equal("Verbinden", label.text);

        // An inactive label may miss the switch, so it has to catch up when it is activated again.
        label.gameObject.SetActive(false);
        f.Host.Localization.SetLanguage("en");
        label.gameObject.SetActive(true);
        Assert.Equal("Connect", label.text);
    }

    [Fact]
    public void A_label_shows_numbers_in_invariant_decimal_and_text_set_between_them_counts()
    {
        var f = new UiFixture();
        var a = UIBuilder.Label(f.Canvas, "A", "");
        var b = UIBuilder.Label(f.Canvas, "B", "");
        // Includes both ends of the range, where int.MinValue has no positive counterpart to
        // format, and repeats 7 and 0 after other numbers.
        int[] numbers = [0, 7, -7, 1234567, int.MinValue, int.MaxValue, 7, 0];
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE"); // no group separators may appear
        try
        {
            foreach (int n in numbers)
            {
                a.SetNumber(n);
                b.SetNumber(n);
                Assert.Equal(n.ToString(System.Globalization.CultureInfo.InvariantCulture), a.text);
                Assert.Equal(a.text, b.text);
            }
            // Many different numbers, more than any remembered set.
            for (int n = -3000; n < 6000; n += 1)
            {
                a.SetNumber(n);
                Assert.Equal(n.ToString(System.Globalization.CultureInfo.InvariantCulture), a.text);
            }
        }
        finally
        {
            // Restored even when an assertion fails, so that later tests on this thread do not run
            // with German formatting.
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }

        // A text set by hand replaces the number; the same number set again shows again.
        a.SetNumber(42);
        a.text = "x";
        // A label that skips a number equal to its last one must notice the text set in between,
        // or "x" would stay.
        a.SetNumber(42);
        Assert.Equal("42", a.text);
    }
}
