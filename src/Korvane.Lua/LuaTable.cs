/*
 * Gives managed code raw access to one Lua table through its registry reference. Operations take
 * the main thread from State.L, which throws once the state is disposed, push the table from the
 * registry, and return with the stack at the height they found. Values cross over through
 * State.ToObject and State.PushObject.
 */
using static Korvane.Lua.Native.LuaApi;

namespace Korvane.Lua;

/// <summary>A Lua table held by native code; reads and writes are raw (no metamethods).</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    /// <summary>The length of the array part (the # operator without metamethods).</summary>
    public int Length
    {
        get
        {
            IntPtr l = State.L;
            lua_rawgeti(l, LUA_REGISTRYINDEX, Reference);
            // If the table has nil holes, this can be any border: {1, nil, 3} may give 1 or 3.
            int n = (int)lua_objlen(l, -1);
            lua_pop(l, 1);
            return n;
        }
    }

    public object? this[int index]
    {
        get
        {
            IntPtr l = State.L;
            int top = lua_gettop(l);
            lua_rawgeti(l, LUA_REGISTRYINDEX, Reference);
            // The index goes to Lua unshifted, so the first element is 1, not 0.
            lua_rawgeti(l, -1, index);
            object? v = State.ToObject(l, -1);
            lua_settop(l, top);
            return v;
        }
        set
        {
            IntPtr l = State.L;
            int top = lua_gettop(l);
            lua_rawgeti(l, LUA_REGISTRYINDEX, Reference);
            State.PushObject(l, value);
            lua_rawseti(l, -2, index);
            lua_settop(l, top);
        }
    }

    public object? this[string key]
    {
        get
        {
            IntPtr l = State.L;
            int top = lua_gettop(l);
            lua_rawgeti(l, LUA_REGISTRYINDEX, Reference);
            LuaState.PushString(l, key);
            lua_rawget(l, -2);
            object? v = State.ToObject(l, -1);
            lua_settop(l, top);
            return v;
        }
        set
        {
            IntPtr l = State.L;
            int top = lua_gettop(l);
            lua_rawgeti(l, LUA_REGISTRYINDEX, Reference);
            LuaState.PushString(l, key);
            State.PushObject(l, value);
            // The stack is now table, key, value, which puts the table at -3; the call pops the
            // key and value.
            lua_rawset(l, -3);
            lua_settop(l, top);
        }
    }

    /// <summary>The elements 1..#t as managed values.</summary>
    public object?[] ToArray()
    {
        IntPtr l = State.L;
        int top = lua_gettop(l);
        lua_rawgeti(l, LUA_REGISTRYINDEX, Reference);
        int n = (int)lua_objlen(l, -1);
        var items = new object?[n];
        for (int i = 0; i < n; i++)
        {
            // The table sits at the absolute slot top + 1, so pushed elements don't move it. Lua
            // counts from 1, so t[1] lands in items[0].
            lua_rawgeti(l, top + 1, i + 1);
            items[i] = State.ToObject(l, -1);
            lua_pop(l, 1);
        }
        lua_settop(l, top);
        return items;
    }

    /// <summary>Every key and value (raw traversal); keys that are numbers come back as double.</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        var list = new List<KeyValuePair<object, object?>>();
        IntPtr l = State.L;
        int top = lua_gettop(l);
        lua_rawgeti(l, LUA_REGISTRYINDEX, Reference);
        // A nil key makes lua_next start at the first entry.
        lua_pushnil(l);
        while (lua_next(l, top + 1) != 0)
        {
            // Convert a copy of the key: converting the key itself would break the traversal.
            lua_pushvalue(l, -2);
            object? k = State.ToObject(l, -1);
            lua_pop(l, 1);
            object? v = State.ToObject(l, -1);
            // Only the value goes; the key must stay on top, because lua_next pops it to find the
            // next entry.
            lua_pop(l, 1);
            // Entries whose key converts to null are left out, so the list can be shorter than the
            // table.
            if (k != null) list.Add(new KeyValuePair<object, object?>(k, v));
        }
        lua_settop(l, top);
        return list;
    }
}
