-- Run-time helpers of the Tavrin Lua host. Run once when a state is created, before any class
-- is registered. The host passes the run-time table, the error sentinel of the Lua-side error
-- bridge and the hidden key under which class tables keep their host type object.
local rt, ERR, TYPEKEY = ...
local rawget, rawset, type, error, tostring, setmetatable, select, xpcall, pairs =
      rawget, rawset, type, error, tostring, setmetatable, select, xpcall, pairs
local format, traceback = string.format, debug.traceback
local cocreate, coresume, corunning, costatus, coyield = coroutine.create, coroutine.resume, coroutine.running, coroutine.status, coroutine.yield

-- Error handler of every protected call the host makes: adds the Lua traceback.
function rt.traceback(msg)
  if type(msg) ~= "string" then msg = tostring(msg) end
  return traceback(msg, 2)
end

-- Lua-side error bridge: a host function returns ERR followed by the message instead of raising.
local function check(first, ...)
  if first == ERR then return error((...), 0) end
  return first, ...
end
function rt.wrap(f)
  return function(...) return check(f(...)) end
end

-- Dotted lookup ("Main.Start", "_G.x") through ordinary indexing.
function rt.find(name)
  local v = _G
  for part in name:gmatch("[^%.]+") do
    local t = type(v)
    if t ~= "table" and t ~= "userdata" then return nil end
    v = v[part]
    if v == nil then return nil end
  end
  return v
end

-- Modules: nested plain tables under _G.
function rt.module(parent, name)
  local t = rawget(parent, name)
  if t == nil then t = {}; rawset(parent, name, t) end
  return t
end

-- Classes. A class table holds the functions (methods, static functions, New) and has a
-- metatable for static fields and properties and for the base chain. Userdata of instances
-- share the class's instance metatable, whose __index walks the chain: own functions, then
-- getters, then the base class. Reopening a class returns the same tables, so members added
-- later are seen by every subclass through that walk.
local records = setmetatable({}, { __mode = "k" })
rt.records = records

local function readonly(name, k)
  return error(format("property '%s' of '%s' is read-only", tostring(k), name), 3)
end

function rt.class(parent, name, base, fullname)
  local cls = rawget(parent, name)
  local rec = cls ~= nil and records[cls] or nil
  if rec ~= nil then
    if base ~= nil and rec.base == nil then rec.base = base end
    return cls, rec.getters, rec.setters, rec.sgetters, rec.ssetters, rec.meta
  end
  cls = cls or {}
  local getters, setters, sgetters, ssetters, meta = {}, {}, {}, {}, {}
  rec = { getters = getters, setters = setters, sgetters = sgetters, ssetters = ssetters,
          meta = meta, base = base, name = fullname }
  records[cls] = rec
  rawset(parent, name, cls)

  meta.__index = function(u, k)
    local v = rawget(cls, k)
    if v ~= nil then return v end
    local g = getters[k]
    if g ~= nil then return g(u) end
    g = sgetters[k]
    if g ~= nil then return g() end
    local c = rec.base
    while c ~= nil do
      v = rawget(c, k)
      if v ~= nil then return v end
      local r = records[c]
      g = r.getters[k]
      if g ~= nil then return g(u) end
      g = r.sgetters[k]
      if g ~= nil then return g() end
      c = r.base
    end
    if type(k) ~= "string" then
      local r = rec
      while r ~= nil do
        if r.indexget ~= nil then return r.indexget(u, k) end
        r = r.base and records[r.base]
      end
    end
    return nil
  end

  meta.__newindex = function(u, k, v)
    -- the class's own setter first, outside the loop, so compiled code takes it straight
    local s = setters[k]
    if s ~= nil then return s(u, v) end
    local r = rec
    while r ~= nil do
      local s = r.setters[k] or r.ssetters[k]
      if s ~= nil then return s(u, v) end
      if r.getters[k] ~= nil or r.sgetters[k] ~= nil then return readonly(fullname, k) end
      if r.indexset ~= nil and type(k) ~= "string" then return r.indexset(u, k, v) end
      r = r.base and records[r.base]
    end
    return error(format("'%s' has no field or property '%s'", fullname, tostring(k)), 2)
  end
  meta.__name = fullname
  meta.__tavrin = true   -- tells the run time's userdata from other libraries' (fast calls)

  setmetatable(cls, {
    __index = function(t, k)
      local g = sgetters[k]
      if g ~= nil then return g() end
      local b = rec.base
      if b ~= nil then return b[k] end
      return nil
    end,
    __newindex = function(t, k, v)
      local r = rec
      while r ~= nil do
        local s = r.ssetters[k]
        if s ~= nil then return s(v) end
        if r.sgetters[k] ~= nil then return readonly(fullname, k) end
        r = r.base and records[r.base]
      end
      rawset(t, k, v)
    end,
    __tostring = function() return fullname end,
  })
  return cls, getters, setters, sgetters, ssetters, meta
end

-- Value adapters. A host member that takes or returns the engine's value types (Vector3, Color,
-- ...) is called through a small Lua function: it hands the host the number fields of each value
-- table, and for a value result a table it made from a template with the result's fields, which
-- the host fills. So values cross as numbers: a table made here costs far less than one built
-- through the C API, and the host call stays the adapter's last step (a tail call), which lets
-- compiled code go on after it. A value that is not a table of numbers reaches the host as it
-- is, and the host reads it the ordinary way, with the ordinary errors. The fields are read raw,
-- as the host reads them: a table whose metatable would supply them is read as before.
--
-- The shape names what to adapt: "m<k>" a method of k Lua arguments (self included), "g1" an
-- instance getter, "g0" a static getter, "s" an instance setter; then " <pos>:<Kind>" for each
-- value argument and " ><Kind>" for a value result. A method gets its k arguments, the number
-- of arguments it was given (so that the host can tell a missing argument from nil), the result
-- table if any, then the number fields of each value argument; a getter gets the result table
-- after its object (first when static); a setter gets the object, the value and its fields.
local valuemeta = {}
rt.valuemeta = valuemeta
local valuefields = {
  Vector2 = { "x", "y" }, Vector3 = { "x", "y", "z" }, Vector4 = { "x", "y", "z", "w" },
  Quaternion = { "x", "y", "z", "w" }, Color = { "r", "g", "b", "a" }, Color32 = { "r", "g", "b", "a" },
  Rect = { "x", "y", "width", "height" },
}

local function names(prefix, n)
  local t = {}
  for i = 1, n do t[i] = prefix .. i end
  return table.concat(t, ", ")
end

local function fieldsof(kind)
  return valuefields[kind] or error("no value kind " .. tostring(kind))
end

-- Source of the locals prefix1, prefix2, ... and of the raw reads of arg's fields of the kind.
local function fieldreads(arg, kind, prefix)
  local locals, reads = {}, {}
  for j, field in ipairs(fieldsof(kind)) do
    locals[j] = prefix .. j
    reads[j] = "rawget(" .. arg .. ", \"" .. field .. "\")"
  end
  return locals, reads
end

-- Fast calls. A member the registry lists as fast (its host code never calls back into Lua) is
-- also a plain C function that LuaJIT's FFI calls straight from compiled code: its arguments are
-- the state's id, the object's userdata, numbers and the fields of value arguments, and a buffer
-- for the result's numbers; it answers 0 (done), 1 (take the ordinary call, which reports what is
-- wrong with the arguments) or -1 (the host failed: fastraise raises its error). The fast adapter
-- is in place only while the compiler is on, where it pays: the interpreter calls through the
-- FFI more slowly than through the C API, so then the member's ordinary form is (see fastswitch).
--
-- fastdesc lists the Lua arguments ("o" the object, "n" a number, or a value kind) and the result
-- ("n", a value kind, or nothing) as "o,Vector3,n|Vector3".
local function valuetable(kind, from)
  local sets = {}
  for j, field in ipairs(fieldsof(kind)) do sets[j] = field .. " = " .. from(j) end
  return "setmetatable({ " .. table.concat(sets, ", ") .. " }, vm." .. kind .. ")"
end

local function fastsource(src, fastdesc)
  local argdesc, result = fastdesc:match("^([^|]*)|(.*)$")
  local kinds = {}
  for kd in argdesc:gmatch("[^,]+") do kinds[#kinds + 1] = kd end
  local conds, checks, pre, pass = {}, {}, {}, { "sid" }
  for i, kd in ipairs(kinds) do
    local a = "a" .. i
    if kd == "o" then
      conds[#conds + 1] = "type(" .. a .. ") == \"userdata\""
      pre[#pre + 1] = "local m" .. i .. " = getmetatable(" .. a .. ")"
      checks[#checks + 1] = "m" .. i .. " ~= nil and m" .. i .. ".__tavrin"
      pass[#pass + 1] = a
    elseif kd == "n" then
      conds[#conds + 1] = "type(" .. a .. ") == \"number\""
      pass[#pass + 1] = a
    else
      conds[#conds + 1] = "type(" .. a .. ") == \"table\""
      local locals, reads = fieldreads(a, kd, "f" .. i .. "_")
      for _, l in ipairs(locals) do
        checks[#checks + 1] = "type(" .. l .. ") == \"number\""
        pass[#pass + 1] = l
      end
      pre[#pre + 1] = "local " .. table.concat(locals, ", ") .. " = " .. table.concat(reads, ", ")
    end
  end
  pass[#pass + 1] = "out"
  if #conds == 0 then conds[1] = "true" end
  src[#src + 1] = "  if " .. table.concat(conds, " and ") .. " then\n"
  for _, line in ipairs(pre) do src[#src + 1] = "    " .. line .. "\n" end
  if #checks == 0 then checks[1] = "true" end
  src[#src + 1] = "    if " .. table.concat(checks, " and ") .. " then\n"
  src[#src + 1] = "      local rc = fp(" .. table.concat(pass, ", ") .. ")\n"
  local done
  if result == "" then done = "return"
  elseif result == "n" then done = "return out[0]"
  else done = "return " .. valuetable(result, function(j) return "out[" .. (j - 1) .. "]" end) end
  src[#src + 1] = "      if rc == 0 then " .. done .. " end\n"
  src[#src + 1] = "      if rc < 0 then return fastraise() end\n"
  src[#src + 1] = "    end\n  end\n"
end

-- shape "p" (with a fast call only): the ordinary call takes the arguments as they come.
local function adaptersource(shape, fastdesc)
  local kind, k = shape:match("^(%a)(%d*)")
  k = tonumber(k) or 0
  local values, result = {}, shape:match(">(%w+)")
  for pos, vk in shape:gmatch(" (%d+):(%w+)") do values[#values + 1] = { arg = "a" .. pos, kind = vk } end
  local src = { "local f, select, type, setmetatable, vm, getmetatable, fp, sid, out, fastraise, rawget = ...\n" }
  local params = (kind == "m" or kind == "p") and "..." or kind == "s" and "a1, a2" or k == 1 and "a1" or ""
  src[#src + 1] = "return function(" .. params .. ")\n"
  local nlocals = kind == "m" and k or 0
  if kind == "p" and fastdesc then
    local n = 0
    for _ in fastdesc:match("^([^|]*)"):gmatch("[^,]+") do n = n + 1 end
    nlocals = n
  end
  if params == "..." and nlocals > 0 and (kind == "m" or fastdesc) then
    src[#src + 1] = "  local " .. names("a", nlocals) .. " = ...\n"
  end
  if fastdesc then fastsource(src, fastdesc) end
  if kind == "p" then
    src[#src + 1] = "  return f(...)\nend\n"
    return table.concat(src)
  end
  local comps = {}
  for i, v in ipairs(values) do
    local locals, reads = fieldreads(v.arg, v.kind, "c" .. i .. "_")
    for _, l in ipairs(locals) do comps[#comps + 1] = l end
    src[#src + 1] = "  local " .. table.concat(locals, ", ") .. "\n"
    src[#src + 1] = "  if type(" .. v.arg .. ") == \"table\" then " .. table.concat(locals, ", ") .. " = " .. table.concat(reads, ", ") .. " end\n"
  end
  local args = {}
  if kind == "m" then
    if k > 0 then args[1] = names("a", k) end
    args[#args + 1] = "select(\"#\", ...)"
  elseif params ~= "" then
    args[1] = params
  end
  if result ~= nil then
    args[#args + 1] = valuetable(result, function() return "0" end)
  end
  if #comps > 0 then args[#args + 1] = table.concat(comps, ", ") end
  src[#src + 1] = "  return f(" .. table.concat(args, ", ") .. ")\nend\n"
  return table.concat(src)
end

local adapters = {}
local function adapter(f, shape, fastdesc, fp)
  local key = fastdesc and (shape .. "|" .. fastdesc) or shape
  local make = adapters[key]
  if make == nil then
    local chunk, err = loadstring(adaptersource(shape, fastdesc), "=value adapter " .. key)
    if chunk == nil then error(err, 0) end
    make = chunk
    adapters[key] = make
  end
  return make(f, select, type, setmetatable, valuemeta, getmetatable, fp, rt.sid, rt.fastout, rt.fastraise, rawget)
end

-- Members with a fast call hold the fast adapter while the compiler is on and their ordinary
-- form while it is off, so the interpreter runs exactly the ordinary call.
local fast = { on = false, members = {} }
rt.fast = fast
local ffiok, ffi = pcall(require, "ffi")
rt.fastout = ffiok and ffi.new("double[4]") or nil
local function fastswitch()
  local on = ffiok and jit ~= nil and jit.status() == true and rt.sid ~= nil
  fast.on = on
  for _, m in ipairs(fast.members) do rawset(m.t, m.k, on and m.quick or m.plain) end
end
if jit then
  local on, off = jit.on, jit.off
  jit.on = function(...) on(...) if select("#", ...) == 0 then fastswitch() end end
  jit.off = function(...) off(...) if select("#", ...) == 0 then fastswitch() end end
end
rt.fastswitch = fastswitch

-- t[k] = the member f called through an adapter of the shape ("p": no value adapter, only a
-- fast call); fastfn, fastsig, fastdesc: its fast call's C function (light userdata), C type
-- and description, or nil.
function rt.adaptinto(t, k, f, shape, fastfn, fastsig, fastdesc)
  local plain = shape == "p" and f or adapter(f, shape)
  if fastfn == nil or not ffiok then
    rawset(t, k, plain)
    return
  end
  local quick = adapter(f, shape, fastdesc, ffi.cast(fastsig, fastfn))
  local members = fast.members
  members[#members + 1] = { t = t, k = k, plain = plain, quick = quick }
  rawset(t, k, fast.on and quick or plain)
end

function rt.indexer(cls, get, set)
  local rec = records[cls]
  rec.indexget = get or rec.indexget
  rec.indexset = set or rec.indexset
end

function rt.classof(x)
  if type(x) == "table" and records[x] ~= nil then return x end
  return nil
end

-- The host type object of a class table (or the type of a host object).
function typeof(x)
  if type(x) == "table" then return rawget(x, TYPEKEY) end
  if type(x) == "userdata" and x.GetType ~= nil then return x:GetType() end
  return nil
end

-- Events of host objects: obj.Clicked:Add(f [, self]) and :Remove(f [, self]).
local eventmeta = { __index = {
  Add = function(e, f, t)
    if e.static then return e.add(f, t) end
    return e.add(e.obj, f, t)
  end,
  Remove = function(e, f, t)
    if e.static then return e.remove(f, t) end
    return e.remove(e.obj, f, t)
  end,
} }
function rt.eventgetter(add, remove, static)
  if static then
    local e = setmetatable({ add = add, remove = remove, static = true }, eventmeta)
    return function() return e end
  end
  return function(u) return setmetatable({ obj = u, add = add, remove = remove }, eventmeta) end
end

-- Destroyed engine objects.
-- A destroyed object that reaches Lua after its destroy arrives as nil. A reference that a
-- script kept from before the destroy stays a userdata, and it does NOT compare equal to nil:
-- Lua 5.1 (and LuaJIT) never call __eq between a userdata and nil, so `kept == nil` is false
-- and `if kept then` takes the branch. Test such a reference with IsNull(kept), which is true
-- for nil and for a destroyed object. Calling a method or reading a member of it raises an
-- error that says "destroyed object"; tostring(kept) gives "null (destroyed)".
function IsNull(x)
  if x == nil then return true end
  if type(x) == "userdata" then return not rt.alive(x) end
  return false
end

-- Per-frame events raised by the host's per-frame driver. Each handler runs protected: a
-- failing handler is logged and the others still run.
local Event = {}
Event.__index = Event
function rt.newevent(name)
  return setmetatable({ name = name, list = {}, n = 0 }, Event)
end
function Event:Add(f, obj)
  if type(f) ~= "function" then error("function expected", 2) end
  local n = self.n + 1
  self.n = n
  self.list[n] = { f = f, obj = obj }
end
function Event:Remove(f, obj)
  local list = self.list
  for i = 1, self.n do
    local h = list[i]
    if h ~= nil and not h.removed and h.f == f and h.obj == obj then
      h.removed = true
      self.dirty = true
      return true
    end
  end
  return false
end
function Event:Count()
  local c = 0
  for i = 1, self.n do if not self.list[i].removed then c = c + 1 end end
  return c
end
function Event:Clear()
  self.list, self.n = {}, 0
end
local handler = rt.traceback

-- A handler that fails every frame would fill the log with one copy of its error per frame.
-- The first failure is logged in full; the same error again is only counted, with a one-line
-- reminder when the count reaches 10, 100, 1000, ...; another error is logged in full again,
-- and a handler that runs through again after repeated failures says so once.
local function firstline(s)
  return (string.match(s, "^[^\n]*"))
end
local function failed(self, h, err)
  err = tostring(err)
  if h.err == err then
    local c = h.errcount + 1
    h.errcount = c
    if c == h.nextreport then
      h.nextreport = c * 10
      rt.log(2, self.name .. " handler failed again (" .. c .. " times in a row): " .. firstline(err))
    end
  else
    h.err, h.errcount, h.nextreport = err, 1, 10
    rt.log(2, self.name .. " handler failed: " .. err .. "\n(repeats of this error are counted and reported at 10, 100, 1000, ... times)")
  end
end
local function recovered(self, h)
  if h.errcount > 1 then
    rt.log(0, self.name .. " handler runs again after failing " .. h.errcount .. " times in a row: " .. firstline(h.err))
  end
  h.err, h.errcount = nil, nil
end

function Event:__call(...)
  local list = self.list
  local n = self.n
  for i = 1, n do
    local h = list[i]
    if not h.removed then
      local ok, err
      if h.obj ~= nil then ok, err = xpcall(h.f, handler, h.obj, ...)
      else ok, err = xpcall(h.f, handler, ...) end
      if not ok then failed(self, h, err)
      elseif h.err ~= nil then recovered(self, h) end
    end
  end
  if self.dirty then
    local keep, k = {}, 0
    for i = 1, self.n do
      local h = self.list[i]
      if not h.removed then k = k + 1; keep[k] = h end
    end
    self.list, self.n, self.dirty = keep, k, nil
  end
end

UpdateBeat = rt.newevent("UpdateBeat")
LateUpdateBeat = rt.newevent("LateUpdateBeat")
FixedUpdateBeat = rt.newevent("FixedUpdateBeat")
Time = Time or {}
function rt.update(dt, unscaled, time)
  Time.deltaTime, Time.unscaledDeltaTime, Time.time = dt, unscaled, time
  UpdateBeat(dt, unscaled)
end
function rt.lateupdate() LateUpdateBeat() end
function rt.fixedupdate(fdt)
  Time.fixedDeltaTime = fdt
  FixedUpdateBeat(fdt)
end

-- Routines: Lua coroutines that wait on the host. The wait functions tell the host what to wait
-- for (rt.wait is a host function) and then yield from Lua; the host's routine resumes the
-- coroutine through rt.resume when the wait is over. No yield ever crosses a host frame.
local stopped = setmetatable({}, { __mode = "k" })
function rt.resume(co, ...)
  if stopped[co] or costatus(co) == "dead" then return false end
  local ok, err = coresume(co, ...)
  if not ok then return error(traceback(co, tostring(err)), 0) end
  return costatus(co) ~= "dead"
end
local function running()
  local co = corunning()
  if co == nil then error("a wait must be called inside a routine (coroutine.start)", 3) end
  return co
end
function coroutine.start(f, ...)
  local co = cocreate(f)
  rt.resume(co, ...)
  return co
end
function coroutine.stop(co)
  if co ~= nil then stopped[co] = true end
end
function coroutine.wait(seconds)
  rt.wait(running(), 1, seconds or 0)
  return coyield()
end
function coroutine.step(frames)
  rt.wait(running(), 0, frames or 1)
  return coyield()
end
function coroutine.endofframe()
  rt.wait(running(), 2, 0)
  return coyield()
end
function coroutine.waitfor(operation)
  rt.wait(running(), 3, operation)
  return coyield()
end

-- JIT guard. LuaJIT places machine code within +-1 GB of itself; in a busy host process that
-- window can fill up, and then every trace fails with "failed to allocate mcode memory", flushes
-- everything and is retried: calls become hundreds of times slower. The guard counts those
-- failures; the host turns the JIT off for this state at its next safe point (rt.jitstarved).
do
  local ok, vmdef = pcall(require, "jit.vmdef")
  if ok and jit and jit.attach and vmdef.traceerr then
    local mcodeal
    for i, text in pairs(vmdef.traceerr) do
      if text == "failed to allocate mcode memory" then mcodeal = i end
    end
    if mcodeal ~= nil then
      local failures = 0
      jit.attach(function(what, tr, func, pc, otr)
        if what == "abort" and otr == mcodeal then
          failures = failures + 1
          if failures >= 100 then rt.jitstarved = true end
        end
      end, "trace")
    end
  end
end
function rt.jitoff()
  if jit then jit.flush(); jit.off() end
  rt.jitstarved = nil
  fastswitch()
end
