/*
 * Works out the module, Lua name, error name and wrapper class name of each bound type and returns
 * them as a BindingMap. Build indexes the models and the referenced names by key, then resolves
 * names through three local functions that call one another for containing types and type
 * arguments and share the module and luaName caches. A last pass in input order assigns wrapper
 * names, so that order decides which of two clashing types keeps the short one.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;

namespace Lua.Generator
{
    /// <summary>Resolves modules, Lua names, error names and wrapper class names of all bound types.</summary>
    internal static class Names
    {
        public static BindingMap Build(IEnumerable<TypeModel> models, EquatableArray<BoundName> referenced)
        {
            var byKey = new Dictionary<string, TypeModel>(StringComparer.Ordinal);
            var order = new List<TypeModel>();
            foreach (TypeModel m in models)
            {
                // The first model of a full name wins. The separate list keeps input order, which
                // a dictionary does not promise.
                if (byKey.ContainsKey(m.FullName)) continue;
                byKey[m.FullName] = m;
                order.Add(m);
            }
            var refByKey = new Dictionary<string, BoundName>(StringComparer.Ordinal);
            foreach (BoundName r in referenced)
            {
                if (!refByKey.ContainsKey(r.Key)) refByKey[r.Key] = r;
            }

            var module = new Dictionary<string, string>(StringComparer.Ordinal);
            var luaName = new Dictionary<string, string>(StringComparer.Ordinal);

            string ModuleOf(TypeModel m, int depth)
            {
                if (module.TryGetValue(m.FullName, out string? known)) return known;
                string result = m.ModuleAttr ?? "";
                // An attribute set to an empty string still counts, and puts a nested type in the
                // root module. The depth limit ends a chain of containing types that never stops.
                if (m.ModuleAttr is null && m.ContainingKey is not null && depth < 16)
                {
                    if (byKey.TryGetValue(m.ContainingKey, out TypeModel? outer))
                    {
                        string om = ModuleOf(outer, depth + 1);
                        string on = NameOf(outer);
                        // A type nested in Outer of module Game gets module "Game.Outer", or just
                        // "Outer" when Outer has no module.
                        result = om.Length == 0 ? on : om + "." + on;
                    }
                    else if (refByKey.TryGetValue(m.ContainingKey, out BoundName? r))
                    {
                        result = r.Module.Length == 0 ? r.LuaName : r.Module + "." + r.LuaName;
                    }
                }
                module[m.FullName] = result;
                return result;
            }

            // Names one type argument. For type C in module A.B the joiner "_" gives "A_B_C", fit
            // for a Lua name, and "." gives "A.B.C" for error texts; an unbound type gives its
            // simple name.
            string ArgPart(string key, string simple, string joiner)
            {
                if (byKey.TryGetValue(key, out TypeModel? a))
                {
                    string am = ModuleOf(a, 0);
                    string an = NameOf(a);
                    return am.Length == 0 ? an : am.Replace(".", joiner) + joiner + an;
                }
                if (refByKey.TryGetValue(key, out BoundName? r))
                    return r.Module.Length == 0 ? r.LuaName : r.Module.Replace(".", joiner) + joiner + r.LuaName;
                return simple;
            }

            string NameOf(TypeModel m)
            {
                if (luaName.TryGetValue(m.FullName, out string? known)) return known;
                // Stored before the arguments are resolved, so that arguments leading back to this
                // type find a name instead of recursing forever. The final name replaces it below.
                luaName[m.FullName] = m.SimpleName;
                string result = m.LuaNameAttr ?? (m.TypeArgKeys.Length == 0
                    ? m.SimpleName
                    : m.SimpleName + "_" + string.Join("_", m.TypeArgKeys.Select((k, i) => ArgPart(k, m.TypeArgSimpleNames[i], "_"))));
                luaName[m.FullName] = result;
                return result;
            }

            var resolved = new List<ResolvedName>();
            var wrapNames = new HashSet<string>(StringComparer.Ordinal);
            foreach (TypeModel m in order)
            {
                string mod = ModuleOf(m, 0);
                string name = NameOf(m);
                // Generic types show their simple name with arguments in angle brackets, even when
                // an attribute sets the Lua name.
                string display = m.TypeArgKeys.Length == 0
                    ? name
                    : m.SimpleName + "<" + string.Join(", ", m.TypeArgKeys.Select((k, i) => ArgPart(k, m.TypeArgSimpleNames[i], "."))) + ">";
                string error = mod.Length == 0 ? display : mod + "." + display;
                string wrap = Sanitize(name) + "Wrap";
                // Wrapper names must be unique. Three types named Item, all in module Game, get
                // ItemWrap, Game_ItemWrap and Game_Item2Wrap.
                if (!wrapNames.Add(wrap))
                {
                    wrap = Sanitize(mod + "_" + name) + "Wrap";
                    // The loop condition tries the name with the module first; a number is added
                    // only if that is taken as well.
                    for (int i = 2; !wrapNames.Add(wrap); i++) wrap = Sanitize(mod + "_" + name) + i + "Wrap";
                }
                resolved.Add(new ResolvedName(m.FullName, mod, name, error, wrap));
            }
            return new BindingMap(resolved.ToEquatable(), referenced);
        }

        /// <summary>
        /// Makes text usable as an identifier: "1a.b" becomes "_1a_b", and empty text becomes "_".
        /// </summary>
        public static string Sanitize(string text)
        {
            var sb = new StringBuilder(text.Length);
            foreach (char c in text) sb.Append(char.IsLetterOrDigit(c) || c == '_' ? c : '_');
            if (sb.Length == 0 || char.IsDigit(sb[0])) sb.Insert(0, '_');
            return sb.ToString();
        }

        /// <summary>
        /// Returns a C# string literal with its quotes and escapes, ready to place in generated
        /// source.
        /// </summary>
        public static string Quote(string text) => Microsoft.CodeAnalysis.CSharp.SymbolDisplay.FormatLiteral(text, true);
    }
}
