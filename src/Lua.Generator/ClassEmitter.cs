using System;
using System.Collections.Generic;
using System.Linq;

namespace Lua.Generator
{
    /// <summary>Writes the binding of a class or struct: register function and one Lua C function per Lua name.</summary>
    internal sealed class ClassEmitter
    {
        private const string Stack = "global::Lua.LuaStack";

        private readonly Writer _w;
        private readonly TypeModel _m;
        private readonly ResolvedName _name;
        private readonly BindingMap _map;
        private readonly bool _isStruct;

        /// <summary>One way a Lua name can be called: a member with its first <see cref="Used"/> parameters.</summary>
        private sealed class Form
        {
            public Form(MemberModel member, int used)
            {
                Member = member;
                Used = used;
            }

            public MemberModel Member { get; }
            public int Used { get; }
            public bool HasParamsArray => Used > 0 && Member.Params[Used - 1].IsParams;
            public bool IsInstance => Member.Kind == MemberKind.Method && !Member.IsStatic;
            public int FixedCount => (IsInstance ? 1 : 0) + Used - (HasParamsArray ? 1 : 0);
            public int LuaCount => (IsInstance ? 1 : 0) + Used;
        }

        public ClassEmitter(Writer w, TypeModel m, ResolvedName name, BindingMap map)
        {
            _w = w;
            _m = m;
            _name = name;
            _map = map;
            _isStruct = m.Kind == BoundKind.Struct;
        }

        public void Emit()
        {
            (string? baseKey, int cut) = ResolveBase();
            List<MemberModel> members = _m.Members.Where(x => x.Depth == 0 || x.Depth - 1 < cut).ToList();

            var functions = new List<KeyValuePair<string, List<MemberModel>>>();
            var byName = new Dictionary<string, List<MemberModel>>(StringComparer.Ordinal);
            foreach (MemberModel mm in members.Where(x => x.Kind is MemberKind.Method or MemberKind.Raw))
            {
                if (!byName.TryGetValue(mm.Name, out List<MemberModel>? list))
                {
                    list = new List<MemberModel>();
                    byName[mm.Name] = list;
                    functions.Add(new KeyValuePair<string, List<MemberModel>>(mm.Name, list));
                }
                list.Add(mm);
            }
            if (_m.FunctionOrder.Length > 0)
            {
                // The listed order; a name listed twice is registered once.
                functions = _m.FunctionOrder.Distinct(StringComparer.Ordinal).Where(byName.ContainsKey)
                    .Select(n => new KeyValuePair<string, List<MemberModel>>(n, byName[n])).ToList();
            }
            List<MemberModel> ctors = members.Where(x => x.Kind == MemberKind.Constructor).ToList();
            List<MemberModel> vars = members.Where(x => x.Kind is MemberKind.Field or MemberKind.Property).ToList();
            bool hasNew = _m.CanConstruct && (ctors.Count > 0 || _isStruct);
            bool isStatic = _m.Kind == BoundKind.StaticClass;

            // Register function.
            _w.Line("public static void Register(global::Lua.LuaState L)");
            _w.Open();
            _w.Line("L.BeginClass(typeof(" + _m.FullName + "), " + (baseKey is null ? "null" : "typeof(" + baseKey + ")") + ", " + Names.Quote(_name.LuaName) + ");");
            int fi = 0;
            var fnNames = new List<string>();
            foreach (KeyValuePair<string, List<MemberModel>> f in functions)
            {
                string cs = "_m" + fi++ + "_" + Names.Sanitize(f.Key);
                fnNames.Add(cs);
                _w.Line("L.RegFunction(" + Names.Quote(f.Key) + ", &" + cs + ");");
            }
            for (int i = 0; i < _m.NestedDelegates.Length; i++)
                _w.Line("L.RegFunction(" + Names.Quote(_m.NestedDelegates[i].SimpleName) + ", &_d" + i + ");");
            if (hasNew) _w.Line("L.RegFunction(\"New\", &_new);");
            if (_m.DerivesEngineObject) _w.Line("L.RegFunction(\"__eq\", &" + Stack + ".EqualsFunction);");
            if (!isStatic) _w.Line("L.RegFunction(\"__tostring\", &" + Stack + ".ToStringFunction);");
            for (int i = 0; i < vars.Count; i++)
            {
                MemberModel v = vars[i];
                string get = v.CanRead ? "&_g" + i : "null";
                string set = v.CanWrite ? "&_s" + i : "null";
                string getBody = v.CanRead ? "&_g" + i + "_" : "null";
                string setBody = v.CanWrite ? "&_s" + i + "_" : "null";
                _w.Line("L.RegVar(" + Names.Quote(v.Name) + ", " + get + ", " + set + ", " + getBody + ", " + setBody + ", " + (v.IsStatic ? "true" : "false") + ");");
            }
            _w.Line("L.RegFunction(\"GetClassType\", &_type);");
            _w.Line("L.EndClass();");
            _w.Close();
            _w.Line();

            for (int i = 0; i < functions.Count; i++)
            {
                List<MemberModel> group = functions[i].Value;
                if (group[0].Kind == MemberKind.Raw) EmitRaw(fnNames[i], group[0]);
                else EmitFunction(fnNames[i], functions[i].Key, Forms(group), ctor: false);
            }
            for (int i = 0; i < _m.NestedDelegates.Length; i++)
                Emitter.EmitDelegateCreator(_w, "_d" + i, _m.NestedDelegates[i].FullName, _name.ErrorName + "." + _m.NestedDelegates[i].SimpleName);
            if (hasNew)
            {
                List<Form> forms = Forms(ctors);
                if (_isStruct && !ctors.Any(c => c.Params.Length == 0))
                {
                    var implicitCtor = new MemberModel(MemberKind.Constructor, ".ctor", true, 0, new TypeRef(ConvKind.Void, "void", "void"),
                        EquatableArray<ParamModel>.Empty, false, false);
                    forms.Insert(0, new Form(implicitCtor, 0));
                }
                EmitFunction("_new", "New", forms, ctor: true);
            }
            for (int i = 0; i < vars.Count; i++)
            {
                if (vars[i].CanRead) EmitGetter("_g" + i, vars[i]);
                if (vars[i].CanWrite) EmitSetter("_s" + i, vars[i]);
            }
            Emitter.EmitThunk(_w, "_type", Emitter.HostCatch);
            _w.Open();
            _w.Line(Stack + ".PushObject(L, ClassType);");
            _w.Line("return 1;");
            _w.Close();
        }

        private (string? BaseKey, int Cut) ResolveBase() => ResolveBase(_m, _map);

        /// <summary>
        /// The Lua base of a type and how many of its ancestors the binding flattens in (members of
        /// depth 1..cut); from the Lua base on, members come through the base's own binding.
        /// </summary>
        private static (string? BaseKey, int Cut) ResolveBase(TypeModel m, BindingMap map)
        {
            if (m.Kind != BoundKind.Class) return (m.BaseAttrKey, 0);
            if (m.BaseAttrKey is not null)
            {
                int idx = -1;
                for (int i = 0; i < m.Ancestors.Length; i++)
                {
                    if (m.Ancestors[i] == m.BaseAttrKey)
                    {
                        idx = i;
                        break;
                    }
                }
                return (m.BaseAttrKey, idx >= 0 ? idx : 0);
            }
            for (int i = 0; i < m.Ancestors.Length; i++)
            {
                if (map.IsBound(m.Ancestors[i])) return (m.Ancestors[i], i);
            }
            return (null, m.Ancestors.Length);
        }

        /// <summary>Members of depth 0..this come into the type's own binding.</summary>
        public static int BoundAncestorDepth(TypeModel m, BindingMap map) => ResolveBase(m, map).Cut;

        private static List<Form> Forms(IEnumerable<MemberModel> members)
        {
            var forms = new List<Form>();
            foreach (MemberModel m in members)
            {
                int n = m.Params.Length;
                forms.Add(new Form(m, n));
                if (n > 0 && m.Params[n - 1].IsParams) continue;
                for (int used = n - 1; used >= 0 && m.Params[used].DefaultLiteral is not null; used--) forms.Add(new Form(m, used));
            }
            return forms;
        }

        private void EmitRaw(string cs, MemberModel m)
        {
            Emitter.EmitThunk(_w, cs, Emitter.HostCatch);
            _w.Open();
            _w.Line("return " + (m.Owner ?? _m.FullName) + "." + ModelBuilder.Identifier(m.Name) + "(L);");
            _w.Close();
            _w.Line();
        }

        private void EmitFunction(string cs, string luaName, List<Form> forms, bool ctor)
        {
            Emitter.EmitThunk(_w, cs, Emitter.HostCatch);
            _w.Open();
            if (forms.Count == 1 && !ctor)
            {
                Form f = forms[0];
                if (!f.HasParamsArray) _w.Line(Stack + ".CheckArgsCount(L, " + f.LuaCount + ");");
                EmitBody(f, ctor, luaName);
            }
            else
            {
                _w.Line("int count = " + Stack + ".GetTop(L);");
                foreach (Form f in forms)
                {
                    bool shared = forms.Any(o => o != f && Overlaps(o, f));
                    var guard = new List<string> { f.HasParamsArray ? "count >= " + f.FixedCount : "count == " + f.LuaCount };
                    if (shared) guard.AddRange(Tests(f));
                    _w.Line("if (" + string.Join(" && ", guard) + ")");
                    _w.Open();
                    EmitBody(f, ctor, luaName);
                    _w.Close();
                }
                _w.Line(ctor
                    ? "throw " + Stack + ".InvalidCtorArguments(L, " + Names.Quote(_name.ErrorName) + ");"
                    : "throw " + Stack + ".InvalidArguments(L, " + Names.Quote(_name.ErrorName + "." + luaName) + ");");
            }
            _w.Close();
            _w.Line();
        }

        private static bool Overlaps(Form a, Form b)
        {
            if (a.HasParamsArray && b.HasParamsArray) return true;
            if (a.HasParamsArray) return b.LuaCount >= a.FixedCount;
            if (b.HasParamsArray) return a.LuaCount >= b.FixedCount;
            return a.LuaCount == b.LuaCount;
        }

        private IEnumerable<string> Tests(Form f)
        {
            int pos = 1;
            if (f.IsInstance)
            {
                yield return _isStruct
                    ? Stack + ".IsStruct<" + _m.FullName + ">(L, 1)"
                    : Stack + ".IsObject<" + _m.FullName + ">(L, 1)";
                pos = 2;
            }
            for (int i = 0; i < f.Used; i++)
            {
                ParamModel p = f.Member.Params[i];
                if (p.IsParams)
                {
                    TypeRef element = ElementOf(p.Type);
                    yield return Stack + ".AreParams<" + element.FullName + ">(L, " + pos + ")";
                    yield break;
                }
                if (p.RefKind != ParamRefKind.Out)
                {
                    string? test = Emitter.Test(p.Type, pos.ToString());
                    if (test is not null) yield return test;
                }
                pos++;
            }
        }

        private static TypeRef ElementOf(TypeRef arrayType) =>
            arrayType.Kind == ConvKind.Bytes ? new TypeRef(ConvKind.Byte, "byte", "Byte") : arrayType.Element!;

        private void EmitBody(Form f, bool ctor, string luaName)
        {
            MemberModel m = f.Member;
            int pos = 1;
            if (f.IsInstance)
            {
                if (_isStruct)
                {
                    _w.Line("var obj = " + Stack + ".CheckStruct<" + _m.FullName + ">(L, 1, " + Names.Quote(_name.LuaName) + ");");
                }
                else
                {
                    // A nil or destroyed self is a Lua error naming the call, never a null reference below.
                    _w.Line("var obj = " + Stack + ".ToObject(L, 1) as " + _m.FullName + ";");
                    _w.Line("if (obj is null) { " + Stack + ".CheckMissing(L, 1, " + Names.Quote(_name.LuaName) + "); throw " + Stack + ".SelfError(L, "
                        + Names.Quote(_name.LuaName) + ", " + Names.Quote(luaName) + "); }");
                }
                pos = 2;
            }
            var args = new List<string>();
            for (int i = 0; i < m.Params.Length; i++)
            {
                ParamModel p = m.Params[i];
                if (i >= f.Used)
                {
                    args.Add(p.DefaultLiteral!);
                    continue;
                }
                string arg = "arg" + i;
                if (p.IsParams)
                {
                    _w.Line("var " + arg + " = " + Stack + ".CheckParams<" + ElementOf(p.Type).FullName + ">(L, " + pos + ");");
                    args.Add(arg);
                    continue;
                }
                if (p.RefKind == ParamRefKind.Out)
                {
                    _w.Line(p.Type.FullName + " " + arg + " = default;");
                    args.Add("out " + arg);
                }
                else
                {
                    Emitter.EmitConv(_w, p.Type, pos.ToString(), arg, _map);
                    args.Add(p.RefKind == ParamRefKind.Ref ? "ref " + arg : arg);
                }
                pos++;
            }
            string argList = string.Join(", ", args);
            int results = 0;
            if (ctor)
            {
                _w.Line("var o = new " + _m.FullName + "(" + argList + ");");
                _w.Line(_isStruct ? Stack + ".PushStruct(L, o);" : Stack + ".PushObject(L, o);");
                results = 1;
            }
            else
            {
                string target = m.IsStatic ? _m.FullName : "obj";
                string call = target + "." + ModelBuilder.Identifier(m.Name) + "(" + argList + ")";
                if (m.Type.Kind == ConvKind.Void)
                {
                    _w.Line(call + ";");
                }
                else
                {
                    _w.Line("var o = " + call + ";");
                    _w.Line(Emitter.Push(m.Type, "o"));
                    results++;
                }
                for (int i = 0; i < f.Used; i++)
                {
                    ParamModel p = m.Params[i];
                    if (p.RefKind == ParamRefKind.None) continue;
                    _w.Line(Emitter.Push(p.Type, "arg" + i));
                    results++;
                }
            }
            _w.Line("return " + results + ";");
        }

        private void EmitGetter(string cs, MemberModel v)
        {
            Emitter.EmitThunk(_w, cs, v.IsStatic ? Emitter.HostCatch : Stack + ".VarError(L, e, " + Names.Quote(v.Name) + ")");
            _w.Open();
            if (v.IsStatic)
            {
                string value = _m.FullName + "." + ModelBuilder.Identifier(v.Name);
                _w.Line(v.EnumAsObject ? Stack + ".PushObject(L, (object)" + value + ");" : Emitter.Push(v.Type, value));
            }
            else
            {
                _w.Line("var obj = (" + _m.FullName + ")" + Stack + ".ToObjectNoCheck(L, 1);");
                string value = "obj." + ModelBuilder.Identifier(v.Name);
                if (v.TextGetter is not null) _w.Line(Stack + ".PushChars(L, obj." + ModelBuilder.Identifier(v.TextGetter) + "());");
                else _w.Line(v.EnumAsObject ? Stack + ".PushObject(L, (object)" + value + ");" : Emitter.Push(v.Type, value));
            }
            _w.Line("return 1;");
            _w.Close();
            _w.Line();
        }

        private void EmitSetter(string cs, MemberModel v)
        {
            Emitter.EmitThunk(_w, cs, v.IsStatic ? Emitter.HostCatch : Stack + ".VarError(L, e, " + Names.Quote(v.Name) + ")");
            _w.Open();
            if (v.TextSetter is not null)
            {
                // A Lua string goes to the hook as its own bytes; anything else as a host string.
                _w.Line("var obj = (" + _m.FullName + ")" + Stack + ".ToObjectNoCheck(L, 1);");
                _w.Line("if (" + Stack + ".TryGetStringBytes(L, 2, out global::System.ReadOnlySpan<byte> bytes)) obj." + ModelBuilder.Identifier(v.TextSetter) + "(bytes);");
                _w.Line("else obj." + ModelBuilder.Identifier(v.Name) + " = " + Emitter.Conv(v.Type, "2", _map) + ";");
                _w.Line("return 0;");
                _w.Close();
                _w.Line();
                return;
            }
            Emitter.EmitConv(_w, v.Type, "2", "value", _map);
            if (v.IsStatic)
            {
                _w.Line(_m.FullName + "." + ModelBuilder.Identifier(v.Name) + " = value;");
            }
            else
            {
                _w.Line("var obj = (" + _m.FullName + ")" + Stack + ".ToObjectNoCheck(L, 1);");
                _w.Line("obj." + ModelBuilder.Identifier(v.Name) + " = value;");
                if (_isStruct) _w.Line(Stack + ".ReplaceObjectAt(L, 1, obj);");
            }
            _w.Line("return 0;");
            _w.Close();
            _w.Line();
        }
    }
}
