using System.Runtime.CompilerServices;
using Korvane.Engine;

namespace Korvane.Client.State;

/// <summary>
/// Everything the client keeps as "the one instance": the single instances behind the static faces
/// (<c>X.Instance</c>, <c>SingletonTamplate</c>, the configuration values and caches, the registries,
/// the log sink, the test seams). One state per engine: in the program there is one engine, so it is
/// process-wide; in tests a new engine is a fresh state. When no engine runs, one detached state answers.
/// Each single instance is a <see cref="ClientSlot{T}"/>: a static readonly field naming a slot of the current state.
/// </summary>
public sealed class ClientState
{
    // Slots below this number live in the state object itself: a face whose slot number the compiler folds
    // (a static readonly slot) reads one field at a fixed offset, with no array and no bounds check.
    private const int InlineSlots = 256;

    private static readonly object s_slotLock = new();
    // Slot 0 is never handed out: a slot left at its default reads nothing and cannot be written.
    private static int s_slotCount = 1;
    private static ClientState s_detached = new(null);

    private InlineCells _cells;
    private object?[] _more = [];

    // Runs before any member of this type is used: from then on any engine's hosted state is a client state,
    // which lets the hot reads skip the type check (see OnThisThread).
    static ClientState() => GameEngine.ClaimHostedState(typeof(ClientState));

    private ClientState(GameEngine? engine) => Engine = engine;

    [InlineArray(InlineSlots)]
    private struct InlineCells
    {
        private object? _first;
    }

    /// <summary>The engine this state belongs to (null for the detached state).</summary>
    public GameEngine? Engine { get; }

    /// <summary>The state of the current engine, made on first use; the detached state when no engine runs.</summary>
    public static ClientState Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => OnThisThread ?? Find();
    }

    // The state is made after the engine became current, perhaps on another thread: read it again for this one.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ClientState Find()
    {
        if (GameEngine.RefreshHostedState() is ClientState state) return state;
        return GameEngine.CurrentOrNull is { } engine ? Attach(engine) : s_detached;
    }

    /// <summary>
    /// The state this thread already sees, without a type check, or null (then read <see cref="Current"/>). Sound
    /// because the engine holds only the claimed type, and the claim runs before this member is first read.
    /// </summary>
    internal static ClientState? OnThisThread
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Unsafe.As<ClientState?>(GameEngine.CurrentHostedState);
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
    internal object? Read(int slot) => (uint)slot < InlineSlots ? _cells[slot] : ReadMore(slot);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private object? ReadMore(int slot)
    {
        object?[] more = Volatile.Read(ref _more);
        uint index = (uint)slot - InlineSlots;
        return index < (uint)more.Length ? Volatile.Read(ref more[index]) : null;
    }

    internal object MakeOnce(int slot, object made)
    {
        ref object? cell = ref Cell(slot);
        return Interlocked.CompareExchange(ref cell, made, null) ?? made;
    }

    internal void Write(int slot, object? value) => Volatile.Write(ref Cell(slot), value);

    private ref object? Cell(int slot)
    {
        if ((uint)slot < InlineSlots && slot != 0) return ref _cells[slot];
        if (slot <= 0) throw new InvalidOperationException("This client state slot was never made: declare it with its constructor.");
        uint index = (uint)slot - InlineSlots;
        object?[] more = _more;
        if (index >= (uint)more.Length)
        {
            lock (s_slotLock)
            {
                more = _more;
                if (index >= (uint)more.Length)
                {
                    // Writers of these slots hold the lock while copying, so nothing is lost.
                    var grown = new object?[Math.Max((int)index + 1, Math.Max(16, more.Length * 2))];
                    for (int i = 0; i < more.Length; i++) grown[i] = Volatile.Read(ref more[i]);
                    Volatile.Write(ref _more, grown);
                    more = grown;
                }
            }
        }
        return ref more[index];
    }
}

/// <summary>
/// One single instance kept by the current <see cref="ClientState"/>: declare it as a static readonly field
/// and read <see cref="Value"/> where a static field was read before. The value is made by the factory on the
/// first read of each state (a new engine starts without it). A value type, so that the compiler folds the slot
/// number of a static readonly one into the read.
/// </summary>
public readonly struct ClientSlot<T> where T : class
{
    private readonly int _slot;
    private readonly Func<T> _make;

    public ClientSlot(Func<T> make)
    {
        _slot = ClientState.NewSlot();
        _make = make;
    }

    /// <summary>The current state's value, made on its first read.</summary>
    public T Value
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            // The common case inline (this thread already sees its state and the value is made), the rest aside.
            if (ClientState.OnThisThread is { } state && state.Read(_slot) is { } value) return Unsafe.As<T>(value);
            return ReadOrMake();
        }
        set => ClientState.Current.Write(_slot, value);
    }

    /// <summary>The current state's value, or null when it has not been made.</summary>
    public T? Peek => Unsafe.As<T?>(ClientState.Current.Read(_slot));

    /// <summary>Drops the current state's value: the next read makes a new one.</summary>
    public void Reset() => ClientState.Current.Write(_slot, null);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private T ReadOrMake()
    {
        ClientState state = ClientState.Current;
        return Unsafe.As<T>(state.Read(_slot) ?? state.MakeOnce(_slot, _make()));
    }
}

/// <summary>
/// One reference kept by the current <see cref="ClientState"/> that starts as null (an instance a component
/// sets when it starts, for example): a static readonly field whose <see cref="Value"/> replaces a static field.
/// </summary>
public readonly struct ClientField<T> where T : class
{
    private readonly int _slot;

    public ClientField() => _slot = ClientState.NewSlot();

    /// <summary>The current state's reference, null until set.</summary>
    public T? Value
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Unsafe.As<T?>((ClientState.OnThisThread ?? ClientState.Current).Read(_slot));
        set => ClientState.Current.Write(_slot, value);
    }
}

/// <summary>
/// One value (a switch, a number, a time-out) kept by the current <see cref="ClientState"/>, starting at the
/// initial value in every state: a static readonly field whose <see cref="Value"/> replaces a static field.
/// </summary>
public readonly struct ClientValue<T>
{
    private readonly ClientSlot<Box> _box;

    public ClientValue() : this(default!) { }

    public ClientValue(T initial) => _box = new ClientSlot<Box>(() => new Box(initial));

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
