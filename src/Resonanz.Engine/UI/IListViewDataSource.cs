namespace Resonanz.Engine.UI;

/// <summary>What a <see cref="ListView"/> asks its owner: how many rows, how tall each is, and a filled row for an index.</summary>
public interface IListViewDataSource
{
    int GetNumberOfCells(ListView listView);

    /// <summary>Height of the row for <paramref name="dataIndex"/>, in pixels.</summary>
    float GetCellViewSize(ListView listView, int dataIndex);

    /// <summary>
    /// A row showing entry <paramref name="dataIndex"/>: take one from <see cref="ListView.GetCellView{T}"/>
    /// (recycled or new) and fill it. <paramref name="cellIndex"/> is the row's place among the shown rows.
    /// </summary>
    ListCell GetCellView(ListView listView, int dataIndex, int cellIndex);
}
