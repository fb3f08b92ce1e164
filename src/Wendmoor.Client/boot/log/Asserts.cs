namespace Vorn;

/// <summary>Checks of broken invariants: a failed check raises.</summary>
public static class Asserts
{
    public static void Assert(bool value, string msg)
    {
        if (!value) throw new Exception(msg);
    }

    public static void Failed(string msg) => throw new Exception(msg);
}
