namespace Resonanz.Engine.UI;

/// <summary>A bar of a <see cref="BarChart"/> was pressed: which group and category, and the bar's target value.</summary>
public readonly record struct BarPressedEventArgs(int GroupIndex, string Group, int CategoryIndex, string Category, double Value);
