/*
 * Holds the Lua source that builds the metatables through which scripts reach host objects,
 * classes and namespaces. The chunk takes one table of host functions and keys, stops at once if a
 * name is missing, sets the global CS, replaces the module searchers, and returns a table of Lua
 * functions and metatables for the host. The first use of a member asks a host resolver, which
 * answers with a kind and an accessor; the accessor is then cached so that later uses skip the
 * resolver. Caches made by typeMeta are registered in a weak table, through which clearCaches
 * empties them.
 */
namespace Engine.Lua;

/// <summary>
/// The Lua half of the binding, run once per environment. Host functions never raise Lua errors themselves
/// (a Lua error unwinding through managed frames is undefined on Linux): they return the marker ERR and a message,
/// and the small Lua wrappers here raise the error on the script's side.
/// </summary>
internal static class LuaPrelude
{
    /// <summary>
    /// The leading "=" makes Lua show the rest of the name as it stands, so positions inside this
    /// chunk read "binding:12:". Errors meant for a script are raised at level 2, so that the
    /// position is that of the calling line. In wrapN this relies on "return check(cf(...))" being
    /// a tail call: the wrapper's frame is gone by then, and level 2 seen from check is the script.
    /// Storing the result in a local first would move the reported position into the binding.
    /// </summary>
    public const string ChunkName = "=binding";

    /// <summary>
    /// Resolver kinds: 1 is a method with its result count, 2 a getter with the value already read,
    /// 3 a static value to keep, 4 a value returned uncached (for a write, a map entry set through
    /// setItem), and ERR a message. Counts 0 to 3 get fixed wrappers; other counts go through
    /// wrapN. Static methods and kind 3 values are stored in the class table itself, which
    /// clearCaches does not touch. require tries package.preload, then hostSearch, then Lua's file
    /// searcher, which skips names with "..", a leading slash or a drive letter.
    /// </summary>
    public const string Source = """
-- The host's values by name (see PreludeHandshake); a name the host does not give fails here.
local host = ...
local function need(name)
  local v = host[name]
  if v == nil then error("the host gives no '" .. name .. "'", 0) end
  return v
end
local ERR, K_TYPE, K_GETTERS, K_SETTERS, K_NAME, K_CTOR =
  need("ERR"), need("K_TYPE"), need("K_GETTERS"), need("K_SETTERS"), need("K_NAME"), need("K_CTOR")
local resolveMember, resolveSetter = need("resolveMember"), need("resolveSetter")
local resolveStatic, resolveStaticSetter = need("resolveStatic"), need("resolveStaticSetter")
local resolveCtor, resolveName = need("resolveCtor"), need("resolveName")
local hostSearch, stepCursor, searchPath = need("hostSearch"), need("stepCursor"), need("searchPath")

local error, rawget, rawset, type, next, setmetatable = error, rawget, rawset, type, next, setmetatable
local G = _ENV

-- Scripts reach host classes only through CS.
luanet = nil

local function check(first, ...)
  if first == ERR then error((...), 2) end
  return first, ...
end

local function wrapN(cf)
  return function(...) return check(cf(...)) end
end

local wrappers = {
  [0] = function(cf) return function(...) local r, e = cf(...) if r == ERR then error(e, 2) end end end,
  [1] = function(cf) return function(...) local r, e = cf(...) if r == ERR then error(e, 2) end return r end end,
  [2] = function(cf) return function(...) local a, b = cf(...) if a == ERR then error(b, 2) end return a, b end end,
  [3] = function(cf) return function(...) local a, b, c = cf(...) if a == ERR then error(b, 2) end return a, b, c end end,
}

local function wrap(cf, results)
  local w = wrappers[results]
  if w then return w(cf) end
  return wrapN(cf)
end

local caches = setmetatable({}, { __mode = "k" })

local function clearCaches()
  for t in next, caches do
    for k in next, t do t[k] = nil end
  end
end

local function cursorNext(cursor)
  return check(stepCursor(cursor))
end

-- getItem, setItem, count and cursor are given for collections: non-string keys index their elements, and a
-- string that names no member is a key of a map.
local function typeMeta(typeId, callObject, getItem, setItem, count, cursor)
  local methods, getters, setters = {}, {}, {}
  caches[methods] = true
  caches[getters] = true
  caches[setters] = true
  local mt = {}
  function mt.__index(obj, name)
    if getItem ~= nil and type(name) ~= "string" then
      local v, e = getItem(obj, name)
      if v == ERR then error(e, 2) end
      return v
    end
    local m = methods[name]
    if m ~= nil then return m end
    local g = getters[name]
    if g ~= nil then
      local v, e = g(obj)
      if v == ERR then error(e, 2) end
      return v
    end
    local kind, v, e = resolveMember(typeId, obj, name)
    if kind == 1 then
      m = wrap(v, e)
      methods[name] = m
      return m
    elseif kind == 2 then
      getters[name] = v
      return e
    elseif kind == 4 then
      return v
    elseif kind == ERR then
      error(v, 2)
    end
    return nil
  end
  function mt.__newindex(obj, name, value)
    if setItem ~= nil and type(name) ~= "string" then
      local r, e = setItem(obj, name, value)
      if r == ERR then error(e, 2) end
      return
    end
    local s = setters[name]
    if s == nil then
      local kind, v = resolveSetter(typeId, obj, name)
      if kind == ERR then error(v, 2) end
      if kind == 4 then
        local r, e = setItem(obj, name, value)
        if r == ERR then error(e, 2) end
        return
      end
      s = v
      setters[name] = s
    end
    local r, e = s(obj, value)
    if r == ERR then error(e, 2) end
  end
  if callObject then mt.__call = wrapN(callObject) end
  if count then
    function mt.__len(obj)
      local n, e = count(obj)
      if n == ERR then error(e, 2) end
      return n
    end
  end
  if cursor then
    function mt.__pairs(obj)
      local c, e = cursor(obj)
      if c == ERR then error(e, 2) end
      return cursorNext, c, nil
    end
  end
  return mt
end

local classMeta = {}

function classMeta.__index(cls, name)
  local g = rawget(cls, K_GETTERS)[name]
  if g ~= nil then
    local v, e = g()
    if v == ERR then error(e, 2) end
    return v
  end
  local kind, v, e = resolveStatic(rawget(cls, K_TYPE), name)
  if kind == 1 then
    local f = wrap(v, e)
    rawset(cls, name, f)
    return f
  elseif kind == 2 then
    rawget(cls, K_GETTERS)[name] = v
    return e
  elseif kind == 3 then
    rawset(cls, name, v)
    return v
  elseif kind == ERR then
    error(v, 2)
  end
  return nil
end

function classMeta.__newindex(cls, name, value)
  local setters = rawget(cls, K_SETTERS)
  local s = setters[name]
  if s == nil then
    local kind, v = resolveStaticSetter(rawget(cls, K_TYPE), name)
    if kind == ERR then error(v, 2) end
    s = v
    setters[name] = s
  end
  local r, e = s(value)
  if r == ERR then error(e, 2) end
end

function classMeta.__call(cls, ...)
  local ctor = rawget(cls, K_CTOR)
  if ctor == nil then
    local kind, v, e = resolveCtor(rawget(cls, K_TYPE))
    if kind == ERR then error(v, 2) end
    ctor = wrap(v, e)
    rawset(cls, K_CTOR, ctor)
  end
  return ctor(...)
end

function classMeta.__tostring(cls) return "class " .. rawget(cls, K_NAME) end

local nsMeta = {}

function nsMeta.__index(ns, name)
  if type(name) ~= "string" then return nil end
  local v = check(resolveName(rawget(ns, K_NAME), name))
  if v ~= nil then rawset(ns, name, v) end
  return v
end

function nsMeta.__tostring(ns)
  local n = rawget(ns, K_NAME)
  if n == "" then return "CS" end
  return "namespace " .. n
end

G.CS = setmetatable({ [K_NAME] = "" }, nsMeta)

local function refused(name)
  return name:find("..", 1, true) ~= nil or name:find("^[/\\]") ~= nil or name:find("^%a:") ~= nil
end

local preloadSearcher, fileSearcher = package.searchers[1], package.searchers[2]
package.searchers = {
  preloadSearcher,
  function(name) return check(hostSearch(name)) end,
  function(name)
    if refused(name) then return "no module '" .. name .. "' (the name is refused)" end
    return fileSearcher(name)
  end,
}
package.cpath = ""
package.loadlib = nil
package.path = searchPath

local function getPath(path)
  local v = G
  for part in path:gmatch("[^.]+") do
    local tv = type(v)
    if tv ~= "table" and tv ~= "userdata" then return nil end
    v = v[part]
  end
  return v
end

local function setGlobal(name, value) G[name] = value end

-- For host interfaces that script tables implement: t:name(...), a property read, a property write.
local function callMethod(t, name, ...)
  local f = t[name]
  if type(f) ~= "function" then error("the script table has no function '" .. name .. "'", 0) end
  return f(t, ...)
end

local function getProperty(t, name, asValue)
  local v = t[name]
  if not asValue and type(v) == "function" then return v(t) end
  return v
end

local function setProperty(t, name, value) t[name] = value end

return {
  typeMeta = typeMeta, classMeta = classMeta, nsMeta = nsMeta, getPath = getPath, setGlobal = setGlobal,
  clearCaches = clearCaches, callMethod = callMethod, getProperty = getProperty, setProperty = setProperty,
}
""";
}
