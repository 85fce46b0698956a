namespace Resonanz.Engine.UI;

/// <summary>Base of a row of a <see cref="ListView"/>; rows are made from a template and reused for other entries as the list scrolls.</summary>
public abstract class ListCell : UIComponent
{
    /// <summary>The entry the row shows now.</summary>
    public int dataIndex { get; internal set; } = -1;

    /// <summary>The row's place among the shown rows.</summary>
    public int cellIndex { get; internal set; } = -1;
}
