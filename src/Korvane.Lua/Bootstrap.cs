/*
 * Compiles an embedded Lua chunk and leaves it on the stack for the caller to run with five
 * arguments: the error mark E, the script loader, the log writer, the __gc function and the
 * tostring function. A native function reports failure by returning E and a message, and the Lua
 * wrappers turn that pair into a script error. The chunk installs its own versions of several
 * globals and returns K, the table of helpers that wrap functions and build metatables. It has to
 * run before any script does, because it captures the library functions as it finds them.
 */
using static Korvane.Lua.Native.LuaApi;

namespace Korvane.Lua;

/// <summary>
/// The Lua half of the bridge, run once in every new state: the wrappers that raise native failures
/// as script errors at the caller's level, the class metatables, the vector types, the text-only
/// loaders behind require/dofile/loadfile/load/loadstring, and print routed to the log.
/// </summary>
internal static unsafe class Bootstrap
{
    /// <summary>
    /// Only compiles. On success luaL_loadbufferx pushes the compiled function and returns 0; on a
    /// syntax error it pushes the message and returns a non-zero status, so the caller must check
    /// the status before calling what is on the stack. The arguments are bound by position in the
    /// chunk's first line, so both sides must change together: with loadchunk and logline swapped
    /// the chunk would still run, and the mistake would show only when a script is loaded or
    /// prints.
    /// </summary>
    public static int Load(IntPtr l)
    {
        // The chunk's length is passed explicitly, so its bytes need no terminator, whereas name
        // and mode are read as C strings and carry their own zero byte. The leading = makes Lua
        // show the name as written, so errors in the chunk appear under [korvane], and mode t
        // makes the loader refuse bytecode.
        ReadOnlySpan<byte> chunk = Source;
        fixed (byte* p = chunk)
        fixed (byte* name = "=[korvane]\0"u8)
        fixed (byte* mode = "t\0"u8)
            return luaL_loadbufferx(l, p, (nuint)chunk.Length, name, mode);
    }

    /// <summary>
    /// Locals are captured up front because the chunk later redefines load: rawload must hold the
    /// library's function, or load would call itself. Level 2 in error blames the script line that
    /// called the wrapper. wrapn caches one generator per arity and result flag, keyed n * 2 +
    /// flag, so two arguments give 5 with a result and 4 without. Instance lookup tries methods
    /// before getters, and a missing name is an error, whereas a static table answers nil. A flush
    /// counts only right after an abort: abort, flush, abort, flush reaches 2 unless a stop resets
    /// it.
    /// </summary>
    private static ReadOnlySpan<byte> Source => """
local E, loadchunk, logline, gc, tostr = ...
local error, type, tostring, select, rawset, setmetatable, setfenv = error, type, tostring, select, rawset, setmetatable, setfenv
local concat, format, sqrt = table.concat, string.format, math.sqrt
local traceback = debug.traceback
local rawload = load
local K = {}

function K.wrap1(f)
  return function(...)
    local r, m = f(...)
    if r == E then error(m, 2) end
    return r
  end
end

function K.wrap0(f)
  return function(...)
    local r, m = f(...)
    if r == E then error(m, 2) end
  end
end

-- Fixed-arity wrappers for members with one overload: no vararg call on the hot path.
local makers = {}
function K.wrapn(f, n, returns)
  local key = n * 2 + (returns and 1 or 0)
  local make = makers[key]
  if make == nil then
    local ps = {}
    for i = 1, n do ps[i] = "a" .. i end
    local p = concat(ps, ", ")
    local src = "local E, error = ... return function(f) return function(" .. p .. ") local r, m = f(" .. p ..
      ") if r == E then error(m, 2) end " .. (returns and "return r " or "") .. "end end"
    make = rawload(src, "=[korvane]", "t")(E, error)
    makers[key] = make
  end
  return make(f)
end

function K.traceback(e)
  if type(e) ~= "string" then e = tostring(e) end
  return traceback(e, 2)
end

local tostr1 = K.wrap1(tostr)
local empty = {}

function K.newclass(name, methods, getters, setters)
  methods, getters, setters = methods or empty, getters or empty, setters or empty
  local mt = { __name = name, __gc = gc, __tostring = tostr1 }
  mt.__index = function(self, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then
      local r, e = g(self)
      if r == E then error(e, 2) end
      return r
    end
    error("field or property '" .. tostring(k) .. "' does not exist in " .. name, 2)
  end
  mt.__newindex = function(self, k, v)
    local s = setters[k]
    if s ~= nil then
      local r, e = s(self, v)
      if r == E then error(e, 2) end
      return
    end
    if getters[k] ~= nil or methods[k] ~= nil then
      error("member '" .. tostring(k) .. "' of " .. name .. " is read-only", 2)
    end
    error("field or property '" .. tostring(k) .. "' does not exist in " .. name, 2)
  end
  return mt
end

function K.setstatic(t, name, getters, setters)
  setmetatable(t, {
    __name = name,
    __index = function(_, k)
      local g = getters[k]
      if g ~= nil then
        local r, e = g()
        if r == E then error(e, 2) end
        return r
      end
      return nil
    end,
    __newindex = function(tt, k, v)
      local s = setters[k]
      if s ~= nil then
        local r, e = s(v)
        if r == E then error(e, 2) end
        return
      end
      if getters[k] ~= nil then error("member '" .. tostring(k) .. "' of " .. name .. " is read-only", 2) end
      rawset(tt, k, v)
    end,
  })
end

local Vector3 = { __name = "Vector3" }
Vector3.__index = Vector3
function Vector3.New(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, Vector3) end
function Vector3.__tostring(v) return format("(%.2f, %.2f, %.2f)", v.x, v.y, v.z) end
function Vector3.__add(a, b) return Vector3.New(a.x + b.x, a.y + b.y, a.z + b.z) end
function Vector3.__sub(a, b) return Vector3.New(a.x - b.x, a.y - b.y, a.z - b.z) end
function Vector3.__unm(a) return Vector3.New(-a.x, -a.y, -a.z) end
function Vector3.__mul(a, b)
  if type(a) == "number" then return Vector3.New(a * b.x, a * b.y, a * b.z) end
  return Vector3.New(a.x * b, a.y * b, a.z * b)
end
function Vector3.__div(a, b) return Vector3.New(a.x / b, a.y / b, a.z / b) end
function Vector3.__eq(a, b) return a.x == b.x and a.y == b.y and a.z == b.z end
function Vector3.Magnitude(v) return sqrt(v.x * v.x + v.y * v.y + v.z * v.z) end
function Vector3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function Vector3.Distance(a, b) return Vector3.Magnitude(a - b) end
function Vector3.Clone(v) return Vector3.New(v.x, v.y, v.z) end

local Vector2 = { __name = "Vector2" }
Vector2.__index = Vector2
function Vector2.New(x, y) return setmetatable({ x = x or 0, y = y or 0 }, Vector2) end
function Vector2.__tostring(v) return format("(%.2f, %.2f)", v.x, v.y) end
function Vector2.__add(a, b) return Vector2.New(a.x + b.x, a.y + b.y) end
function Vector2.__sub(a, b) return Vector2.New(a.x - b.x, a.y - b.y) end
function Vector2.__unm(a) return Vector2.New(-a.x, -a.y) end
function Vector2.__mul(a, b)
  if type(a) == "number" then return Vector2.New(a * b.x, a * b.y) end
  return Vector2.New(a.x * b, a.y * b)
end
function Vector2.__div(a, b) return Vector2.New(a.x / b, a.y / b) end
function Vector2.__eq(a, b) return a.x == b.x and a.y == b.y end
function Vector2.Magnitude(v) return sqrt(v.x * v.x + v.y * v.y) end
function Vector2.Distance(a, b) return Vector2.Magnitude(a - b) end

_G.Vector3, _G.Vector2 = Vector3, Vector2
K.Vector3, K.Vector2 = Vector3, Vector2

-- Script sources are text only, from the loader's search paths.
package.loaders[2] = function(name)
  local f, msg = loadchunk(name, false)
  if f == E then error(msg, 2) end
  if f == nil then return msg end
  return f
end

function dofile(name)
  local f, msg = loadchunk(name, true)
  if f == E or f == nil then error(msg, 2) end
  return f()
end

function loadfile(name)
  local f, msg = loadchunk(name, true)
  if f == E then return nil, msg end
  return f, msg
end

function load(chunk, name, mode, env)
  local f, msg = rawload(chunk, name, "t")
  if f ~= nil and env ~= nil then setfenv(f, env) end
  return f, msg
end

function loadstring(s, name)
  return rawload(s, name, "t")
end

function print(...)
  local n = select("#", ...)
  local parts = {}
  for i = 1, n do parts[i] = tostring((select(i, ...))) end
  logline(concat(parts, "\t"))
end

-- Compiled traces must sit within a jump's reach of the core library. When the JIT cannot get such
-- memory it aborts the trace, drops all its code and starts over on the next hot path, which repeats
-- without end in a crowded address space and makes every hot path pay for it. Once that happened
-- twice with no trace compiled in between, the JIT is switched off for this state.
if jit and jit.attach and jit.status() then
  local afterAbort, lost = false, 0
  local function watch(what)
    if what == "flush" and afterAbort then
      lost = lost + 1
      if lost >= 2 then
        jit.attach(watch)
        jit.off()
        logline("LuaJIT finds no room for machine code near its library: scripts run interpreted")
      end
    elseif what == "stop" then
      lost = 0
    end
    afterAbort = what == "abort"
  end
  jit.attach(watch, "trace")
end

return K
"""u8;
}
