using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.Loader;
using System.Text;
using Client.Host;
using Lua;

namespace Client.Tests;

/// <summary>
/// Seeded calls of every function the host binds for Lua, with hostile arguments, on a running
/// host whose frames step between the calls. A Lua error is a right answer; a crash, a call or
/// frame that does not end, or an exception escaping to the frame loop is not.
/// </summary>
public class BoundSurfaceFuzzTests
{
    private const int Seed = 47;
    private const int Calls = 10_000;
    private const int CallsPerFrame = 20;
    // Lua instructions one call may run (its callbacks included) before it is stopped.
    private const int InstructionBudget = 200_000;
    // A call or a frame this long is stuck, not slow.
    private static readonly TimeSpan SlowCall = TimeSpan.FromSeconds(10);
    // More than this in one call is memory a script should not be able to ask for.
    private const long GrowthPerCall = 256L << 20;
    private static readonly TimeSpan RunBudget = TimeSpan.FromSeconds(90);

    /// <summary>"Module.Name" of every bound class with functions (enumerations and delegate types have none to call).</summary>
    private static IReadOnlyList<string> BoundClassPaths() =>
        typeof(wubClientProxy).Assembly.GetCustomAttributes<LuaBoundAttribute>()
            .Where(a => !a.Type.IsEnum && !typeof(Delegate).IsAssignableFrom(a.Type))
            .Select(a => a.Module.Length > 0 ? a.Module + "." + a.Name : a.Name)
            .Distinct(StringComparer.Ordinal)
            .Order(StringComparer.Ordinal)
            .ToList();

    [Fact]
    public void SeededHostileCallsOfTheWholeBoundSurfaceEndWithoutACrashOrAStuckFrame()
    {
        // The calls change process-wide state at will (managers, switches, shader tables): the run
        // gets its own copies of the project's assemblies, so the tests after it start as they would.
        var isolated = new IsolatedContext();
        Assembly copy = isolated.LoadFromAssemblyPath(typeof(BoundSurfaceFuzzTests).Assembly.Location);
        MethodInfo run = copy.GetType(typeof(BoundSurfaceFuzzTests).FullName!)!
            .GetMethod(nameof(RunIsolated), BindingFlags.NonPublic | BindingFlags.Static)!;
        string? failure = (string?)run.Invoke(null, null);
        Assert.True(failure is null, failure);
    }

    /// <summary>The whole run inside the isolated copy: null when it held, else what went wrong.</summary>
    private static string? RunIsolated()
    {
        var run = new FuzzRun();
        // The host, Lua and the calls live on one thread of their own, so that a call that never
        // returns fails this test instead of hanging the test run.
        var thread = new Thread(run.Run, 16 * 1024 * 1024) { IsBackground = true, Name = "bound surface fuzz" };
        thread.Start();
        if (!thread.Join(RunBudget)) return "The run did not end within " + RunBudget + "; last call: " + run.Current;
        if (run.Failure is not null) return "The run failed at " + run.Current + ":\n" + run.Failure;
        if (run.Done != Calls) return "Only " + run.Done + " calls were made";
        if (run.Slow.Count > 0) return "Stuck calls or frames:\n" + string.Join("\n", run.Slow);
        if (run.Escaped.Count > 0) return "Exceptions that reached the frame loop:\n" + string.Join("\n", run.Escaped.Take(20));
        // Both right answers happened: results and Lua errors.
        if (run.Errors < 1 || run.Errors >= Calls) return "Lua errors: " + run.Errors + " of " + Calls;
        return null;
    }

    /// <summary>Loads the project's assemblies (and the test libraries) afresh; the framework's are shared.</summary>
    private sealed class IsolatedContext() : AssemblyLoadContext("bound surface fuzz")
    {
        protected override Assembly? Load(AssemblyName name)
        {
            string path = Path.Combine(AppContext.BaseDirectory, name.Name + ".dll");
            return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }

    private sealed class FuzzRun
    {
        public volatile string Current = "start-up";
        public Exception? Failure;
        public int Done;
        public int Errors;
        public readonly List<string> Slow = [];
        public readonly List<string> Escaped = [];

        public void Run()
        {
            try
            {
                RunCalls();
            }
            catch (Exception ex)
            {
                Failure = ex;
            }
        }

        private void RunCalls()
        {
            // The device's own outside actions (a browser, a restart of the process, a file dialog) stay inside the test.
            Action<Uri> openUrl = global::Platform.DesktopActivity.OpenUrl;
            Action restart = global::Platform.DesktopActivity.RestartProcess;
            Func<string?> pick = global::Platform.DesktopActivity.PickImageFile;
            global::Platform.DesktopActivity.OpenUrl = static _ => { };
            global::Platform.DesktopActivity.RestartProcess = static () => { };
            global::Platform.DesktopActivity.PickImageFile = static () => null;
            try
            {
                RunOnHost();
            }
            finally
            {
                global::Platform.DesktopActivity.OpenUrl = openUrl;
                global::Platform.DesktopActivity.RestartProcess = restart;
                global::Platform.DesktopActivity.PickImageFile = pick;
            }
        }

        private void RunOnHost()
        {
            using var f = new HostFixture();
            f.StepUntilLuaStarted();
            LuaState lua = f.Mgr.Lua;
            Engine.Runtime.Application.LogMessageReceived += OnEngineMessage;
            try
            {
                lua.DoString(FuzzLua, "fuzz");
                var paths = new StringBuilder("return {");
                foreach (string p in BoundClassPaths()) paths.Append('"').Append(p).Append("\",");
                paths.Append('}');
                using LuaFunction setUp = (LuaFunction)lua.GetGlobal("fuzz_setup")!;
                object?[] counted = setUp.Call(lua.DoString(paths.ToString(), "classes")[0], Seed, InstructionBudget);
                // Functions and number variables of the whole surface, not a few.
                Assert.True(counted is [double entries] && entries > 2000, "entries: " + string.Join(",", counted));
                using LuaFunction prepare = (LuaFunction)lua.GetGlobal("fuzz_prepare")!;
                using LuaFunction call = (LuaFunction)lua.GetGlobal("fuzz_run")!;
                var clock = new Stopwatch();
                for (int i = 0, made = 0; made < Calls; i++)
                {
                    string name = prepare.Call()[0] as string ?? "?";
                    Current = "call " + i + " " + name;
                    long before = GC.GetTotalMemory(false);
                    clock.Restart();
                    object?[] result = call.Call();
                    long grown = GC.GetTotalMemory(false) - before;
                    if (grown > GrowthPerCall) Slow.Add(Current + ": the heap grew " + (grown >> 20) + " MB");
                    if (result is [false, ..]) Errors++;
                    made = result is [_, double n, ..] ? (int)n : made + 1;
                    if (clock.Elapsed > SlowCall) Slow.Add(Current + ": " + clock.Elapsed.TotalSeconds.ToString("F1", CultureInfo.InvariantCulture) + " s");
                    Done = Math.Min(made, Calls);
                    if (i % CallsPerFrame != CallsPerFrame - 1) continue;
                    clock.Restart();
                    Current = "frame after call " + i + " " + name;
                    f.Step();
                    if (clock.Elapsed > SlowCall) Slow.Add(Current + ": " + clock.Elapsed.TotalSeconds.ToString("F1", CultureInfo.InvariantCulture) + " s");
                }
            }
            finally
            {
                Engine.Runtime.Application.LogMessageReceived -= OnEngineMessage;
            }
        }

        // The engine reports an exception escaping a component or a host frame step this way.
        private void OnEngineMessage(string condition, string stackTrace, Engine.Runtime.LogType type)
        {
            if (type != Engine.Runtime.LogType.Exception) return;
            lock (Escaped) Escaped.Add(Current + ": " + condition + "\n" + stackTrace);
        }
    }

    /// <summary>
    /// The call maker: a fixed list of functions (classes and names sorted), hostile values, and a
    /// pool of the host objects calls gave back, so methods get live, destroyed and wrong selves.
    /// </summary>
    private const string FuzzLua = """
        local entries, pool, byName = {}, {}, {}
        local numbers, texts, values = {}, {}, {}
        local dead
        local budget, attempts = 0, 0
        local depth = 0

        local function lookup(path)
            local t = _G
            for part in string.gmatch(path, "[^.]+") do
                if type(t) ~= "table" then return nil end
                t = t[part]
            end
            return t
        end

        local function classOf(v)
            local mt = getmetatable(v)
            return type(mt) == "table" and rawget(mt, "__name") or nil
        end

        local function keep(v)
            if type(v) ~= "userdata" or #pool >= 600 then return end
            pool[#pool + 1] = v
            local name = classOf(v)
            if type(name) == "string" then
                local list = byName[name]
                if not list then list = {}; byName[name] = list end
                if #list < 20 then list[#list + 1] = v end
            end
        end

        local function pick(list) return list[math.random(#list)] end

        local call

        local function reentrant()
            -- Calls again only inside the call it was given to: a callback a later frame makes
            -- (as a worker's answer arrives) draws no numbers, so the call plan stays the seed's.
            return function(...)
                if depth == 1 then call() end
                return ...
            end
        end

        local function any()
            local k = math.random(values.n + 2)
            if k > values.n then return #pool > 0 and pick(pool) or nil end
            local v = values[k]
            if v == "reentrant" then return reentrant() end
            return v
        end

        -- A hostile value of the type an argument error asked for.
        local function ofType(want)
            if want == "number" or want == "integer" then return pick(numbers) end
            if want == "string" then return pick(texts) end
            if want == "boolean" then return math.random(2) == 1 end
            if want == "table" then return pick({ {}, { 1, 2, 3 }, { "a", dead }, { 2^31, -1 } }) end
            if want == "function" then return pick({ function() end, function() error("fuzz callback") end, reentrant() }) end
            local list = byName[want]
            if list and math.random(5) > 1 then return pick(list) end
            local vt = _G[want]
            if type(vt) == "table" and type(rawget(vt, "New")) == "function" and math.random(2) == 1 then
                local ok, v = pcall(vt.New, pick(numbers), pick(numbers), pick(numbers), pick(numbers))
                if ok then return v end
            end
            if math.random(3) == 1 then return dead end
            return #pool > 0 and pick(pool) or nil
        end

        local function attempt(e, args, n)
            attempts = attempts + 1
            depth = depth + 1
            debug.sethook(function() error("fuzz: instruction budget spent", 2) end, "", budget)
            local r = table.pack(pcall(e.fn, table.unpack(args, 1, n)))
            debug.sethook()
            depth = depth - 1
            if r[1] then
                for i = 2, r.n do keep(r[i]) end
            end
            return r[1], r[2]
        end

        -- One call: arguments at random, then up to a few more tries that follow the errors' hints
        -- (argument count, argument type), so the hostile values reach the functions' bodies.
        local function run(e)
            if e.number then return attempt(e, { nil, pick(numbers) }, 2) end
            local n = math.random(0, 5)
            local args = {}
            for i = 1, n do args[i] = any() end
            local ok, err
            for _ = 1, 10 do
                ok, err = attempt(e, args, n)
                if ok or type(err) ~= "string" then break end
                local pos, want = err:match("bad argument #(%d+) to '[^']*' %(([%w_%.]+) expected")
                local cls = err:match("attempt to call '([%w_]+)%.")
                if pos then
                    pos = tonumber(pos)
                    args[pos] = ofType(want)
                    if pos > n then n = pos end
                elseif cls then
                    args[1] = ofType(cls)
                    if n < 1 then n = 1 end
                elseif err:find("no overload for method takes", 1, true) then
                    -- The counts in turn: the next one up, round to none.
                    n = (n + 1) % 8
                    for i = 1, n do if args[i] == nil then args[i] = any() end end
                elseif err:find("invalid arguments to", 1, true) then
                    n = math.random(0, 7)
                    for i = 1, n do args[i] = any() end
                else
                    break
                end
            end
            return ok
        end

        call = function() return run(pick(entries)) end

        local pending

        function fuzz_setup(paths, seed, instructions)
            math.randomseed(seed)
            budget = instructions
            for _, path in ipairs(paths) do
                local ok, cls = pcall(lookup, path)
                if ok and type(cls) == "table" then
                    local names = {}
                    for k, v in pairs(cls) do
                        if type(k) == "string" and type(v) == "function" and k:sub(1, 2) ~= "__" then names[#names + 1] = k end
                    end
                    table.sort(names)
                    for _, k in ipairs(names) do
                        entries[#entries + 1] = { name = path .. "." .. k, fn = cls[k] }
                        -- The managers first, as the game reaches them.
                        if k == "GetInstance" or k == "Instance" then
                            local got, inst = pcall(cls[k])
                            if got then keep(inst) end
                        end
                    end
                end
            end
            -- One live instance of every class that can be made or added to an object.
            local holder = Engine.GameObject.New("fuzz holder")
            for _, path in ipairs(paths) do
                local cls = lookup(path)
                if type(cls) == "table" then
                    if type(rawget(cls, "New")) == "function" then
                        local ok, v = pcall(cls.New)
                        if ok then keep(v) end
                    end
                    if type(rawget(cls, "GetClassType")) == "function" then
                        local ok, t = pcall(cls.GetClassType)
                        if ok then
                            local added, c = pcall(holder.AddComponent, holder, t)
                            if added then keep(c) end
                        end
                    end
                end
            end
            -- Number variables of objects too (a count, size, speed or time a script writes), through
            -- an object's metatable; static ones would outlive this host and are left alone.
            local function setters(fn, named)
                if type(fn) ~= "function" then return nil end
                local name, v = debug.getupvalue(fn, 1)
                if type(v) == "table" and (name == named or name == "") then return v end
            end
            local function names(t)
                local list, seen = {}, {}
                while type(t) == "table" do
                    for k in pairs(t) do
                        if type(k) == "string" and not seen[k] then seen[k] = true; list[#list + 1] = k end
                    end
                    local mt = getmetatable(t)
                    t = mt and rawget(mt, "__index")
                end
                table.sort(list)
                return list
            end
            local variables = {}
            local classNames = {}
            for cname in pairs(byName) do classNames[#classNames + 1] = cname end
            table.sort(classNames)
            for _, cname in ipairs(classNames) do
                local mt = getmetatable(byName[cname][1])
                local S = type(mt) == "table" and setters(rawget(mt, "__newindex"), "S")
                for _, k in ipairs(S and names(S) or {}) do
                    variables[#variables + 1] = { name = cname .. ":" .. k .. "=", fn = function(_, v) pick(byName[cname])[k] = v end }
                end
            end
            for _, v in ipairs(variables) do
                v.number = true
                entries[#entries + 1] = v
            end
            dead = Engine.GameObject.New("fuzz dead")
            Engine.Object.DestroyImmediate(dead)
            numbers = { 0, -1, 1, 2.7, -2.7, 2^31, math.tointeger(2^31 - 1), -2^31, math.mininteger, math.maxinteger,
                2^53, 1e9, 1e38, -1e38, math.huge, -math.huge, 0 / 0, 100000 }
            texts = { "", "a", "../../../etc/passwd", "http://127.0.0.1:1/x", "ui/a.png", "{0}%s%d", string.rep("x", 1 << 20) }
            values = table.pack(nil, true, false, 0, -1, 2^31, 1e38, math.huge, 0 / 0, "", "a", texts[7],
                {}, { "a", "b" }, { dead }, function() end, function() error("fuzz callback") end, "reentrant", dead,
                Vector3.New(1e38, 0 / 0, -1))
            return #entries
        end

        function fuzz_prepare()
            pending = pick(entries)
            return pending.name
        end

        -- The call's result and the number of attempts made so far.
        function fuzz_run()
            return run(pending), attempts
        end
        """;
}
