namespace UtilityTool;

/// <summary>The marker characters and name prefixes of the table dialect, for scripts.</summary>
public static class CsvType
{
    public const char FLAG_COMMENTS = '#';
    public const char FLAG_TYPE = '*';
    public const char FLAG_JSON_DIC = '{';
    public const char FLAG_JSON_ARR = '[';
    public const string FLAG_ARRAY = "a_";
    public const string FLAG_DIC_KEY = "k_";
    public const string FLAG_DIC_VALUE = "v_";
}
