using System.Runtime.CompilerServices;
using Korvane.Engine;

namespace Korvane.Client.State;

/// <summary>
/// Everything the client keeps as "the one instance": the single instances behind the static faces
/// (<c>X.Instance</c>, <c>SingletonTamplate</c>, the configuration values and caches, the registries,
/// the log sink, the test seams). One state per engine: in the program there is one engine, so it is
/// process-wide; in tests a new engine is a fresh state. When no engine runs, one detached state answers.
/// Each single instance is a <see cref="ClientSlot{T}"/>: a static field naming a slot of the current state.
/// </summary>
public sealed class ClientState
{
    private static readonly object s_slotLock = new();
    private static int s_slotCount;
    private static ClientState s_detached = new(null);

    private object?[] _slots;

    private ClientState(GameEngine? engine)
    {
        Engine = engine;
        _slots = new object?[Math.Max(64, Volatile.Read(ref s_slotCount))];
    }

    /// <summary>The engine this state belongs to (null for the detached state).</summary>
    public GameEngine? Engine { get; }

    /// <summary>The state of the current engine, made on first use; the detached state when no engine runs.</summary>
    public static ClientState Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => GameEngine.CurrentHostedState as ClientState ?? Find();
    }

    // The state is made after the engine became current, perhaps on another thread: read it again for this one.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ClientState Find()
    {
        if (GameEngine.RefreshHostedState() is ClientState state) return state;
        return GameEngine.CurrentOrNull is { } engine ? Attach(engine) : s_detached;
    }

    /// <summary>The state of this engine, made on first use.</summary>
    public static ClientState Of(GameEngine engine) => engine.HostedState as ClientState ?? Attach(engine);

    /// <summary>Drops the detached state (the one used while no engine runs): the next read starts fresh.</summary>
    public static void ResetDetached() => s_detached = new ClientState(null);

    private static ClientState Attach(GameEngine engine)
    {
        lock (s_slotLock)
        {
            if (engine.HostedState is ClientState made) return made;
            var state = new ClientState(engine);
            engine.HostedState = state;
            GameEngine.RefreshHostedState();
            return state;
        }
    }

    internal static int NewSlot()
    {
        lock (s_slotLock) return s_slotCount++;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object? Read(int slot)
    {
        object?[] slots = _slots;
        return (uint)slot < (uint)slots.Length ? slots[slot] : null;
    }

    internal object MakeOnce(int slot, object made)
    {
        ref object? cell = ref Cell(slot);
        return Interlocked.CompareExchange(ref cell, made, null) ?? made;
    }

    internal void Write(int slot, object? value) => Volatile.Write(ref Cell(slot), value);

    private ref object? Cell(int slot)
    {
        object?[] slots = _slots;
        if ((uint)slot >= (uint)slots.Length)
        {
            lock (s_slotLock)
            {
                slots = _slots;
                if ((uint)slot >= (uint)slots.Length)
                {
                    // A slot made after this state: grow. Writers hold the lock while copying, so nothing is lost.
                    var grown = new object?[Math.Max(slot + 1, slots.Length * 2)];
                    for (int i = 0; i < slots.Length; i++) grown[i] = Volatile.Read(ref slots[i]);
                    _slots = slots = grown;
                }
            }
        }
        return ref slots[slot];
    }
}

/// <summary>
/// One single instance kept by the current <see cref="ClientState"/>: declare it as a static readonly field
/// and read <see cref="Value"/> where a static field was read before. The value is made by the factory on the
/// first read of each state (a new engine starts without it).
/// </summary>
public sealed class ClientSlot<T> where T : class
{
    private readonly int _slot = ClientState.NewSlot();
    private readonly Func<T> _make;

    public ClientSlot(Func<T> make) => _make = make;

    /// <summary>The current state's value, made on its first read.</summary>
    public T Value
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            ClientState state = ClientState.Current;
            object? value = state.Read(_slot);
            return value is null ? Make(state) : Unsafe.As<T>(value);
        }
        set => ClientState.Current.Write(_slot, value);
    }

    /// <summary>The current state's value, or null when it has not been made.</summary>
    public T? Peek => Unsafe.As<T?>(ClientState.Current.Read(_slot));

    /// <summary>Drops the current state's value: the next read makes a new one.</summary>
    public void Reset() => ClientState.Current.Write(_slot, null);

    private T Make(ClientState state) => Unsafe.As<T>(state.MakeOnce(_slot, _make()));
}

/// <summary>
/// One reference kept by the current <see cref="ClientState"/> that starts as null (an instance a component
/// sets when it starts, for example): a static readonly field whose <see cref="Value"/> replaces a static field.
/// </summary>
public sealed class ClientField<T> where T : class
{
    private readonly int _slot = ClientState.NewSlot();

    /// <summary>The current state's reference, null until set.</summary>
    public T? Value
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Unsafe.As<T?>(ClientState.Current.Read(_slot));
        set => ClientState.Current.Write(_slot, value);
    }
}

/// <summary>
/// One value (a switch, a number, a time-out) kept by the current <see cref="ClientState"/>, starting at the
/// initial value in every state: a static readonly field whose <see cref="Value"/> replaces a static field.
/// </summary>
public sealed class ClientValue<T>
{
    private readonly ClientSlot<Box> _box;

    public ClientValue(T initial = default!) => _box = new ClientSlot<Box>(() => new Box(initial));

    private sealed class Box(T value)
    {
        public T Value = value;
    }

    /// <summary>The current state's value.</summary>
    public T Value
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _box.Value.Value;
        set => _box.Value.Value = value;
    }

    /// <summary>The current state's value by reference (for <see cref="Volatile"/> and <see cref="Interlocked"/>).</summary>
    public ref T Ref => ref _box.Value.Value;
}
