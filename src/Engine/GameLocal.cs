using System.Runtime.CompilerServices;

namespace HotBag.Engine;

/// <summary>
/// One value of <typeparamref name="T"/> per game, made on first use. Lets subsystems (triggers, UI pointer,
/// audio) keep per-game state without the loop knowing them; it goes when the game goes.
/// </summary>
internal sealed class GameLocal<T>
    where T : class
{
    private readonly ConditionalWeakTable<Game, T> _values = new();
    private readonly Func<Game, T> _create;

    public GameLocal(Func<Game, T> create) => _create = create;

    public T For(Game game) => _values.GetValue(game, g => _create(g));

    public bool TryGet(Game game, out T? value) => _values.TryGetValue(game, out value);
}
