namespace UtilityTool;

/// <summary>A table cell that could not be converted to its column's type. The message names the
/// line of the text ("row5" is the fifth line) and the column, counted from 1.</summary>
public sealed class CsvLoadException : Exception
{
    public CsvLoadException(int line, int column, Exception inner)
        : base("row" + line + " col" + column + "\r\n" + inner.Message, inner)
    {
        Line = line;
        Column = column;
    }

    public int Line { get; }
    public int Column { get; }
}
