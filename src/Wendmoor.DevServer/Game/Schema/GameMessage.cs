namespace Wendmoor.DevServer.Game;

/// <summary>A decoded message: field name to value. Repeated fields hold a
/// <see cref="List{T}"/> of values, map fields a <see cref="Dictionary{TKey, TValue}"/>.</summary>
public sealed class GameMessage : Dictionary<string, object?>
{
    public GameMessage() : base(StringComparer.Ordinal) { }

    public T Get<T>(string name, T fallback) => TryGetValue(name, out var v) && v is T t ? t : fallback;
}
