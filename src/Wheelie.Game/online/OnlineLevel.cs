namespace Wheelie.Game;

/// <summary>The level a board belongs to: a shipped level by number, or a shared level by id.</summary>
public readonly record struct OnlineLevel(int? Number, long? SharedId)
{
    public static OnlineLevel Shipped(int number) => new(number, null);
    public static OnlineLevel Shared(long id) => new(null, id);

    public bool IsShared => SharedId != null;

    public override string ToString() => SharedId is { } id ? $"shared level {id}" : $"level {Number}";
}
